using System.Globalization;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Net;
using Marlow.Server.Hosting;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// A test's own reference server, on the shipped game configuration with the test's changes to it, and a
/// client data folder that outlives each client, so that a second start goes on from the first; all are
/// removed afterwards, with the launch options and settings.
/// </summary>
public abstract class ServerAndClient(string signingKey) : IAsyncLifetime
{
    protected readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    protected readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    protected readonly string _key = signingKey;
    protected EmbeddedServer? _server;

    public async Task InitializeAsync()
    {
        var config = new TestConfig(Path.Combine(_serverDir, "config"), ConfigBase);
        Configure(config);
        _server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
        {
            DataDir = _serverDir, SigningKey = _key, ConfigDir = config.Dir, FirstBoardSeed = FirstBoardSeed,
        });
    }

    /// <summary>The seed of every new player's first board; null deals each a random one, as in service.</summary>
    protected virtual ulong? FirstBoardSeed => null;

    /// <summary>The configuration the test's starts from: the shipped one, or one of its own.</summary>
    protected virtual string? ConfigBase => null;

    /// <summary>The test's changes to the server's game configuration; none by default.</summary>
    protected virtual void Configure(TestConfig config) { }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        GameStatics.Reset();
        World.Reset();
        foreach (var dir in new[] { _clientDir, _serverDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A client on the test's data folder, against the test's server.</summary>
    protected HeadlessClient Client(AdScript videos = AdScript.Complete, bool welcomed = true) =>
        new(_clientDir, _server!.GameBaseUrl, _server.AnalyticsBaseUrl, _key, videos, welcomed);

    /// <summary>What the server has recorded, read from its database.</summary>
    protected ServerRecords Records => new(_serverDir);

    /// <summary>The server's id of the player logged in on the test's data folder.</summary>
    protected static long UserId => long.Parse(PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY), CultureInfo.InvariantCulture);

    /// <summary>The client shows what the server holds: coins, dollars and keys.</summary>
    protected void ShowsWhatTheServerHolds(HeadlessClient client)
    {
        var held = Records.Balance(UserId);
        client.BalanceIs(held.Coins, held.Dollars);
        Assert.Equal(Records.Keys(UserId), client.Manager.slotsModul!.SpinTimes);
    }
}
