using Marlow.Game.Turntable;
using Marlow.Game.UI;

namespace Marlow.EndToEnd.Tests;

/// <summary>A perfect round, its splash and its prize wheel, paid and credited as the server records it.</summary>
public sealed class PerfectRoundTests() : ServerAndClient("PerKeyPerKeyPerKeyPerKeyPerKey12")
{
    // The first level is one coin block straight ahead: a straight shot clears the board.
    protected override void Configure(TestConfig config) => config.NewbieLevels();

    [Fact]
    public void A_shot_that_clears_the_board_is_perfect_and_its_free_wheel_pays_the_first_fixed_prize()
    {
        var player = Client();
        player.Start();
        var wheel = UIManager.Instance!.mainUI!.turntablePanel!;
        var landed = 0;
        wheel.OnLanded += () => landed++;

        player.ShootAt(TestConfig.Column, TestConfig.Row);
        player.Until("the perfect splash", () => UIManager.Instance!.hud!.perfectPanel!.GameObject.ActiveSelf);
        Assert.Equal(1, player.Manager.statisticModul!.PerfectCount);

        // The wheel follows the round's pay-out; its first spin is free.
        player.Press("Turntable/root/turnBtn");
        player.Until("the wheel to stop on its prize", () => landed == 1);
        Assert.Equal(TurntablePanel.State.End, wheel.state);
        player.Until("the wheel to pay and close", () => !wheel.GameObject.ActiveSelf);
        player.UntilBetweenRounds();

        // The round's coin block, then the wheel's first fixed prize: one dollar.
        player.BalanceIs(TestConfig.CoinAward, 1.0);
        ShowsWhatTheServerHolds(player);
        Assert.Equal(0, player.World.Log.ErrorCount);
    }
}
