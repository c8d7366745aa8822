/*
 * Runs the whole game with the autoplay bot on and checks how the bot treats three wheels in turn:
 * a free one, one that needs a video, and an earned lucky-free one. A counter on the
 * StartTurnTableRoll command records the spins, and its running total (1, then still 1, then 2)
 * tells which wheels were spun. Before each wheel the test waits until the game is between rounds,
 * so that a running round does not mix with the wheel it sets up.
 */
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Game.Autoplay;

namespace Marlow.Game.Tests.Turntable;

public sealed class TurntableAutoplayTests
{
    [Fact]
    public void The_bot_spins_a_free_wheel_closes_a_paid_one_when_no_video_plays_and_takes_an_earned_lucky_free_spin_from_the_top_bar()
    {
        // The launch options are static: they are set before the harness starts the game and reset
        // in the finally block, or autoplay would stay on for later tests.
        LaunchOptions.Reset();
        LaunchOptions.Autoplay = true;
        GameRandom.Seed(4);
        try
        {
            using var game = new GameHarness();
            game.UntilGameStarted();
            var gm = GameManager.Instance!;
            var stats = gm.statisticModul!;
            var panel = UIManager.Instance!.mainUI!.turntablePanel!;
            // The wheels are opened here without the round or the blocks that earn them, so the server
            // draws no prize for them and each closes once its spin is refused: the bot's presses are counted.
            var spins = 0;
            UIManager.RegisterCMD(UICommands.StartTurnTableRoll, _ => spins++);
            bool BetweenRounds() => gm.GameState == GameState.Pre && UIManager.MaskCount == 0 && gm.MainBall!.ballState == Ball.BallState.Ready;
            Assert.True(game.RunUntilOnline(() => gm.RoundsCompleted >= 1 && BetweenRounds(), 60), "the bot did not finish a round");

            TestManager.TurntableFirstFree = true;
            UIManager.CallUICmd(UICommands.OpenTurnTable, stats);
            Assert.True(game.RunUntilOnline(() => !panel.GameObject.ActiveSelf, 30), "the bot left the free wheel open");
            Assert.Equal(1, spins);

            Assert.True(game.RunUntilOnline(BetweenRounds, 60));
            TestManager.TurntableFirstFree = false;
            UIManager.CallUICmd(UICommands.OpenTurnTable, stats);
            Assert.True(game.RunUntilOnline(() => !panel.GameObject.ActiveSelf, 30), "the bot left the paid wheel open");
            Assert.Equal(1, spins);

            Assert.True(game.RunUntilOnline(BetweenRounds, 60));
            // The count equals the condition, so no block is missing, and status 1 means earned
            // but not claimed. Claiming moves the status to 2, which the wait below looks for.
            stats.InitLuckyFreeData(stats.GetLuckFreeCondition, 1, 1, stats.GetLuckFreeCondition);
            Assert.True(game.RunUntilOnline(() => stats.LuckyFreeStatus == 2 && !panel.GameObject.ActiveSelf, 60), "the bot did not take its lucky-free spin");
            Assert.Equal(2, spins);
            Assert.Equal(0, game.World.Log.ErrorCount);
        }
        finally { LaunchOptions.Reset(); }
    }
}
