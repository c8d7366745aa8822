/*
 * Plays rounds on the booted game and checks the cycle from Pre through Ing and End back to Pre,
 * with the award, launch tracking and time scale that go with it. Most tests take a RoundFixture,
 * which has already reached the first Pre state, shoot through its pointer steps and run frames
 * until the game state changes. Round counts, currency, preferences and tracked events are then
 * compared with what the shot should have caused. The autoplay test builds a GameHarness directly,
 * because the launch option it needs must be set before the boot and RoundFixture resets the
 * launch options.
 */
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.Game.Tests.Gameplay;

public sealed class RoundCycleTests
{
    [Fact]
    public void A_round_runs_from_the_shot_through_the_award_and_the_return_to_the_next_pre_state()
    {
        using var f = new RoundFixture();
        // The balance is not assumed to start at zero; the awards are later compared with the
        // difference from this value.
        var CoinsAtStart = (double)f.Manager.statisticModul!.Coin.CurrentCurrency;
        var states = new List<GameState>();
        var awards = new List<object[]>();
        // This handler only keeps the arguments: coins in slot 0, the second gain in slot 1 and
        // the completion callback in slot 2, which it does not invoke.
        UIManager.RegisterCMD(UICommands.GetFloatAward, args => awards.Add(args));
        Assert.Equal(GameState.Pre, f.Manager.GameState);
        Assert.True(f.Manager.Player!.stateControl);
        Assert.Equal(f.Manager.fieldModul!.StartPos!.Position, f.Ball.Transform.Position);

        // The second pass shows that the return left the ball and the manager fit for another
        // shot.
        for (var round = 1; round <= 2; round++)
        {
            f.ShootAhead();
            Assert.Equal(GameState.Ing, f.Manager.GameState);
            f.UntilRoundEnds();
            Assert.Equal(round, f.Manager.RoundsCompleted);
            Assert.Equal(BallState.Stop, f.Ball.ballState);
            f.Until(() => f.Ball.ballState == BallState.Preparing, 120, "the ball's return");
            f.UntilNextRound();
            Assert.Equal(BallState.Ready, f.Ball.ballState);
            // Before the first shot the ball sits exactly on the start position; after a return it
            // may be off by less than 0.02 units.
            Assert.True(System.Numerics.Vector3.Distance(f.Ball.Transform.Position, f.Manager.fieldModul.StartPos.Position) < 0.02f);
        }

        // Each round shows its gain through the award, which credits it when its flight lands.
        Assert.Equal(2, awards.Count);
        Assert.All(awards, a => Assert.True((float)a[0] >= 0f && (float)a[1] >= 0f));
        Assert.IsAssignableFrom<Action>(awards[0][2]);
        var stats = f.Manager.statisticModul!;
        Assert.Equal(awards.Sum(a => (double)(float)a[0]), (double)stats.Coin.CurrentCurrency - CoinsAtStart, 3);
        Assert.True(f.Host.Audio!.TimesPlayed(BallHammer.HitSound) >= 2); // the hammer, and blocks that sound alike
        Assert.True(f.Log.Has("Last round perfect：False"));
        Assert.Equal(0, f.Game.World.Log.ErrorCount);
    }

    [Fact]
    public void The_float_award_shows_only_the_groups_that_gained_and_calls_back_after_their_flight()
    {
        using var f = new RoundFixture();
        var panel = UIManager.Instance!.hud!.floatAward!;
        var done = 0;
        // A coin gain of zero must hide the coin group while the 0.5 dollar group still flies.
        UIManager.CallUICmd(UICommands.GetFloatAward, 0f, 0.5f, (Action)(() => done++));
        Assert.False(panel.coinFloat!.ActiveSelf);
        Assert.True(panel.dollarFloat!.ActiveSelf);
        Assert.Equal("+ " + 0.5f.ToString("0.##", System.Globalization.CultureInfo.CurrentCulture), panel.dollarText!.Content);
        // The callback is due at the sum of both hops, the pause and the flight. The checks
        // bracket that moment, 0.1 s before it and 0.1 s after it.
        var flight = FloatAward.HopUpSeconds + FloatAward.HopDownSeconds + panel.interval1 + FloatAward.FlySeconds;
        f.Host.RunSeconds(flight - 0.1f);
        Assert.Equal(0, done);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.False(panel.dollarFloat.ActiveSelf);

        // With both gains at zero nothing flies, so the callback must come within 0.1 s instead of
        // after the full flight time.
        UIManager.CallUICmd(UICommands.GetFloatAward, 0f, 0f, (Action)(() => done++));
        f.Host.RunSeconds(0.1f);
        Assert.Equal(2, done);
        Assert.False(panel.coinFloat.ActiveSelf);
    }

