/*
 * Takes a headless client through its launch requests against an embedded server: a first launch
 * that makes a guest account, a later one that logs in with the stored token, one with no server
 * listening, and one with a damaged preferences file. Each test starts its server through
 * StartServer when it needs it. The clients of one test share a data folder, which carries the
 * account from one launch to the next, and DisposeAsync stops the server and resets the static
 * game and engine state.
 */
using System.Net;
using System.Net.Sockets;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Net;
using Marlow.Server.Hosting;

namespace Marlow.EndToEnd.Tests;

public sealed class StartupChainTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    private readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    private readonly string _key = "E2eKeyE2eKeyE2eKeyE2eKeyE2eKey12";
    private EmbeddedServer? _server;

    /// <summary>
    /// Nothing starts here, because one test needs its client running before there is a server.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        GameStatics.Reset();
        World.Reset();
        // The server is disposed first, so its files are released before the folders go; an
        // IOException only leaves a folder behind.
        foreach (var dir in new[] { _clientDir, _serverDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The server is kept in _server for DisposeAsync to stop, so a test should call this once.
    /// </summary>
    private async Task<EmbeddedServer> StartServer(string? urls = null)
    {
        _server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = _serverDir, SigningKey = _key, Urls = urls });
        return _server;
    }

    /// <summary>
    /// Takes the address as text, not from _server, so a client can exist before its server.
    /// </summary>
    private HeadlessClient Client(string server) => new(_clientDir, server, server + "/analytics", _key);

    [Fact]
    public async Task The_client_runs_the_chain_and_starts_the_game_and_a_second_start_logs_in_with_the_stored_token()
    {
        var server = await StartServer();
        var first = Client(server.GameBaseUrl);
        first.Connect();
        Assert.True(first.RunUntil(() => first.GameStarted, Patience), "the game did not start");

        Assert.Single(first.SentAt("/api/upgrade/check"));
        Assert.Single(first.SentAt("/api/user/guest"));
        Assert.Single(first.SentAt("/api/config/get"));
        Assert.Empty(first.SentAt("/api/user/auto_login"));
        // Waited for, since this request may still be unsent when the game starts.
        Assert.True(first.RunUntil(() => first.SentAt("/api/support/idfa_appsflyer_id").Count == 1, Patience));
        var token = AccountFile.Read()?.Token ?? "";
        var userId = PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY);
        // Must come before the log check below: every line contains the empty string, so an empty
        // token would match them all.
        Assert.NotEqual("", token);
        Assert.NotEqual("", userId);
        Assert.Empty(first.Notices);
        Assert.DoesNotContain(first.Log, l => l.line.Contains(token) || l.line.Contains(_key));
        Assert.Equal(0, first.World.Log.ErrorCount);

        var second = Client(server.GameBaseUrl);
        second.Connect();
        Assert.True(second.RunUntil(() => second.GameStarted, Patience), "the second start did not reach the game");
        Assert.Single(second.SentAt("/api/user/auto_login"));
        Assert.Empty(second.SentAt("/api/user/guest"));
        Assert.Equal(userId, PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY));
    }

    [Fact]
    public async Task With_the_server_down_the_player_sees_the_notice_and_the_client_retries_every_three_seconds_until_it_is_back()
    {
        // The port is fixed beforehand so that the server started later appears at the address the
        // client already holds.
        var port = FreePort();
        var address = $"http://127.0.0.1:{port}";
        var client = Client(address);
        client.Connect();

        Assert.True(client.RunUntil(() => client.SentAt("/api/upgrade/check").Count >= 3, Patience), "the version check was not retried");
        Assert.False(client.GameStarted);
        // Needed beside the next check, which passes on an empty list.
        Assert.NotEmpty(client.Notices);
        Assert.All(client.Notices, n => Assert.Equal(Marlow.Game.Support.TextGetter.Get(30005), n.text));
        var sent = client.SentAt("/api/upgrade/check");
        // Gaps run from one send to the next: sends at 0, 3.1 and 6.2 pass, while a gap of 3.3
        // fails.
        for (var i = 1; i < sent.Count; i++) Assert.InRange(sent[i] - sent[i - 1], 3f, 3.2f);

        await StartServer(address);
        Assert.True(client.RunUntil(() => client.GameStarted, Patience), "the game did not start once the server was back");
        // One guest request in all: the failed attempts stopped at the version check and made no
        // extra accounts.
        Assert.Single(client.SentAt("/api/user/guest"));
        Assert.NotEqual("", AccountFile.Read()?.Token ?? "");
    }

    [Fact]
    public async Task A_truncated_preferences_file_keeps_the_account_and_its_balance()
    {
        var server = await StartServer();
        var first = Client(server.GameBaseUrl);
        first.Connect();
        Assert.True(first.RunUntil(() => first.GameStarted, Patience), "the game did not start");
        var userId = PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY);
        // A shot at the first level's block; its pay-out lands and the server has answered it.
        first.ShootAt(TestConfig.Column, TestConfig.Row);
        // The positive sum shows that a pay-out landed; being settled does not say that by itself.
        first.Until("the round's pay-out answered", () => first.Reports.IsSettled && first.Shown.Coins + first.Shown.Dollars > 0);
        var earned = first.Shown;

        // The preferences file is cut off in the middle, as a full disk or a crash of another writer leaves it.
        var prefs = Path.Combine(_clientDir, "prefs.json");
        var text = File.ReadAllText(prefs);
        // A file of 201 characters keeps its first 100, so its JSON is never closed.
        File.WriteAllText(prefs, text[..(text.Length / 2)]);

        var second = Client(server.GameBaseUrl);
        second.Connect();
        Assert.True(second.RunUntil(() => second.GameStarted, Patience), "the second start did not reach the game");
        // Proves that the second launch met the damage and set the file aside.
        Assert.True(File.Exists(prefs + ".corrupt"));
        Assert.Single(second.SentAt("/api/user/auto_login"));
        Assert.Empty(second.SentAt("/api/user/guest"));
        Assert.Equal(userId, PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY));
        // Coins must match exactly, dollars to four decimals.
        Assert.Equal((earned.Coins, Math.Round(earned.Dollars, 4)), (second.Shown.Coins, Math.Round(second.Shown.Dollars, 4)));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free one, known only after Start; stopping the listener
        // frees it for the server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
