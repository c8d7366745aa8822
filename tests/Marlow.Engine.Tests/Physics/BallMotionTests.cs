/*
 * Checks how a Rigidbody moves over fixed steps of 0.02 s: bouncing off a thin wall, drag, force
 * modes, teleports, kinematic bodies and spin. Each test builds a fresh PhysicsScene, sets
 * properties on a ball, advances with Steps and compares the outcome with figures derived from the
 * step length. Movement takes place in the x-z plane. Vector3Comparer at the end gives the vector
 * assertions of the physics tests their tolerance.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Physics;

public sealed class BallMotionTests
{
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(200f, 30f)]
    [InlineData(200f, 60f)]
    [InlineData(450f, 45f)]
    [InlineData(800f, 20f)]
    public void A_fast_ball_reflects_off_a_thin_wall_at_the_angle_it_came_in(float speed, float angle)
    {
        var scene = new PhysicsScene();
        var wall = scene.WallAcross(nearFaceZ: 3f);
        var ball = scene.Ball(new Vector3(0f, 0.3f, 0f));
        // The angle is measured from +z, the direction straight at the wall: 30 degrees at speed
        // 200 gives about (100, 0, 173).
        var (sin, cos) = MathF.SinCos(angle * Mathf.Deg2Rad);
        ball.Velocity = new Vector3(sin, 0f, cos) * speed;

        // At 800 units per second the ball covers 16 units a step against a wall 0.2 thick, so
        // checking end positions alone would miss it. The slowest case covers 1 unit a step over a
        // gap of 2.75, so twelve steps leave room for the bounce.
        for (var i = 0; i < 12; i++)
        {
            scene.Steps(1);
            Assert.True(ball.Position.Z < 3f, $"step {i}: the ball's centre is at z = {ball.Position.Z}, past the wall's face");
            Assert.Equal(0.3f, ball.Position.Y);
        }

        var v = ball.Velocity;
        Assert.True(v.Z < 0f, $"the ball did not come back: {v}");
        Assert.Equal(speed, v.Length(), speed * 0.01f);
        // A mirror bounce keeps x and flips z; negating z therefore makes the outgoing angle
        // directly comparable with the incoming one, sign included.
        var outAngle = MathF.Atan2(v.X, -v.Z) * Mathf.Rad2Deg;
        Assert.Equal(angle, outAngle, 0.5f);
        Assert.False(wall.IsDestroyed);
    }

    [Fact]
    public void Drag_slows_the_ball_by_one_over_one_plus_drag_times_dt_each_step()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero);
        ball.Drag = 2f;
        ball.Velocity = new Vector3(10f, 0f, 0f);

        scene.Steps(50);

        // Each step divides the speed by 1.04, which leaves about 1.41 after 50 steps. Exponential
        // decay over the same second would leave about 1.35, so the tolerance tells the two rules
        // apart.
        var expected = 10f * MathF.Pow(1f / (1f + 2f * Time.FixedStep), 50);
        Assert.Equal(expected, ball.Velocity.X, 1e-3f);
        Assert.Equal(0f, ball.Velocity.Z);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 u/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule(ForceMode mode, float expectedSpeed)
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero);
        ball.Mass = 2f;
        // The y part of a force has nothing to act on in the field plane.
        ball.AddForce(new Vector3(0f, -500f, 10f), mode);

        scene.Steps(1);

        Assert.Equal(expectedSpeed, ball.Velocity.Z, 1e-4f);
        Assert.Equal(0f, ball.Velocity.Y);
        scene.Steps(1);
        Assert.Equal(expectedSpeed, ball.Velocity.Z, 1e-4f); // a force lasts one step only
    }

    [Fact]
    public void Moved_transforms_teleport_bodies_and_kinematic_bodies_ignore_velocity()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero);
        ball.Velocity = new Vector3(0f, 0f, 5f);
        scene.Steps(10);
        // Ten steps of 0.02 s at 5 units per second make 1 unit.
        Assert.Equal(1f, ball.Position.Z, 1e-3f);

        ball.Transform.Position = new Vector3(7f, 2f, -3f);
        scene.Steps(1);
        // The step starts from the new position and keeps the old velocity: z goes from -3 to
        // -2.9, while y takes the value that was set.
        Assert.Equal(new Vector3(7f, 2f, -2.9f), ball.Position, new Vector3Comparer(1e-3f));

        ball.IsKinematic = true;
        scene.Steps(5);
        // At 5 units per second, five steps would have moved the ball by 0.5; as a kinematic body
        // it stays put.
        Assert.Equal(-2.9f, ball.Position.Z, 1e-3f);
    }

    [Fact]
    public void A_spinning_body_turns_its_transform_about_y()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero);
        // +y in the world turns forward towards +x.
        ball.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        // Fifty steps make one second, hence a quarter turn, from +z to +x.
        scene.Steps(50);
        var forward = ball.Transform.Forward;
        Assert.Equal(new Vector3(1f, 0f, 0f), forward, new Vector3Comparer(1e-3f));
        // The speed of the spin holds because PhysicsScene.Ball sets the angular drag to 0.
        Assert.Equal(MathF.PI / 2f, ball.AngularVelocity.Y, 1e-4f);

        ball.FreezeRotation = true;
        // At the former rate these ten steps would turn the ball a further 18 degrees.
        scene.Steps(10);
        Assert.Equal(new Vector3(1f, 0f, 0f), ball.Transform.Forward, new Vector3Comparer(1e-3f));
    }
}

/// <summary>
/// Measures the distance between the two vectors, so the tolerance bounds the whole error and not
/// each component.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equality within a tolerance cannot be matched by a hash of the components; a constant
    /// ensures that vectors counted as equal have equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
