using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Server.Hosting;

namespace Marlow.EndToEnd.Tests;

public sealed class BalanceTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    private readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    private readonly string _key = "BalKeyBalKeyBalKeyBalKeyBalKey12";
    private EmbeddedServer? _server;

    public async Task InitializeAsync() =>
        _server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = _serverDir, SigningKey = _key });

    public async Task DisposeAsync()
    {
        LaunchOptions.Reset();
        if (_server != null) await _server.DisposeAsync();
        ClientSettings.Empty().Apply();
        World.Reset();
        foreach (var dir in new[] { _clientDir, _serverDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void After_rounds_of_play_the_server_holds_the_balances_the_client_shows()
    {
        LaunchOptions.Autoplay = true;
        GameRandom.Seed(11);
        var player = new HeadlessClient(_clientDir, _server!.GameBaseUrl, _server.AnalyticsBaseUrl, _key);
        player.Connect();
        Assert.True(player.RunUntil(() => player.GameStarted, Patience), "the game did not start");

        // Between rounds every gain has been reported and credited; stop there, with the replies in.
        Assert.True(player.RunUntil(() => player.Manager.RoundsCompleted >= 4 && player.Manager.GameState == GameState.Pre, Patience),
            $"only {player.Manager.RoundsCompleted} rounds were played");
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        var stats = player.Manager.statisticModul!;
        var coins = stats.Coin.CurrentCurrency;
        var dollars = stats.Dollar.CurrentCurrency;
        Assert.True(coins > 0f || dollars > 0f, "the rounds paid nothing");
        Assert.Equal(0, player.World.Log.ErrorCount);

        // A second start logs in with the stored token and takes the balances from the server.
        LaunchOptions.Autoplay = false;
        var again = new HeadlessClient(_clientDir, _server.GameBaseUrl, _server.AnalyticsBaseUrl, _key);
        again.Connect();
        Assert.True(again.RunUntil(() => again.GameStarted, Patience), "the second start did not reach the game");
        var server = again.Manager.statisticModul!;
        Assert.Equal(coins, server.Coin.CurrentCurrency, 3);
        Assert.Equal(dollars, server.Dollar.CurrentCurrency, 4);
    }
}
