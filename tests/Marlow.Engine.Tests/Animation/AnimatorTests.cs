/*
 * Checks how an Animator moves between clips, samples their tracks and raises their events, using
 * frames of fixed length so that event times can be worked out by hand. A Rig builds a fresh
 * world, a root object with the Animator and an Ears component, and a child named "head" that the
 * tracks address by name. Tests set a trigger or call Play, run a number of frames on the rig's
 * host, and compare what Ears heard and the pose of the head. HammerController returns to its
 * default clip after the swing, while BlockController's clips stay held at their end.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Notes an event before running Then, so the event is on record even when Then throws or
    /// deactivates the object.
    /// </summary>
    private sealed class Ears : Component, IAnimationEventReceiver
    {
        public readonly List<(string name, float at)> Heard = new();
        public Action<string>? Then;
        public void OnAnimationEvent(string name)
        {
            Heard.Add((name, Time.Now));
            Then?.Invoke(name);
        }
        public string[] Names => Heard.Select(h => h.name).ToArray();
    }

    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly GameObject Root;
        public readonly Transform Head;
        public readonly Animator Animator;
        public readonly Ears Ears;

        public Rig(AnimatorController controller, float frame = 0.125f)
        {
            // The world is reset before any object is made, because the GameObject constructor
            // takes no world and the objects must belong to the one this host runs.
            Host = new HeadlessHost(World.Reset(), frame);
            Root = new GameObject("hammer");
            Head = new GameObject("head").Transform;
            Head.SetParent(Root.Transform, false);
            // Sits on the same object as the Animator, which is where the events are delivered.
            Ears = Root.AddComponent<Ears>();
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = controller;
        }
    }

    /// <summary>
    /// y and z default to 0, so K(0.2f, 90) is a turn about x only; scale keys have to spell out
    /// all three values.
    /// </summary>
    private static Keyframe<Vector3> K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

    /// <summary>
    /// OnStop lies exactly on the clip's end at 0.5 s, so these tests also cover an event at the
    /// very moment the clip gives way to idle.
    /// </summary>
    private static AnimatorController HammerController()
    {
        var idle = new AnimationClip("idle", 1f, loop: true);
        var swing = new AnimationClip("swing", 0.5f)
            .LocalEulerAngles("head", Interpolation.Linear, K(0f, 0), K(0.2f, 90), K(0.5f, 0))
            .AddEvent(0.2f, "OnHit")
            .AddEvent(0.5f, "OnStop");
        return new AnimatorController().AddClip(idle, isDefault: true).AddTrigger("hit", swing, returnToDefault: true);
    }

    [Fact]
    public void A_trigger_plays_its_clip_whose_events_fire_once_at_their_time_then_the_default_returns()
    {
        // Frames last 0.125 s and the one that takes the trigger already advances the clip. Two
        // idle frames end at 0.25 s; the clip then stands at 0.125 s in frame three and 0.25 s in
        // frame four, past OnHit at 0.2 s, hence the time 0.5. Frame six brings it to 0.5 s and
        // OnStop at time 0.75.
        var rig = new Rig(HammerController());
        Assert.True(rig.Animator.IsPlaying("idle"));
        rig.Host.Run(2);
        rig.Animator.SetTrigger("hit");
        rig.Host.Run(8);

        // The trigger is taken in the third frame (ending at 0.375 s): OnHit 0.2 s in, OnStop at 0.5 s.
        Assert.Equal(new[] { ("OnHit", 0.5f), ("OnStop", 0.75f) }, rig.Ears.Heard);
        Assert.True(rig.Animator.IsPlaying("idle"));
        Assert.Equal(Quaternion.Identity, rig.Head.LocalRotation);
    }

    [Fact]
    public void A_frame_that_jumps_past_several_events_raises_each_once_in_order()
    {
        // The first frame carries the clip from 0 to 0.3 s, over OnHit at 0.2 s; the second would
        // end at 0.6 s, beyond the clip, and must still raise OnStop at 0.5 s.
        var rig = new Rig(HammerController(), frame: 0.3f);
        var viaEvent = new List<string>();
        rig.Animator.EventRaised += viaEvent.Add;
        rig.Animator.SetTrigger("hit");
        rig.Host.Run(1);
        Assert.Equal(new[] { "OnHit" }, rig.Ears.Names);
        rig.Host.Run(5);
        Assert.Equal(new[] { "OnHit", "OnStop" }, rig.Ears.Names);
        Assert.Equal(rig.Ears.Names, viaEvent);
    }

    [Fact]
    public void A_looping_clip_raises_its_events_every_cycle()
    {
        var clip = new AnimationClip("spin", 0.5f, loop: true).AddEvent(0f, "start").AddEvent(0.25f, "mid");
        var rig = new Rig(new AnimatorController().AddClip(clip, isDefault: true));
        rig.Host.Run(7); // 0.875 s: two starts, two mids
        Assert.Equal(new[] { "start", "mid", "start", "mid" }, rig.Ears.Names);
        // Completed cycles are counted, not wrapped away: 0.875 s over a length of 0.5 s gives
        // 1.75.
        Assert.Equal(1.75f, rig.Animator.NormalizedTime);

        // At speed 4 a frame of 0.125 s moves the clip 0.5 s, from 1.75 to 2.75 cycles. It crosses
        // the start at 2.0 before the mid at 2.5, which fixes the order expected below.
        rig.Animator.Speed = 4f; // one frame now covers a whole cycle
        rig.Host.Run(1);
        Assert.Equal(new[] { "start", "mid", "start", "mid", "start", "mid" }, rig.Ears.Names);
    }

    /// <summary>
    /// Smooth follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, times 10 gives 1.5625.
    /// Step keeps the earlier key's value until the next key is reached, and a time past the last
    /// key holds that key's value.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Step, 0.75f, 0f)]
    [InlineData(Interpolation.Linear, 2f, 10f)]
    public void Tracks_sample_their_keys(Interpolation mode, float time, float expectedX)
    {
        var clip = new AnimationClip("move", 1f).LocalPosition("head", mode, K(0f, 0), K(1f, 10));
        var rig = new Rig(new AnimatorController().AddClip(clip, isDefault: true));
        // The cast drops fractions, so test times should be multiples of 0.125: 0.25 s is 2
        // frames, 2 s is 16.
        rig.Host.Run((int)(time / 0.125f));
        Assert.Equal(expectedX, rig.Head.LocalPosition.X, 4);
    }

    /// <summary>
    /// Only break1 animates the head, shrinking and deactivating it; break2 has no tracks, which
    /// lets a test see whether the pose left by break1 is undone. Neither trigger asks for a return
    /// to idle.
    /// </summary>
    private static AnimatorController BlockController(out AnimationClip break1)
    {
        var idle = new AnimationClip("idle", 1f, loop: true);
        break1 = new AnimationClip("break1", 0.25f)
            .LocalScale("head", Interpolation.Linear, K(0f, 1, 1, 1), K(0.25f, 0, 0, 0))
            .Active("head", new Keyframe<bool>(0f, true), new Keyframe<bool>(0.25f, false))
            .AddEvent(0.25f, "BreakEnd");
        var break2 = new AnimationClip("break2", 0.25f).AddEvent(0.25f, "BreakEnd");
        return new AnimatorController().AddClip(idle, isDefault: true)
            .AddTrigger("break1", break1).AddTrigger("break2", break2);
    }

    [Fact]
    public void Triggers_switch_clips_and_an_unknown_trigger_is_reported()
    {
        var rig = new Rig(BlockController(out _));
        rig.Animator.SetTrigger("break1");
        rig.Host.Run(1);
        Assert.True(rig.Animator.IsPlaying("break1"));
        rig.Host.Run(2);
        Assert.Equal(new[] { "BreakEnd" }, rig.Ears.Names);
        Assert.False(rig.Animator.IsPlaying("break1")); // held at its end: no return asked for
        Assert.False(rig.Head.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Head.LocalScale);

        // The trigger is taken although the previous clip is still held at its end, so a held clip
        // does not block the next one.
        rig.Animator.SetTrigger("break2");
        rig.Host.Run(3);
        Assert.Equal(new[] { "BreakEnd", "BreakEnd" }, rig.Ears.Names);
        // What break1 changed and break2 does not animate is put back.
        Assert.True(rig.Head.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, rig.Head.LocalScale);

        // A name the controller does not know costs one warning and no exception.
        rig.Animator.SetTrigger("explode");
        rig.Host.Run(1);
        Assert.Equal(1, rig.Host.World.Log.WarningCount);
    }

    [Fact]
    public void A_trigger_set_on_an_inactive_object_or_left_pending_when_it_is_pooled_never_plays_later()
    {
        // A trigger set while the object is inactive is dropped. The four frames cover 0.5 s,
        // twice the length of break1, so a trigger that had survived would have been heard as
        // BreakEnd.
        var rig = new Rig(BlockController(out _));
        rig.Host.Run(1);
        rig.Root.SetActive(false);
        rig.Animator.SetTrigger("break1");
        rig.Root.SetActive(true);
        rig.Host.Run(4);
        Assert.Empty(rig.Ears.Heard);
        Assert.True(rig.Animator.IsPlaying("idle"));

        rig.Animator.SetTrigger("break1"); // set, then pooled before the animator took it
        rig.Root.SetActive(false);
        rig.Host.Run(2);
        rig.Root.SetActive(true);
        rig.Host.Run(4);
        Assert.Empty(rig.Ears.Heard);
    }

    [Fact]
    public void A_handler_that_pools_the_object_stops_the_clip_and_reuse_starts_from_the_default_pose()
    {
        var rig = new Rig(BlockController(out _));
        // Deactivates the root from inside the event, while the animator is still in the middle of
        // its update.
        rig.Ears.Then = name => { if (name == "BreakEnd") rig.Root.SetActive(false); };
        rig.Animator.SetTrigger("break1");
        rig.Host.Run(4);
        Assert.Equal(new[] { "BreakEnd" }, rig.Ears.Names);
        Assert.False(rig.Root.ActiveSelf);

        // Idle and the default pose must be back on activation itself, before a frame runs, so
        // that a reused object is not shown shrunk or hidden.
        rig.Root.SetActive(true);
        Assert.True(rig.Animator.IsPlaying("idle"));
        Assert.Equal(Vector3.One, rig.Head.LocalScale);
        Assert.True(rig.Head.GameObject.ActiveSelf);
        rig.Host.Run(4);
        Assert.Single(rig.Ears.Heard);
    }

    /// <summary>
    /// Ears throws on both OnHit and OnStop. The EventRaised subscriber must still count two, and
    /// each throw must be logged as one error; six frames cover 0.75 s, enough for the whole swing.
    /// </summary>
    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear_the_event()
    {
        var rig = new Rig(HammerController());
        rig.Ears.Then = _ => throw new InvalidOperationException("boom");
        var heard = 0;
        rig.Animator.EventRaised += _ => heard++;
        rig.Animator.SetTrigger("hit");
        rig.Host.Run(6);
        Assert.Equal(2, heard);
        Assert.Equal(2, rig.Host.World.Log.ErrorCount);
    }

    [Fact]
    public void Play_jumps_to_a_clip_and_a_point_in_it()
    {
        var rig = new Rig(HammerController());
        // The second argument is a fraction of the clip: 0.5 of 0.5 s starts it at 0.25 s. The
        // jump shows at once, without a frame being run.
        rig.Animator.Play("swing", 0.5f);
        Assert.Equal("swing", rig.Animator.CurrentClipName);
        Assert.Equal(0.5f, rig.Animator.NormalizedTime);
        rig.Host.Run(1); // 0.25 s in to 0.375 s: OnHit at 0.2 s is already behind
        Assert.Empty(rig.Ears.Heard);
        rig.Host.Run(1);
        Assert.Equal(new[] { "OnStop" }, rig.Ears.Names);
        // The second frame brought the clip to its end at 0.5 s, so it no longer counts as
        // playing.
        Assert.False(rig.Animator.IsPlaying("swing"));
    }
}
