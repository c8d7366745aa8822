/*
 * Checks the life of single tweens: when they start and end, how easing, loops, delay and time
 * scale shape their values, and how they are killed, paused, searched for or stopped by errors.
 * Each test makes a TweenTestKit before its objects and tweens, because the kit resets the world,
 * then advances it by whole frames of 0.125 s. Most tweens drive a Box through a getter and
 * setter, while others act on a Transform. Finished tweens are killed by default, so tests that
 * inspect or reuse one after its end turn that off with SetAutoKill(false).
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Tweening;

public sealed class TweenerTests
{
    /// <summary>
    /// Sets no ease, so the default applies; tests that want values proportional to time add
    /// Ease.Linear.
    /// </summary>
    private static TweenerCore<float> FloatTween(TweenTestKit.Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration);

    [Fact]
    public void A_tween_waits_for_the_next_frame_uses_OutQuad_and_lands_exactly_on_its_end()
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var completes = 0;
        var tween = FloatTween(box, 10f, 1f).OnComplete(() => completes++);

        Assert.Equal(0f, box.Value);
        // OutQuad is 1 - (1 - t)², so half the time covers 0.75 of the distance, 7.5 of 10.
        kit.RunSeconds(0.5f);
        Assert.Equal(7.5f, box.Value, 4); // OutQuad(0.5) = 0.75
        kit.RunSeconds(0.5f);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive()); // auto-killed
        // Runs on past the end to show that completion is not reported twice.
        kit.RunSeconds(0.5f);
        Assert.Equal(1, completes);
    }

    private sealed class Maker : Component
    {
        public TweenTestKit.Box Box = new();
        /// <summary>
        /// The value -1 means no tween made yet; Update uses it to make only one.
        /// </summary>
        public int MadeOnFrame = -1;
        protected internal override void Update()
        {
            if (MadeOnFrame >= 0) return;
            MadeOnFrame = Time.FrameCount;
            Tweens.To(() => Box.Value, v => Box.Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_in_an_update_first_moves_in_the_next_frame()
    {
        var kit = new TweenTestKit();
        var maker = new GameObject("maker").AddComponent<Maker>();
        kit.Host.Step();
        // The tween was created during this frame's Update and does not advance in the same frame.
        // The next frame moves it by one frame length, 0.125 of its 1 s.
        Assert.Equal(0f, maker.Box.Value);
        kit.Host.Step();
        Assert.Equal(0.125f, maker.Box.Value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float expected)
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var steps = 0;
        // Auto-kill is off so that the loop count and completed state can still be read after the
        // last loop.
        var tween = FloatTween(box, 10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++).SetAutoKill(false);
        // One second more than the loops need, so an extra loop would show in the step count.
        kit.RunSeconds(loops + 1f);
        // For a 0 to 10 tween, Restart ends at 10, Yoyo at 0 after an even count and 10 after an
        // odd one, and Incremental adds 10 per loop, giving 30 after three.
        Assert.Equal(expected, box.Value);
        Assert.Equal(loops, steps);
        Assert.Equal(loops, tween.CompletedLoops());
        Assert.True(tween.IsComplete());
    }

    [Fact]
    public void Yoyo_comes_back_through_the_middle_and_incremental_keeps_climbing()
    {
        var kit = new TweenTestKit();
        var yoyo = new TweenTestKit.Box();
        var inc = new TweenTestKit.Box();
        // A loop count of -1 repeats without end, so neither tween finishes during the test.
        FloatTween(yoyo, 8f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        FloatTween(inc, 8f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        kit.RunSeconds(1.5f);
        // Halfway through the second loop, Yoyo is coming back from 8 and Incremental is at 8 + 4.
        Assert.Equal(4f, yoyo.Value);
        Assert.Equal(12f, inc.Value);
        kit.RunSeconds(1f);
        Assert.Equal(4f, yoyo.Value);
        // Two full loops give 16, and half of the third adds 4.
        Assert.Equal(20f, inc.Value);
    }

    [Fact]
    public void Plain_kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var kit = new TweenTestKit();
        var a = new TweenTestKit.Box();
        var b = new TweenTestKit.Box();
        var log = new List<string>();
        var plain = FloatTween(a, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var full = FloatTween(b, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        kit.RunSeconds(0.25f);

        plain.Kill();
        full.Kill(complete: true);
        kit.RunSeconds(1f);

        Assert.Equal(2.5f, a.Value);
        Assert.Equal(10f, b.Value);
        // The order matters: a completing kill reports completion before the kill, and a plain
        // kill reports no completion.
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        Assert.False(plain.IsActive());
        Assert.False(full.IsActive());
    }

    [Fact]
    public void Pause_holds_play_resumes_rewind_goes_back_and_restart_plays_again()
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var rewinds = 0;
        var tween = FloatTween(box, 8f, 1f).SetEase(Ease.Linear).OnRewind(() => rewinds++).SetAutoKill(false);
        kit.RunSeconds(0.25f);
        tween.Pause();
        kit.RunSeconds(0.5f);
        // Only the 0.25 s before the pause counted: a quarter of 8.
        Assert.Equal(2f, box.Value);
        Assert.False(tween.IsPlaying());

        tween.Play();
        kit.RunSeconds(0.25f);
        // Resumes from 2 instead of starting over or catching up on the paused time.
        Assert.Equal(4f, box.Value);

        tween.Rewind();
        Assert.Equal(0f, box.Value);
        Assert.Equal(1, rewinds);
        kit.RunSeconds(0.5f);
        // Rewind also leaves the tween paused, so running frames does not move it.
        Assert.Equal(0f, box.Value);

        tween.Restart();
        kit.RunSeconds(1f);
        Assert.Equal(8f, box.Value);
        Assert.True(tween.IsComplete());

        // Goto takes a time in seconds, works on a finished tween and leaves it paused there.
        tween.Goto(0.5f);
        Assert.Equal(4f, box.Value);
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void Delay_runs_once_before_the_first_loop()
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var starts = 0;
        FloatTween(box, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2).OnStart(() => starts++);
        // One frame short of the 0.5 s delay, so OnStart has not fired either.
        kit.RunSeconds(0.375f);
        Assert.Equal(0f, box.Value);
        Assert.Equal(0, starts);
        kit.RunSeconds(1.375f);
        // 1.75 s have run in total. Taking off the delay and the first loop leaves 0.25 s; a
        // second delay would have held the value back.
        Assert.Equal(0.25f, box.Value); // second loop, no second delay
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Half_time_scale_doubles_the_wall_time_unless_the_tween_ignores_it()
    {
        var kit = new TweenTestKit();
        var scaled = new TweenTestKit.Box();
        var unscaled = new TweenTestKit.Box();
        Time.TimeScale = 0.5f;
        FloatTween(scaled, 1f, 1f).SetEase(Ease.Linear);
        FloatTween(unscaled, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // RunSeconds counts host frames, so this is 1 s of unscaled time but only 0.5 s of scaled
        // time.
        kit.RunSeconds(1f);
        Assert.Equal(0.5f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
        kit.RunSeconds(1f);
        Assert.Equal(1f, scaled.Value);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_quietly()
    {
        var kit = new TweenTestKit();
        var go = new GameObject("block");
        var kills = 0;
        // No link is set on this tween, unlike the scale below, so both ways of noticing the
        // destroyed object are covered. Only this one counts its kill.
        go.Transform.DOMove(new Vector3(5, 0, 0), 1f).OnKill(() => kills++);
        go.Transform.DOScale(2f, 1f).SetLink(go);
        kit.RunSeconds(0.25f);
        EngineObject.Destroy(go);
        kit.RunSeconds(1f);
        Assert.Equal(1, kills);
        Assert.False(Tweens.IsTweening(go.Transform));
        Assert.Equal(0, Tweens.TotalActiveTweens());
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_failing_setter_kills_only_its_own_tween()
    {
        var kit = new TweenTestKit();
        var ok = new TweenTestKit.Box();
        var noisy = new TweenTestKit.Box();
        var completes = 0;
        // This callback throws on each update, yet the tween must still reach its end and
        // complete.
        FloatTween(noisy, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completes++);
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 0.5f);
        FloatTween(ok, 1f, 0.5f);
        kit.RunSeconds(1f);
        Assert.Equal(1f, ok.Value);
        Assert.Equal(1f, noisy.Value);
        Assert.Equal(1, completes);
        Assert.False(broken.IsActive());
        // At least one error from the callback and one from the setter; the callback may log more,
        // as it fails repeatedly.
        Assert.True(kit.World.Log.ErrorCount >= 2);
    }

    [Fact]
    public void Relative_and_from_tweens_work_out_their_ends_from_the_current_value()
    {
        var kit = new TweenTestKit();
        var rel = new TweenTestKit.Box { Value = 3f };
        var from = new TweenTestKit.Box { Value = 3f };
        var fromValue = new TweenTestKit.Box { Value = 3f };
        // Relative adds the end to the current value: 3 + 2 gives 5.
        FloatTween(rel, 2f, 1f).SetRelative();
        // From without a value swaps the ends: it jumps to 10 and runs back to 3, so halfway is
        // 6.5.
        FloatTween(from, 10f, 1f).SetEase(Ease.Linear).From();
        // From with a value sets only the start: 6 to 10, halfway 8.
        FloatTween(fromValue, 10f, 1f).SetEase(Ease.Linear).From(6f);
        Assert.Equal(10f, from.Value); // shown at once
        Assert.Equal(6f, fromValue.Value);
        kit.RunSeconds(0.5f);
        Assert.Equal(6.5f, from.Value);
        Assert.Equal(8f, fromValue.Value);
        kit.RunSeconds(0.5f);
        Assert.Equal(5f, rel.Value);
        Assert.Equal(3f, from.Value);
        Assert.Equal(10f, fromValue.Value);
    }

    [Fact]
    public void Kill_complete_and_is_tweening_find_tweens_by_target_and_id()
    {
        var kit = new TweenTestKit();
        var go = new GameObject("panel");
        var box = new TweenTestKit.Box();
        go.Transform.DOMoveX(4f, 1f);
        go.Transform.DOScale(3f, 1f);
        FloatTween(box, 1f, 1f).SetId("counter");
        Assert.True(Tweens.IsTweening(go.Transform));
        Assert.True(Tweens.IsTweening("counter"));

        // Returns how many tweens it completed. A Transform acts as the target of its own move and
        // scale tweens, so both match.
        Assert.Equal(2, Tweens.Complete(go.Transform));
        Assert.Equal(4f, go.Transform.Position.X);
        Assert.Equal(new Vector3(3f), go.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(go.Transform));

        Assert.Equal(1, Tweens.Kill("counter"));
        Assert.Equal(0, Tweens.TotalActiveTweens());
        kit.RunSeconds(0.25f);
        // Killing by id does not complete the tween, and no frame had run before it, so the value
        // is still at its start.
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Rotation_takes_the_short_way_unless_asked_to_go_beyond_360()
    {
        var kit = new TweenTestKit();
        var shortWay = new GameObject("a").Transform;
        var spin = new GameObject("b").Transform;
        // From 350 to 10 is 20 degrees through 360 but 340 the other way.
        shortWay.LocalEulerAngles = new Vector3(0, 350, 0);
        var yaws = new List<float>();
        shortWay.DOLocalRotate(new Vector3(0, 10, 0), 1f).OnUpdate(() => yaws.Add(shortWay.LocalEulerAngles.Y));
        var turned = 0f;
        var last = 0f;
        spin.DORotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnUpdate(() =>
        {
            var y = spin.EulerAngles.Y;
            // Angles read back wrap at 360, so the end of two full turns looks the same as no
            // turn. Adding up each frame's advance, wrapped into 0 to 360, recovers the total.
            // This works only while a frame turns less than 360 degrees; here it is 720 / 8 = 90.
            turned += Mathf.Repeat(y - last, 360f);
            last = y;
        });
        kit.RunSeconds(1f);
        Assert.All(yaws, y => Assert.True(y >= 349.9f || y <= 10.1f, $"yaw {y} left the short arc"));
        Assert.Equal(10f, shortWay.LocalEulerAngles.Y, 2);
        Assert.Equal(720f, turned, 1);
    }

    [Fact]
    public void Punches_and_shakes_move_and_end_where_they_started()
    {
        var kit = new TweenTestKit();
        var t = new GameObject("ball").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        // Both peaks are sampled in OnUpdate, since the final values alone would not show that
        // anything moved.
        var maxScale = 0f;
        t.DOPunchScale(new Vector3(0.5f), 1f, vibrato: 4).OnUpdate(() => maxScale = MathF.Max(maxScale, t.LocalScale.X));
        var moved = 0f;
        t.DOShakePosition(0.5f, 0.3f).OnUpdate(() => moved = MathF.Max(moved, Vector3.Distance(t.LocalPosition, new Vector3(1, 2, 3))));
        // Long enough for both the 1 s punch and the 0.5 s shake to finish.
        kit.RunSeconds(1.5f);
        Assert.True(maxScale > 1.3f);
        Assert.True(moved > 0.05f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
    }

    [Fact]
    public void A_seeded_shake_repeats_itself()
    {
        Vector3[] Run()
        {
            var kit = new TweenTestKit();
            // Seeded after the new world is made and before the shake is, so both runs draw the
            // same random numbers.
            GameRandom.Seed(42);
            var t = new GameObject("camera").Transform;
            var path = new List<Vector3>();
            t.DOShakePosition(0.5f, 1f).OnUpdate(() => path.Add(t.LocalPosition));
            kit.RunSeconds(0.5f);
            return path.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Virtual_float_reports_each_step_and_delayed_call_fires_once_on_real_time()
    {
        var kit = new TweenTestKit();
        var seen = new List<float>();
        ValueTweens.Float(0f, 1f, 0.5f, seen.Add).SetEase(Ease.Linear);
        kit.RunSeconds(1f);
        // One report per 0.125 s frame, starting after the first step rather than at 0, and none
        // once the end is reached.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);

        var calls = 0;
        // Scaled time stands still from here, so the call can only fire by counting unscaled time.
        Time.TimeScale = 0f;
        ValueTweens.DelayedCall(0.5f, () => calls++);
        kit.RunSeconds(0.375f);
        Assert.Equal(0, calls);
        kit.RunSeconds(1f);
        Assert.Equal(1, calls);
    }
}
