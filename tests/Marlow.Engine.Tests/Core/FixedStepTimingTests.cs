/*
 * Checks that game time does not depend on how the host slices it into frames. The first test runs
 * a fixed-step tween and a physics-driven animation side by side in a new world per frame length
 * and compares the fixed times at which they fire. The second drives a simulated wall clock
 * through the host and reads it both from outside and from inside a component's Update.
 */
using Marlow.Engine;

namespace Marlow.Engine.Tests.Core;

/// <summary>What moves the field keeps the physics' time, however long the host's frames are.</summary>
public sealed class FixedStepTimingTests
{
    private sealed class Ears : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Stays null until the first event; the handler's ??= keeps that first time if the event
        /// comes again.
        /// </summary>
        public float? HeardAt;
        public void OnAnimationEvent(string name) => HeardAt ??= Time.FixedTime;
    }

    /// <summary>A fixed-step timer and a physics-step animation started together, run with frames of the given length.</summary>
    private static (float timer, float animation) Run(float frame)
    {
        var host = new HeadlessHost(World.Reset(), frame);
        float? timerAt = null;
        ValueTweens.Float(0f, 1f, 0.3f, _ => { }).SetUpdate(UpdateType.Fixed).OnComplete(() => timerAt = Time.FixedTime);
        var go = new GameObject("hammer");
        var ears = go.AddComponent<Ears>();
        var animator = go.AddComponent<Animator>();
        animator.AnimatePhysics = true;
        animator.Controller = new AnimatorController()
            .AddClip(new AnimationClip("idle", 1f, loop: true), isDefault: true)
            .AddTrigger("swing", new AnimationClip("swing", 0.5f).AddEvent(0.24f, "OnHit"));
        animator.SetTrigger("swing");
        // Both must have fired before the values are read below; 1000 bounds the wait.
        host.RunUntil(() => timerAt != null && ears.HeardAt != null, 1000);
        return (timerAt!.Value, ears.HeardAt!.Value);
    }

    [Fact]
    public void A_fixed_step_timer_and_a_physics_step_animation_fire_at_the_same_step_at_any_frame_length()
    {
        var atSixty = Run(1f / 60f);
        // The upper bound allows one 0.02 s step past the due time, plus 0.001 for rounding.
        Assert.InRange(atSixty.timer, 0.3f, 0.321f);
        Assert.InRange(atSixty.animation, 0.24f, 0.261f);
        foreach (var frame in new[] { Time.FixedStep, 0.1f, HeadlessHost.FastForwardFrameSeconds })
            Assert.Equal(atSixty, Run(frame));
    }

    [Fact]
    public void A_simulated_calendar_moves_on_by_each_frame_before_it_runs_and_a_skip_lands_between_frames()
    {
        var start = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var host = new HeadlessHost(World.Reset(), 0.25f);
        var clock = host.SimulateWallClock(new SimulatedWallClock(start));
        Assert.Same(clock, World.Current.WallClock);
        DateTimeOffset? seenInFrame = null;
        new GameObject("watch").AddComponent<Probe>().Seen = now => seenInFrame = now;

        host.Run(4);
        Assert.Equal(start.AddSeconds(1), clock.GetUtcNow());
        // The fourth frame's Update already sees the full second, so the clock moved before
        // components ran.
        Assert.Equal(start.AddSeconds(1), seenInFrame);

        clock.SkipAhead(600);
        Assert.Equal(start.AddSeconds(1), clock.GetUtcNow());
        host.Step();
        // 1 s already run, plus the 600 s skip, plus this frame's 0.25 s.
        Assert.Equal(start.AddSeconds(601.25), clock.GetUtcNow());
    }

    private sealed class Probe : Component
    {
        public Action<DateTimeOffset>? Seen;
        protected internal override void Update() => Seen?.Invoke(World.Current.WallClock.GetUtcNow());
    }
}
