/*
 * Tests the waiting time between two shots, from the ball's stop until it is ready again.
 * UntilWaiting plays a first shot and hands back the ball's readiness object, whose Waiting,
 * Progress, PressKept and Refused values the tests then follow. A press held through the wait must
 * turn into an aim, while one let go too early must be refused.
 */
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Tests.Gameplay;

namespace Marlow.Game.Tests.BallTests;

public sealed class GetReadyTests
{
    // Shoots, then runs until the ball has stopped: the "get ready" time begins.
    private static BallReadiness UntilWaiting(RoundFixture f)
    {
        f.ShootAhead();
        f.Until(() => f.Ball.ballState == BallState.Stop, 900, "the ball to stop");
        // One more frame lets the readiness object take notice of the stop.
        f.Host.Step();
        return f.Ball.readiness!;
    }

    [Fact]
    public void Between_shots_the_ball_is_dimmed_and_a_ring_fills_until_it_is_ready()
    {
        using var f = new RoundFixture();
        // Taken before the shot, as the normal colour to compare with while dimmed and after the
        // return.
        var colour = f.Ball.GetComponentInChildren<MeshRenderer>()!.Material.Color;
        var ready = UntilWaiting(f);
        Assert.True(ready.Waiting);
        Assert.NotEqual(colour, f.Ball.GetComponentInChildren<MeshRenderer>()!.Material.Color);
        var seen = new List<float>();
        // The condition also serves as the sampler: each check stores one progress value, up to
        // the one at which the ball is ready.
        f.Until(() =>
        {
            seen.Add(ready.Progress);
            return f.Ball.ballState == BallState.Ready;
        }, 900, "the ball's return");
        f.Host.Step();
        Assert.False(ready.Waiting);
        Assert.Equal(colour, f.Ball.GetComponentInChildren<MeshRenderer>()!.Material.Color);
        // It only fills: from empty towards full, never back, and well past the pay-out's share on the way home.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(seen[0] < 0.1f && seen[^1] > 0.9f, $"from {seen[0]} to {seen[^1]}");
    }

    [Fact]
    public void A_press_held_while_waiting_becomes_the_aim_when_the_ball_is_ready()
    {
        using var f = new RoundFixture();
        UntilWaiting(f);
        // The first shot may already have been counted, so the later check looks for an increase,
        // not for a fixed number.
        var rounds = f.Manager.RoundsCompleted;
        var ahead = f.PixelOf(new System.Numerics.Vector3(0f, 0f, 3f));
        f.Press(ahead);
        Assert.True(f.Ball.readiness!.PressKept);
        f.Until(() => f.Aim.aiming, 900, "the kept press to start the aim");
        // The touch has been down since before the ball was ready, so this release is what fires
        // the shot.
        f.Release();
        Assert.Equal(GameState.Ing, f.Manager.GameState);
        f.Until(() => f.Manager.RoundsCompleted > rounds, 900, "the kept shot's round");
        Assert.Equal(0, f.Ball.readiness.Refused);
    }

    [Fact]
    public void A_shot_let_go_before_the_ball_is_ready_is_refused_with_a_sound()
    {
        using var f = new RoundFixture();
        UntilWaiting(f);
        // Press and release both happen while the ball is still waiting, so no touch is left to
        // keep.
        f.Host.QuickClick(f.PixelOf(new System.Numerics.Vector3(0f, 0f, 3f)).X, f.PixelOf(new System.Numerics.Vector3(0f, 0f, 3f)).Y);
        f.Host.Step();
        Assert.Equal(1, f.Ball.readiness!.Refused);
        Assert.Contains(f.Host.Audio!.Played, p => p.Clip == BallReadiness.RefusedSound);
        f.Until(() => f.Manager.GameState == GameState.Pre, 900, "the next round");
        // Half a minute's worth of play is not needed: 30 more frames in the new round show that
        // the refused click is not replayed as a late aim or shot.
        f.Host.Run(30);
        Assert.False(f.Aim.aiming);
        Assert.Equal(GameState.Pre, f.Manager.GameState);
    }
}
