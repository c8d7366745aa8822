/*
 * Checks the engine's core rules: the order of component callbacks, deferred destruction and scene
 * loads, parent and child transforms, and coroutines. Small private components record the
 * callbacks or marks they reach, a HeadlessHost runs frames of a set length, and the tests compare
 * the record. LifeCycleTests covers objects and scenes, RoutineTests covers waits and how routines
 * end. Tests begin with World.Reset, so objects and log counts do not carry over from one to the
 * next.
 */
using System.Collections;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Core;

public sealed class LifeCycleTests
{
    /// <summary>
    /// Records its callbacks in the order they arrive. Tests clear Calls between phases, so an
    /// assertion covers just the phase before it.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_component_goes_through_its_life_cycle_in_order()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world, 0.02f);
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);

        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, p.Calls);

        p.Calls.Clear();
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        // The frame run while inactive adds no update calls, and activation brings OnEnable alone:
        // Awake and Start are not repeated.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, p.Calls);

        p.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(p.Calls); // destruction waits for the end of the frame
        host.Step();
        // A destroyed object still gets its whole last frame, and only then OnDisable and
        // OnDestroy.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, p.Calls);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("probe"));
    }

    [Fact]
    public void An_inactive_parent_keeps_children_asleep_until_it_is_activated()
    {
        World.Reset();
        var parent = new GameObject("parent");
        // The parent is inactive before the child joins it, and the child joins before it gets its
        // component. On an active child, AddComponent would call Awake at once.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        Assert.Same(child, GameObject.Find("parent/child"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_update()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world);
        new GameObject("bad").AddComponent<Thrower>();
        var p = new GameObject("good").AddComponent<Probe>();
        host.Run(2);
        Assert.Equal(2, p.Calls.Count(c => c == "Update"));
        // One error for each of the two frames: a component that throws is not switched off and is
        // called again in the next frame.
        Assert.Equal(2, world.Log.ErrorCount);
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_but_keeps_objects_marked_to_survive()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world);
        var built = 0;
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => { built++; new GameObject("inB"); });
        SceneManager.LoadSceneNow("A");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Taken before the load, because a destroyed object can no longer be found by name.
        var inA = GameObject.Find("inA")!;

        // LoadScene only asks for the change, unlike LoadSceneNow above, so code still running in
        // this frame keeps its scene.
        SceneManager.LoadScene("B");
        Assert.Equal("A", world.ActiveScene.Name); // loads at the end of the frame
        host.Step();
        Assert.Equal("B", world.ActiveScene.Name);
        Assert.Equal(1, built);
        Assert.True(inA.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("inB"));
    }

    /// <summary>
    /// The child's local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by yaw 90 to (2, 0, 0) and
    /// moved by the parent's (1, 0, 0) to (3, 0, 0). Forward is turned but not scaled, so it keeps
    /// length 1.
    /// </summary>
    [Fact]
    public void Transform_world_and_local_values_follow_the_parent()
    {
        World.Reset();
        var parent = new GameObject("p");
        parent.Transform.Position = new(1, 0, 0);
        parent.Transform.EulerAngles = new(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("c");
        // False keeps the local values as they are; true, used for the detach below, recomputes
        // them so that world position, rotation and scale stay put.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new(0, 0, 1);

        // Yaw 90 turns +z towards +x in this left-handed world.
        AssertNear(new(3, 0, 0), child.Transform.Position);
        AssertNear(new(1, 0, 0), child.Transform.Forward);

        child.Transform.SetParent(null, true);
        AssertNear(new(3, 0, 0), child.Transform.Position);
        AssertNear(new(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public sealed class RoutineTests
{
    /// <summary>
    /// Passes through the kinds of wait one after another and marks each with a time. The "real"
    /// mark uses unscaled time and the others game time, so only marks of the same clock may be
    /// subtracted.
    /// </summary>
    private sealed class Runner : Component
    {
        public readonly List<(string what, float at)> Marks = new();

        public IEnumerator Waits()
        {
            Marks.Add(("start", Time.Now));
            yield return null;
            Marks.Add(("frame", Time.Now));
            yield return new WaitForSeconds(1f);
            Marks.Add(("game", Time.Now));
            yield return new WaitForSecondsRealtime(1f);
            Marks.Add(("real", Time.UnscaledTime));
            // Yielding another enumerator runs it to its end first, so "inner" comes before
            // "after-inner".
            yield return Inner();
            Marks.Add(("after-inner", Time.Now));
        }

        private IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            Marks.Add(("inner", Time.Now));
        }
    }

    [Fact]
    public void Waits_in_game_time_follow_the_time_scale_and_real_time_does_not()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world, 0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        // Frames of 0.1 s at half speed advance game time by 0.05 s. The bounds below follow from
        // this: a game-time wait may overshoot by one frame of 0.05 s, a real-time wait by one of
        // 0.1 s, each with a little room for rounding.
        Time.TimeScale = 0.5f;
        var routine = r.StartCoroutine(r.Waits());
        Assert.Equal("start", r.Marks.Single().what); // the first step runs at once

        host.Run(1);
        Assert.Equal("frame", r.Marks[^1].what);
        var frameAt = r.Marks[^1].at;

        host.RunUntil(() => r.Marks.Count == 3, 100);
        // One second of game time at half speed takes two seconds of frames.
        Assert.InRange(r.Marks[2].at - frameAt, 1f, 1.0501f);
        // The first frame ends at 0.1 s and the wait takes 20 more, so about 2.1 s are expected.
        Assert.InRange(world.Clock.UnscaledTime, 2.0f, 2.25f);

        var realStart = world.Clock.UnscaledTime;
        host.RunUntil(() => r.Marks.Count == 4, 100);
        Assert.InRange(r.Marks[3].at - realStart, 1f, 1.11f);

        host.RunUntil(() => routine.IsDone, 100);
        Assert.Equal(new[] { "start", "frame", "game", "real", "inner", "after-inner" }, r.Marks.Select(m => m.what));
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world, 0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        var routine = r.StartCoroutine(r.Waits());
        host.Run(1);
        // The routine is inside its one-second wait here. The 40 frames after it cover 4 s, so a
        // routine that was merely paused off the object's clock would have added a third mark.
        r.GameObject.SetActive(false);
        host.Run(40);
        Assert.True(routine.IsDone);
        Assert.Equal(2, r.Marks.Count);
    }

    private sealed class Ender : Component
    {
        public int Ticks;
        public int LateUpdates;

        /// <summary>
        /// The names double as the theory's InlineData and must match them exactly; a name without
        /// a case would just end the routine, testing nothing.
        /// </summary>
        public IEnumerator EndsBy(string how)
        {
            // Puts the ending inside a later frame, while the host is stepping routines; without
            // it, the case would already run within StartCoroutine.
            yield return null;
            switch (how)
            {
                case "hides its object": GameObject.SetActive(false); break;
                case "destroys its object now": DestroyImmediate(GameObject); break;
                case "disables its component": Enabled = false; break;
                // The condition throws when the wait is evaluated, not in the routine's own body.
                case "waits on a failing condition": yield return new WaitUntil(() => throw new InvalidOperationException("broken condition")); break;
            }
        }

        /// <summary>
        /// Counts before it yields, so StartCoroutine itself already makes the first tick.
        /// </summary>
        public IEnumerator CountsFrames()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        protected internal override void LateUpdate() => LateUpdates++;
    }

    [Theory]
    [InlineData("hides its object")]
    [InlineData("destroys its object now")]
    [InlineData("disables its component")]
    [InlineData("waits on a failing condition")]
    public void A_routine_that_ends_its_own_owner_or_fails_in_a_wait_stops_alone_and_the_frame_goes_on(string how)
    {
        var world = World.Reset();
        var host = new HeadlessHost(world, 0.1f);
        var owner = new GameObject("owner").AddComponent<Ender>();
        var bystander = new GameObject("bystander").AddComponent<Ender>();
        var ending = owner.StartCoroutine(owner.EndsBy(how));
        var counting = bystander.StartCoroutine(bystander.CountsFrames());

        host.Run(3);

        Assert.True(ending.IsDone);
        Assert.False(counting.IsDone);
        // Once a frame each, after the start, through and after the frame the other routine ended in.
        Assert.Equal((4, 3), (bystander.Ticks, bystander.LateUpdates));
        // Ending the owner is ordinary and logs nothing; only the exception from the condition
        // counts as an error.
        Assert.Equal(how == "waits on a failing condition" ? 1 : 0, world.Log.ErrorCount);
    }
}
