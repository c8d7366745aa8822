/*
 * Checks physics queries: what rays and circle casts hit, in which order and at what distance, and
 * how layers, triggers and collider sizes affect that. Rays given as a Ray are cast from above in
 * three dimensions, while those given as an origin and a direction run flat through the field,
 * with distances measured in its plane. Most tests query without running a step first, so new
 * colliders must be found straight away. The EnginePhysics alias is needed because plain Physics
 * would mean the enclosing namespace.
 */
using System.Numerics;
using Marlow.Engine;
using EnginePhysics = Marlow.Engine.Physics;

namespace Marlow.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static readonly Vector3 Camera = new(0f, 12f, -6f);

    private static Ray CameraRayTo(Vector3 target) => new(Camera, target - Camera);

    /// <summary>
    /// Unturned, the area covers x from -2 to 2 and z from -1 to 5; turned, x from -3 to 3 and z
    /// from 0 to 4. Hence x = 2.9 is a hit and z = 4.5 a miss once it is turned.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, false, true)]
    [InlineData(1.9f, 4.9f, false, true)]
    [InlineData(2.1f, 2f, false, false)]   // just right of the 4 wide area
    [InlineData(0f, -1.2f, false, false)]  // just in front of it
    [InlineData(2.9f, 2f, true, true)]     // turned a quarter, the area is 6 wide
    [InlineData(0f, 4.5f, true, false)]
    public void A_camera_ray_hits_the_aim_area_where_it_meets_its_plane_and_misses_outside(float x, float z, bool turned, bool hits)
    {
        // Built for its constructor alone, which resets the world, so the area below is the one
        // collider in it.
        new PhysicsScene();
        var area = new GameObject("AimArea_Default") { Layer = LayerMask.NameToLayer("AimAreaLayer") };
        area.Transform.Position = new Vector3(0f, 0.5f, 2f);
        if (turned) area.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        area.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        area.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2f); // 4 by 6 after scaling

        var target = new Vector3(x, 0.5f, z);
        var found = EnginePhysics.Raycast(CameraRayTo(target), out var hit, 1000f, LayerMask.GetMask("AimAreaLayer"));

        Assert.Equal(hits, found);
        if (!hits) return;
        // The target lies at y = 0.5, the middle of the box, while its top is at 0.55. The ray is
        // thus expected to meet the centre plane and not the upper face.
        Assert.Equal(target, hit.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The direction passed in is target minus camera, which is not of length 1, yet the
        // distance must come out in world units.
        Assert.Equal(Vector3.Distance(Camera, target), hit.Distance, 1e-3f);
        Assert.Same(area.Transform, hit.Transform);
    }

    [Fact]
    public void Layer_masks_and_trigger_settings_decide_what_a_camera_ray_sees()
    {
        var scene = new PhysicsScene();
        // The four boxes are stacked under the ray at heights 0 to 3, so each filter that removes
        // the nearest one reveals the next below it.
        var ground = scene.Box("ground", new Vector3(0f, 0f, 0f), new Vector3(10f, 0.1f, 10f), "AimAreaLayer");
        var block = scene.Box("block", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), "Block");
        var glass = scene.Box("glass", new Vector3(0f, 2f, 0f), new Vector3(1f, 0.1f, 1f), "Ignore Raycast");
        var zone = scene.Box("zone", new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 1f), "Trigger");
        zone.IsTrigger = true;
        var down = new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY);

        // Returns the nearest collider under the given filter, or null on a miss.
        Collider? First(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            EnginePhysics.Raycast(down, out var hit, 100f, mask, q) ? hit.Collider : null;

        Assert.Same(zone, First(EnginePhysics.DefaultRaycastLayers));
        // With the trigger zone left out, the glass would be next; its "Ignore Raycast" layer is
        // not among the default ones, so the block is found.
        Assert.Same(block, First(EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // AllLayers does include the glass, which lies above the block.
        Assert.Same(glass, First(EnginePhysics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(ground, First(LayerMask.GetMask("AimAreaLayer")));
        Assert.Null(First(LayerMask.GetMask("Wall")));
        // Changes what UseGlobal resolves to: the call that found the zone above now passes
        // through it.
        EnginePhysics.QueriesHitTriggers = false;
        Assert.Same(block, First(EnginePhysics.DefaultRaycastLayers));

        // Comparing sequences checks the order too: nearest first.
        Assert.Equal(new Collider[] { block, ground }, EnginePhysics.RaycastAll(down, 100f, LayerMask.GetMask("Block", "AimAreaLayer")).Select(h => h.Collider));
        Assert.False(EnginePhysics.Raycast(down, out _, 9.5f, LayerMask.GetMask("AimAreaLayer"))); // too short to reach
    }

    [Fact]
    public void A_field_ray_from_the_ball_finds_the_wall_it_points_at_and_skips_the_ball_itself()
    {
        var scene = new PhysicsScene();
        var wall = scene.WallAcross(nearFaceZ: 5f);
        var block = scene.Box("block", new Vector3(0f, 0f, 3f), new Vector3(1f, 1f, 1f), "Block");
        var ball = scene.Ball(new Vector3(0f, 0.3f, 0f));

        // The ray starts inside the ball's own sphere, and AllLayers includes the ball's layer, so
        // it is not the mask that keeps the ball out of the result.
        Assert.True(EnginePhysics.Raycast(ball.Position, Vector3.UnitZ, out var first, float.PositiveInfinity, EnginePhysics.AllLayers));
        Assert.Same(block, first.Collider);
        // The block is centred at z = 3 and 1 deep, which puts its near face at 2.5.
        Assert.Equal(new Vector3(0f, 0.3f, 2.5f), first.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0f, 0f, -1f), first.Normal, new Vector3Comparer(1e-4f));
        Assert.Equal(2.5f, first.Distance, 1e-3f);

        // With the blocks masked out the ray goes on to the wall, at any height of the direction.
        Assert.True(EnginePhysics.Raycast(ball.Position, new Vector3(0f, -3f, 1f), out var far, 100f, LayerMask.GetMask("Wall")));
        Assert.Same(wall, far.Collider);
        // The y part of the direction is dropped. Measured along the slanted line, the distance
        // would be about 15.8 and not 5.
        Assert.Equal(5f, far.Distance, 1e-3f);
        Assert.False(EnginePhysics.Raycast(ball.Position, Vector3.UnitZ, out _, 4f, LayerMask.GetMask("Wall")));

        var all = EnginePhysics.RaycastAll(ball.Position, Vector3.UnitZ);
        Assert.Equal(new Collider[] { block, wall }, all.Select(h => h.Collider));
    }

    /// <summary>
    /// The ray starts 5 units from the centre, so the distance is 5 minus the world radius, 0.5 ×
    /// scale × radius: 0.5, 1.5 and 1 for the three cases.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4.5f)]
    [InlineData(3f, 1f, 3.5f)]  // the enlarged ball
    [InlineData(1f, 2f, 4f)]
    public void Growing_a_collider_at_run_time_rebuilds_its_shape(float scale, float radius, float expectedDistance)
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(Vector3.Zero, radius: 0.5f);
        // Brings the ball into the simulation at its old size. No step follows the changes, so the
        // query itself must already see the new shape.
        scene.Steps(1);
        var sphere = ball.GetComponent<SphereCollider>()!;
        ball.Transform.LocalScale = new Vector3(scale);
        sphere.Radius = 0.5f * radius;

        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 1e-3f);
        Assert.Same(ball, hit.Rigidbody);
        // Bounds takes a full size, hence twice the radius: a distance of 3.5 means a radius of
        // 1.5 and a box 3 wide.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2f * (5f - expectedDistance))), sphere.Bounds);
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(8, LayerMask.NameToLayer("AimAreaLayer"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("Trigger", LayerMask.LayerToName(12));
        // 40 is beyond the 32 bits of a mask; the lookup must still return and not throw.
        Assert.Equal("", LayerMask.LayerToName(40));
        // The unknown name must add no bit. Shifting by its index of -1 would set bit 31 in C#.
        Assert.Equal((1 << 9) | (1 << 11), LayerMask.GetMask("Ball", "Wall", "NoSuchLayer"));
    }

    /// <summary>
    /// The distance is how far the centre travels before touching. At x = 0.7 the block's corner is
    /// 0.2 to the side, so contact comes √(0.25² - 0.2²) = 0.15 before z = 2.5, at 2.35. Head on,
    /// it comes a full radius before the face.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "block", 2.25f)]       // straight at the block's face
    [InlineData(0.7f, 0f, "block", 2.35f)]     // beside the block, but the circle clips its corner
    [InlineData(1.5f, 0f, "wall", 4.75f)]      // clear of the block: on to the wall
    [InlineData(0f, 90f, "", 0f)]              // along the wall, touching nothing
    public void A_circle_cast_touches_what_a_ray_through_its_centre_would_miss(float x, float angle, string expected, float distance)
    {
        var scene = new PhysicsScene();
        scene.WallAcross(nearFaceZ: 5f);
        scene.Box("block", new Vector3(0f, 0f, 3f), new Vector3(1f, 1f, 1f), "Block");
        var (sin, cos) = MathF.SinCos(angle * Mathf.Deg2Rad);

        var found = EnginePhysics.SphereCast(new Vector3(x, 0.3f, 0f), 0.25f, new Vector3(sin, 0f, cos), out var hit);

        // An empty expected name marks the case in which the cast must find nothing.
        Assert.Equal(expected != "", found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 1e-3f);
        // The touching point keeps the height of the cast, although the boxes are centred at y =
        // 0.
        Assert.Equal(0.3f, hit.Point.Y);
        // The touching point lies one radius from the circle's centre, along the normal.
        var centre = new Vector3(x, 0.3f, 0f) + new Vector3(sin, 0f, cos) * hit.Distance;
        Assert.Equal(centre, hit.Point + hit.Normal * 0.25f, new Vector3Comparer(1e-3f));
    }
}