    [Theory]
    [InlineData(UICommands.GetFloatAward)]
    [InlineData(UICommands.GetSlotFloatAward)]
    public void A_gain_that_comes_while_the_last_one_still_flies_does_not_drop_its_callback(UICommands cmd)
    {
        using var f = new RoundFixture();
        var done = new List<string>();
        // The first argument is a boxed float for one command and a boxed int for the other.
        // Unboxing accepts only the exact type, so 6 and 12f are not interchangeable here.
        object[] Award(string name) => cmd == UICommands.GetFloatAward
            ? new object[] { 12f, 0.5f, (Action)(() => done.Add(name)) }
            : new object[] { 6, 0.5f, (Action)(() => done.Add(name)) };

        UIManager.CallUICmd(cmd, Award("first"));
        f.Host.RunSeconds(0.2f);
        UIManager.CallUICmd(cmd, Award("second"));
        Assert.Equal(new[] { "first" }, done); // the first ends at once, its pay-out with it
        f.Host.RunSeconds(2f);
        Assert.Equal(new[] { "first", "second" }, done);
    }

    /// <summary>
    /// The rows sit on both sides of the places where numbered events thin out: 50 has one and 51
    /// has none, 1000 has one and 1050 has none, 1500 has one and 1550 has none.
    /// </summary>
    [Theory]
    [InlineData(1, "ball_0001")]
    [InlineData(7, "ball_0007")]
    [InlineData(50, "ball_0050")]
    [InlineData(51, null)]
    [InlineData(100, "ball_0100")]
    [InlineData(1000, "ball_1000")]
    [InlineData(1050, null)]
    [InlineData(1500, "ball_1500")]
    [InlineData(1550, null)]
    [InlineData(9000, "ball_9000")]
    [InlineData(9500, null)]
    public void Each_launch_tracks_ball_fire_and_the_milestones_their_numbered_event(int n, string? numbered)
    {
        using var f = new RoundFixture();
        // The launch itself adds one, so a stored 6 makes the next shot number 7, which tracks the
        // fire event followed by ball_0007.
        PlayerPrefs.SetInt(GameManager.PrefUserBallCount, n - 1);
        // Drops what start-up tracked, since the comparison below covers the whole list and its
        // order.
        f.Bridge.Clear();
        f.ShootAhead();
        var expected = numbered == null ? new[] { GameManager.BallFireEvent } : new[] { GameManager.BallFireEvent, numbered };
        Assert.Equal(expected, f.Bridge.TrackedEvents);
        Assert.Equal(n, PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0));
    }

    /// <summary>
    /// No frame is stepped after the fixture is ready, so only the explicit calls move the time
    /// scale.
    /// </summary>
    [Fact]
    public void The_game_speed_creeps_up_below_twelve_percent_then_closes_two_percent_of_the_gap()
    {
        using var f = new RoundFixture();
        var gm = f.Manager;
        Assert.True(gm.GameTimeControl);
        gm.ChangeTimeScale(0.05f);
        Assert.Equal(0.05f, Time.TimeScale, 6);
        gm.SmoothTimeScale();
        Assert.Equal(0.0503f, Time.TimeScale, 5);
        var frames = 1;
        while (Time.TimeScale < 0.12f) { gm.SmoothTimeScale(); frames++; }
        // Each call adds 0.0003, so going from 0.05 to 0.12 takes 0.07 / 0.0003 = 233.3, that is
        // 234 calls including the one before the loop. The range allows one call either way for
        // float rounding.
        Assert.InRange(frames, 233, 235);
        var before = Time.TimeScale;
        gm.SmoothTimeScale();
        // From about 0.1202 the gap to 1 is 0.8798, and two percent of it brings the scale to
        // about 0.1378.
        Assert.Equal(before + (1f - before) * 0.02f, Time.TimeScale, 5);

        // Without time control a single call goes straight to normal speed, with no easing.
        gm.GameTimeControl = false;
        gm.SmoothTimeScale();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_perfect_slow_down_ends_the_round_half_a_second_later()
    {
        using var f = new RoundFixture();
        f.ShootAhead();
        f.Host.RunSeconds(0.4f);
        // As when the last award block breaks: the grid's perfect event takes the player's control, and the
        // shot's record slows the ball gently at the same step.
        f.Manager.Player!.PerfectOver();
        f.Ball.SlowDownPerfect();
        Assert.False(f.Manager.Player.stateControl);
        Assert.Equal(GameState.Ing, f.Manager.GameState);
        Assert.Equal(f.Ball.Config.drag / Marlow.Game.Ball.Ball.PerfectDampingDivisor, f.Ball.Rigidbody.Drag, 4);
        // The two runs add up to 0.45 s and 0.55 s after the slow-down, on either side of the half
        // second.
        f.Host.RunSeconds(0.45f);
        Assert.Equal(GameState.Ing, f.Manager.GameState);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(GameState.End, f.Manager.GameState);
        Assert.Equal(1, f.Manager.RoundsCompleted);
    }

    [Fact]
    public void A_board_cleared_after_the_ball_has_stopped_does_not_end_the_round_a_second_time()
    {
        using var f = new RoundFixture();
        var awards = 0;
        UIManager.RegisterCMD(UICommands.GetFloatAward, _ => awards++);
        f.ShootAhead();
        f.UntilRoundEnds();
        // The report count is taken after the round's own reports were written, so any increase
        // would come from the late clearing.
        var written = f.Manager.innerMessageCenter!.Reports!.Counts.Written;

        // The last award blocks break once the round has ended and been paid.
        var map = f.Manager.mapModul!;
        // The copy keeps the loop valid even if breaking a block changes the node list.
        foreach (var node in map.awardBlockNodes.ToArray()) map.ShotBreak(node.nodePoint);
        // One second is longer than the half-second delay of a perfect ending, so a second ending
        // would have shown by now.
        f.Host.RunSeconds(1f);

        Assert.Equal(1, f.Manager.RoundsCompleted);
        Assert.Equal(1, awards);
        Assert.False(f.Manager.statisticModul!.LastRoundIsPerfect);
        Assert.Equal(written, f.Manager.innerMessageCenter.Reports.Counts.Written);
        Assert.NotEqual(BallState.Slowing, f.Ball.ballState);
    }

    [Fact]
    public void The_autoplay_bot_plays_complete_rounds_through_the_pointer()
    {
        LaunchOptions.Reset();
        // Has to be set before GameHarness is constructed, because its constructor boots the game.
        // The option is static, so the finally block resets it for later tests.
        LaunchOptions.Autoplay = true;
        GameRandom.Seed(3);
        try
        {
            using var game = new GameHarness();
            // Long enough for several rounds on a board of big blocks, whose rallies run longer. Each frame
            // waits for the server's replies, so how fast the frames run does not decide how many rounds fit.
            for (var i = 0; i < 4500; i++)
            {
                HttpTransport.WaitForReplies(TimeSpan.FromSeconds(5));
                game.Host.Step();
            }
            var gm = GameManager.Instance!;
            Assert.InRange(gm.RoundsCompleted, 4, 100);
            // Every shot counted as a launch, and every launch but one in play has ended its round.
            Assert.InRange(PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0) - gm.RoundsCompleted, 0, 1);
            Assert.Equal(0, game.World.Log.ErrorCount);
        }
        finally { LaunchOptions.Reset(); }
    }
}
