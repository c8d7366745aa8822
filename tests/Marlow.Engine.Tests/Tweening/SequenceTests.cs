/*
 * Checks how a sequence lays tweens, gaps and callbacks on one timeline, and what happens to them
 * when it loops, is killed or loses a target. Each test makes a TweenTestKit before its objects
 * and tweens, because the kit resets the world, then builds a sequence, runs host frames and
 * compares values or recorded times. Linear tweens and frames of 0.125 s let most expected values
 * be worked out by hand and compared exactly.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>
    /// With linear easing the value is the start plus the elapsed fraction of the distance, so a 0
    /// to 1 tween of 1 s reads 0.25 after 0.25 s.
    /// </summary>
    private static TweenerCore<float> Linear(TweenTestKit.Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Notes the game time at which each named thing happens.</summary>
    private sealed class Timeline
    {
        public readonly List<(string what, float at)> Events = new();
        /// <summary>
        /// Returns a callback that reads the clock when it runs, not when the sequence is built.
        /// </summary>
        public Action Mark(string what) => () => Events.Add((what, Time.Now));
        /// <summary>
        /// Single throws when the name was recorded zero times or twice, so each lookup also proves
        /// that the event happened exactly once.
        /// </summary>
        public float At(string what) => Events.Single(e => e.what == what).at;
    }

    [Fact]
    public void Intervals_joins_inserts_and_callbacks_fall_at_their_times()
    {
        var kit = new TweenTestKit();
        var line = new Timeline();
        TweenTestKit.Box a = new(), b = new(), c = new();
        // The timeline comes out as: gap 0 to 0.5, a 0.5 to 1.5, b joined to a's start and running
        // 0.5 to 1, callback at a's end, 1.5. Insert places c at 0.25 to 0.5 without moving the
        // append point, and JoinCallback takes the start of c, the item added just before it.
        var seq = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(Linear(a, 1f, 1f).OnStart(line.Mark("a")))
            .Join(Linear(b, 1f, 0.5f).OnStart(line.Mark("b")).OnComplete(line.Mark("b done")))
            .AppendCallback(line.Mark("callback"))
            .Insert(0.25f, Linear(c, 1f, 0.25f).OnStart(line.Mark("c")))
            .JoinCallback(line.Mark("with c"))
            .OnComplete(line.Mark("sequence"));
        Assert.Equal(1.5f, seq.Duration());

        kit.RunSeconds(0.5f);
        // At 0.5 s a is only due to start, while c has just finished.
        Assert.Equal(0f, a.Value);
        Assert.Equal(1f, c.Value);
        kit.RunSeconds(2f);

        // Frames are 0.125 s: whatever is due at time t happens in the frame that reaches t.
        Assert.Equal(0.25f, line.At("c"));
        Assert.Equal(0.25f, line.At("with c"));
        Assert.Equal(0.5f, line.At("a"));
        Assert.Equal(0.5f, line.At("b"));
        Assert.Equal(1f, line.At("b done"));
        Assert.Equal(1.5f, line.At("callback"));
        Assert.Equal(1.5f, line.At("sequence"));
        Assert.Equal((1f, 1f, 1f), (a.Value, b.Value, c.Value));
    }

    [Fact]
    public void A_frame_that_jumps_past_several_callbacks_fires_each_once_in_order()
    {
        var kit = new TweenTestKit();
        // One frame of 0.3 s reaches past all four callback times, the last being 0.25, so they
        // fall due together. The later frames would expose a callback that fired again.
        kit.Host.FrameSeconds = 0.3f;
        var order = new List<int>();
        Tweens.Sequence()
            .InsertCallback(0f, () => order.Add(0))
            .InsertCallback(0.1f, () => order.Add(1))
            .InsertCallback(0.2f, () => order.Add(2))
            .InsertCallback(0.25f, () => order.Add(3))
            .AppendInterval(0.2f);
        kit.Host.Run(5);
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
    }

    [Fact]
    public void A_sequence_of_callbacks_alone_fires_them_in_the_next_frame()
    {
        var kit = new TweenTestKit();
        var calls = 0;
        var seq = Tweens.Sequence().AppendCallback(() => calls++).AppendCallback(() => calls++);
        kit.Host.Run(3);
        Assert.Equal(2, calls);
        // A sequence with no length still completes and is released.
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Nested_tweens_wait_for_their_turn_and_start_from_where_the_last_left_the_value()
    {
        var kit = new TweenTestKit();
        var t = new GameObject("card").Transform;
        Tweens.Sequence()
            .Append(t.DOMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DOMoveX(4f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        kit.RunSeconds(0.5f);
        Assert.Equal(2f, t.Position.X);
        kit.RunSeconds(0.25f);
        Assert.Equal(2f, t.Position.X); // the nested delay is a gap in the timeline
        kit.RunSeconds(0.25f);
        // The second move runs from 0.75 to 1.25 s, so at 1 s it is halfway from 2 to 4. Had it
        // taken its start when it was created, at 0, it would read 2 here.
        Assert.Equal(3f, t.Position.X);
        kit.RunSeconds(1f);
        Assert.Equal(4f, t.Position.X);
    }

    [Fact]
    public void Prepend_pushes_the_rest_later()
    {
        var kit = new TweenTestKit();
        var line = new Timeline();
        TweenTestKit.Box a = new(), b = new();
        // Each prepend shifts what is already there: a starts at 0, moves to 0.25 behind b, then
        // to 0.5 when the gap goes in front, which also moves b to 0.25.
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 0.5f).OnStart(line.Mark("a")))
            .Prepend(Linear(b, 1f, 0.25f).OnStart(line.Mark("b")))
            .PrependInterval(0.25f);
        Assert.Equal(1f, seq.Duration());
        kit.RunSeconds(1f);
        Assert.Equal(0.25f, line.At("b"));
        Assert.Equal(0.5f, line.At("a"));
    }

    [Theory]
    [InlineData(LoopType.Restart, 1f, 3)]
    [InlineData(LoopType.Yoyo, 0f, 2)]
    public void Sequence_loops_replay_the_timeline(LoopType type, float endValue, int callbackCalls)
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(Linear(box, 1f, 0.5f))
            .InsertCallback(0.25f, () => calls++)
            .SetLoops(type == LoopType.Yoyo ? 2 : 3, type);
        kit.RunSeconds(0.75f);
        // Both loop types agree here, 0.25 s into the second loop: Restart is halfway up again,
        // Yoyo halfway back down.
        Assert.Equal(0.5f, box.Value);
        kit.RunSeconds(3f);
        Assert.Equal(endValue, box.Value);
        // Yoyo's two calls are one on the way forward and one on the way back across 0.25 s.
        Assert.Equal(callbackCalls, calls);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Killing_a_sequence_with_complete_sends_its_tweens_to_their_ends()
    {
        var kit = new TweenTestKit();
        TweenTestKit.Box a = new(), b = new();
        var completes = 0;
        var innerCalls = 0;
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 0.5f))
            .AppendCallback(() => innerCalls++)
            .Append(Linear(b, 2f, 0.5f))
            .OnComplete(() => completes++);
        kit.RunSeconds(0.25f);
        seq.Kill(complete: true);
        // At 0.25 s b had not begun, yet completing still takes it to its end.
        Assert.Equal((1f, 2f), (a.Value, b.Value));
        Assert.Equal(1, completes);
        Assert.Equal(0, innerCalls); // inner callbacks are skipped when jumping, as with Complete()
        kit.RunSeconds(1f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Nested_tweens_cannot_be_driven_alone_and_die_with_their_sequence()
    {
        var kit = new TweenTestKit();
        var box = new TweenTestKit.Box();
        var nested = Linear(box, 1f, 1f);
        var seq = Tweens.Sequence().AppendInterval(0.5f).Append(nested);
        // Ignored, because the sequence owns the tween's time; box stays at 0.
        nested.Complete();
        Assert.Equal(0f, box.Value);
        kit.RunSeconds(0.75f);
        // 0.75 s less the 0.5 s gap leaves 0.25 s of a 1 s tween.
        Assert.Equal(0.25f, box.Value);
        seq.Kill();
        Assert.False(nested.IsActive());
        kit.RunSeconds(1f);
        Assert.Equal(0.25f, box.Value);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_and_the_rest_plays()
    {
        var kit = new TweenTestKit();
        var doomed = new GameObject("doomed").Transform;
        var box = new TweenTestKit.Box();
        var done = 0;
        Tweens.Sequence()
            .Append(doomed.DOScale(2f, 0.5f))
            .Join(Linear(box, 1f, 0.5f))
            .OnComplete(() => done++);
        kit.RunSeconds(0.25f);
        // Destroyed halfway through the scale, while the joined tween still has 0.25 s to run.
        EngineObject.DestroyImmediate(doomed.GameObject);
        kit.RunSeconds(0.5f);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, done);
        Assert.Equal(0, kit.World.Log.ErrorCount);
        // The scale stopped short of 2, so the tween was dropped rather than completed.
        Assert.NotEqual(new Vector3(2f), doomed.LocalScale);
    }
}
