using Marlow.Engine;
using Marlow.Game.Health;
using Marlow.Game.Net;

namespace Marlow.EndToEnd.Tests;

/// <summary>A second launch logs in with the token the first one stored and takes up the server's state.</summary>
public sealed class ResumeTests() : ServerAndClient("ResKeyResKeyResKeyResKeyResKey12")
{
    // A level of two blocks (a straight shot is no perfect round); reels that pay 100 coins.
    protected override void Configure(TestConfig config) =>
        config.NewbieLevels((TestConfig.Column, TestConfig.Row), (1, 6)).Keys(atStart: 3).SlotTable("slots", 4, 100);

    [Fact]
    public void The_second_launch_logs_in_with_the_stored_token_and_shows_the_server_s_balances_keys_balls_and_level()
    {
        var first = Client();
        first.Start();
        var userId = PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY);
        first.ShootAt(TestConfig.Column, TestConfig.Row);
        first.UntilBetweenRounds();
        first.Press(SlotMachine.HudSpin);
        first.Press(SlotMachine.Spin);
        first.Until("the reels to stop", () => !SlotMachine.Spinning);
        first.Press(SlotMachine.Close);
        first.UntilBetweenRounds();
        first.ShootAt(TestConfig.Column, TestConfig.Row);
        first.UntilBetweenRounds();
        var shown = first.Shown;
        var keys = first.Manager.slotsModul!.SpinTimes;
        var balls = HealthHandler.Instance!.curHealth;
        Assert.Equal((2 * TestConfig.CoinAward + 100, 0.0), shown);
        Assert.Equal(2, keys);

        // The player quits; the next start finds its account in the data folder.
        var second = Client();
        second.Start();
        Assert.Single(second.SentAt("/api/user/auto_login"));
        Assert.Empty(second.SentAt("/api/user/guest"));
        Assert.Equal(userId, PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY));
        second.BalanceIs(shown.Coins, shown.Dollars);
        Assert.Equal(keys, second.Manager.slotsModul!.SpinTimes);
        Assert.Equal(balls, HealthHandler.Instance!.curHealth);
        // Two levels passed: the third is the one to play.
        Assert.Equal(3, second.Manager.mapModul!.NewbieSystem!.CurrentLevel);
        ShowsWhatTheServerHolds(second);
        Assert.Equal(0, second.World.Log.ErrorCount);
    }
}
