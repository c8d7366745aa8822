/*
 * Plays rounds by autoplay against the server, then starts a second client and checks that it
 * shows the same coins and dollars. The first client's figures are read only between rounds and
 * after the wait for replies, since a gain still in flight would make the two differ.
 */
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

public sealed class BalanceTests() : ServerAndClient("BalKeyBalKeyBalKeyBalKeyBalKey12")
{
    /// <summary>
    /// Each wait gets this long for itself, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void After_rounds_of_play_the_server_holds_the_balances_the_client_shows()
    {
        LaunchOptions.Autoplay = true;
        GameRandom.Seed(11);
        var player = Client();
        player.Connect();
        Assert.True(player.RunUntil(() => player.GameStarted, Patience), "the game did not start");

        // Between rounds every gain has been reported and credited; stop there, with the replies in.
        Assert.True(player.RunUntil(() => player.Manager.RoundsCompleted >= 4 && player.Manager.GameState == GameState.Pre, Patience),
            $"only {player.Manager.RoundsCompleted} rounds were played");
        HttpTransport.WaitForReplies(TimeSpan.FromSeconds(10));
        var stats = player.Manager.statisticModul!;
        var coins = stats.Coin.CurrentCurrency;
        var dollars = stats.Dollar.CurrentCurrency;
        // Two zero balances would match without proving anything.
        Assert.True(coins > 0f || dollars > 0f, "the rounds paid nothing");
        Assert.Equal(0, player.World.Log.ErrorCount);

        // A second start logs in with the stored token and takes the balances from the server.
        LaunchOptions.Autoplay = false;
        // Autoplay is off by now, so the bot can't earn more before the balances are compared.
        var again = Client();
        again.Connect();
        Assert.True(again.RunUntil(() => again.GameStarted, Patience), "the second start did not reach the game");
        var server = again.Manager.statisticModul!;
        Assert.Equal(coins, server.Coin.CurrentCurrency, 3);
        Assert.Equal(dollars, server.Dollar.CurrentCurrency, 4);
    }
}
