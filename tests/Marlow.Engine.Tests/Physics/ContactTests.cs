/*
 * Checks which contact callbacks are delivered, to which objects, how often and with what data.
 * Each test builds pieces with PhysicsScene, puts a ContactProbe on the objects of interest, runs
 * some steps and then reads the lists the probes have filled. The tests cover a plain bounce, a
 * trigger crossed by a body whose collider is on a child, walls altered between steps, and
 * callbacks that destroy or hide the other object.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_bounce_is_reported_once_to_both_objects_with_normals_pointing_at_each()
    {
        var scene = new PhysicsScene();
        var wall = scene.WallAcross(nearFaceZ: 2f);
        var wallProbe = wall.GameObject.AddComponent<ContactProbe>();
        var ball = scene.Ball(Vector3.Zero);
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();
        ball.Velocity = new Vector3(0f, 0f, 20f);

        // At 0.4 units a step the ball crosses the gap of 1.75 in the fifth step. The remaining
        // steps would expose a second report of the same bounce.
        scene.Steps(30);

        var hit = Assert.Single(ballProbe.Collisions);
        Assert.Same(wall, hit.Collider);
        // The normal points at the receiver: -z for the ball, +z for the wall further down.
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.Normal, new Vector3Comparer(1e-3f));
        // About -20, which is the resting wall's velocity minus the ball's incoming +20.
        Assert.True(hit.RelativeVelocity.Z < -19f, $"relative velocity {hit.RelativeVelocity}");
        // The point lies on the wall's near face at z = 2, not at the ball's centre, which is a
        // radius of 0.25 further back.
        Assert.Equal(2f, hit.Point.Z, 0.05f);

        var back = Assert.Single(wallProbe.Collisions);
        Assert.Same(ball.GetComponent<SphereCollider>(), back.Collider);
        Assert.Same(ball, back.Rigidbody);
        Assert.Equal(new Vector3(0f, 0f, 1f), back.Normal, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_trigger_reports_entry_once_to_both_objects_and_to_the_body_of_a_child_collider()
    {
        var scene = new PhysicsScene();
        // Centred at z = 3 and 2 deep, the strip reaches from z = 2 to z = 4.
        var strip = scene.Box("strip", new Vector3(0f, 0f, 3f), new Vector3(10f, 1f, 2f), "Trigger");
        strip.IsTrigger = true;
        var stripProbe = strip.GameObject.AddComponent<ContactProbe>();

        // The ball's collider sits on a child; the body's object hears about it as well.
        var ballObject = new GameObject("ball");
        // Assembled by hand because PhysicsScene.Ball puts the collider on the same object as the
        // body.
        var ball = ballObject.AddComponent<Rigidbody>();
        var shell = new GameObject("shell");
        shell.Transform.SetParent(ballObject.Transform);
        var sphere = shell.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        var bodyProbe = ballObject.AddComponent<ContactProbe>();
        var shellProbe = shell.AddComponent<ContactProbe>();
        ball.Velocity = new Vector3(0f, 0f, 5f);

        // The ball covers 10 units, of which about 25 steps overlap the strip, so a trigger that
        // reported on each step would fill the lists.
        scene.Steps(100); // in, through and out again

        Assert.True(ball.Position.Z > 5f, "a trigger must not stop the ball");
        // Assert.Single returns the one element, so each of these lines checks both the count and
        // which collider was reported.
        Assert.Same(sphere, Assert.Single(stripProbe.Triggers));
        Assert.Same(strip, Assert.Single(bodyProbe.Triggers));
        Assert.Same(strip, Assert.Single(shellProbe.Triggers));
        Assert.Empty(bodyProbe.Collisions);
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter.
    /// </summary>
    public enum WallChange { None, MadeTrigger, Disabled, Deactivated, LayerIgnored }

    /// <summary>
    /// The columns are: whether the ball gets past the wall, then the collisions and triggers its
    /// probe has seen. None is the control case: it shows that the ball does hit an unchanged wall.
    /// </summary>
    [Theory]
    [InlineData(WallChange.None, false, 1, 0)]
    [InlineData(WallChange.MadeTrigger, true, 0, 1)]
    [InlineData(WallChange.Disabled, true, 0, 0)]
    [InlineData(WallChange.Deactivated, true, 0, 0)]
    [InlineData(WallChange.LayerIgnored, true, 0, 0)]
    public void Changing_a_wall_at_run_time_takes_effect_on_the_next_step(WallChange change, bool passes, int collisions, int triggers)
    {
        var scene = new PhysicsScene();
        var wall = scene.WallAcross(nearFaceZ: 1f);
        var ball = scene.Ball(Vector3.Zero);
        var probe = ball.GameObject.AddComponent<ContactProbe>();
        scene.Steps(1); // everything is in the simulation now, with the wall solid
        ball.Velocity = new Vector3(0f, 0f, 50f); // reaches the wall within the next step

        switch (change)
        {
            case WallChange.MadeTrigger: wall.IsTrigger = true; break;
            case WallChange.Disabled: wall.Enabled = false; break;
            case WallChange.Deactivated: wall.GameObject.SetActive(false); break;
            // Written in full because plain Physics would mean the enclosing namespace here and
            // not the engine's class.
            case WallChange.LayerIgnored: Marlow.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Ball"), LayerMask.NameToLayer("Wall")); break;
        }
        scene.Steps(1);
        // Counted after a single step: the ball moves 1 unit and the gap is 0.75, so a change
        // applied one step late would show up as a wrong count.
        Assert.Equal(collisions, probe.Collisions.Count);
        Assert.Equal(triggers, probe.Triggers.Count);
        scene.Steps(5);
        // The wall ends at z = 1.2, so a ball of radius 0.25 beyond 1.5 is fully clear of it. One
        // that bounced is on its way towards negative z.
        Assert.Equal(passes, ball.Position.Z > 1.5f);

        if (change is WallChange.Disabled or WallChange.Deactivated)
        {
            // Back on: the wall stops the ball again.
            ball.Transform.Position = Vector3.Zero;
            ball.Velocity = new Vector3(0f, 0f, 50f);
            // Both switches are set whichever case runs; the one that was not touched is already
            // on.
            wall.Enabled = true;
            wall.GameObject.SetActive(true);
            scene.Steps(6);
            Assert.True(ball.Position.Z < 1f);
            // The first pass recorded nothing, so this single entry comes from the wall being
            // solid again.
            Assert.Single(probe.Collisions);
        }
    }

    [Fact]
    public void A_callback_that_destroys_or_hides_the_other_object_does_not_break_later_contacts()
    {
        var scene = new PhysicsScene();
        // Two balls hit one block in the same step from either side; a third block is hidden by its hit.
        var block = scene.Box("block", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f), "Block");
        var blockProbe = block.GameObject.AddComponent<ContactProbe>();
        var hidden = scene.Box("hidden", new Vector3(10f, 0f, 20f), new Vector3(1f, 1f, 1f), "Block");
        // Both balls start 0.25 from the block's faces and move 0.4 a step, so they reach it in
        // the same first step.
        var left = scene.Ball(new Vector3(-1f, 0f, 0f), name: "left");
        var right = scene.Ball(new Vector3(1f, 0f, 0f), name: "right");
        var third = scene.Ball(new Vector3(9f, 0f, 20f), name: "third");
        var probes = new[] { left, right, third }.Select(b => b.GameObject.AddComponent<ContactProbe>()).ToArray();
        // The filter limits destruction to the block, so a ball that touches something else, such
        // as the other ball, leaves it alone.
        void Destroy(Collision c) { if (c.Collider == block) EngineObject.DestroyImmediate(c.GameObject); }
        probes[0].OnCollision = Destroy;
        probes[1].OnCollision = Destroy;
        probes[2].OnCollision = c => { if (c.Collider == hidden) c.GameObject.SetActive(false); };
        left.Velocity = new Vector3(20f, 0f, 0f);
        right.Velocity = new Vector3(-20f, 0f, 0f);
        third.Velocity = new Vector3(20f, 0f, 0f);

        var errors = new List<string>();
        scene.World.Log.AddSink(new ErrorSink(errors));
        scene.Steps(20);

        Assert.Empty(errors);
        Assert.True(block.IsDestroyed);
        Assert.False(hidden.GameObject.ActiveInHierarchy);
        // Whoever came first destroyed the block; nobody heard of it after that.
        Assert.Equal(1, probes[0].Collisions.Concat(probes[1].Collisions).Count(c => c.Collider == block));
        // None or one: it depends on whether the block hears of the contact before or after a
        // ball's callback destroys it.
        Assert.True(blockProbe.Collisions.Count <= 1);
        Assert.Single(probes[2].Collisions);
        // The hit that was reported has bounced the ball; the hidden block stops nothing after it.
        third.Transform.Position = new Vector3(9f, 0f, 20f);
        third.Velocity = new Vector3(20f, 0f, 0f);
        scene.Steps(10);
        // Ten steps of 0.4 take the ball from x = 9 to 13, through the space between 9.5 and 10.5
        // where the block was. A block that still counted would have turned it back.
        Assert.True(third.Position.X > 11f);
        // Still the hit from the first run; the second run past the hidden block must add no
        // other.
        Assert.Single(probes[2].Collisions, c => c.Collider == hidden);
    }
}

/// <summary>
/// Appends to a list owned by the test, which can therefore read the errors after the steps have
/// run.
/// </summary>
internal sealed class ErrorSink(List<string> errors) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) errors.Add(message);
    }
}
