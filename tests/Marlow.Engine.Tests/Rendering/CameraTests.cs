/*
 * Checks how a Camera maps between world space, screen pixels and clip space, and how Camera.Main
 * picks its camera. The mapping tests get their camera from MakeCamera, which resets the world,
 * sets the screen size and aims the camera. They then compare WorldToScreenPoint with known
 * points, with ScreenPointToRay and with the camera's two matrices. The Camera.Main test builds
 * its own objects after a reset.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Rendering;

public sealed class CameraTests
{
    // A camera high above the field looking down at it from behind, as the game frames it.
    private static Camera MakeCamera(int width = 540, int height = 960)
    {
        // The size set here must match the pixels a test expects: 540 by 960 puts the centre at
        // (270, 480).
        var world = World.Reset();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0f, 17.5f, -12.5f);
        go.Transform.LookAt(new Vector3(0f, 0f, 0.6f));
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_point_on_the_forward_axis_lands_at_the_screen_centre_at_its_distance()
    {
        var cam = MakeCamera();
        var p = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.Equal(270f, p.X, 3);
        Assert.Equal(480f, p.Y, 3);
        Assert.Equal(7f, p.Z, 3);
    }

    [Fact]
    public void World_right_is_screen_right_and_world_forward_is_screen_up()
    {
        var cam = MakeCamera();
        // The camera and its target both have x = 0, so a step along world x must leave screen Y
        // unchanged. Screen Y grows upward.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        var far = cam.WorldToScreenPoint(new Vector3(0f, 0f, 3f));
        Assert.True(right.X > centre.X + 1f, $"{right} vs {centre}");
        Assert.Equal(centre.Y, right.Y, 2);
        Assert.True(far.Y > centre.Y + 1f, $"{far} vs {centre}");
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0f);
    }

    [Theory]
    [InlineData(540, 960, 10f, 20f)]
    [InlineData(540, 960, 270f, 480f)]
    [InlineData(1080, 1920, 1000f, 1900f)]
    [InlineData(1280, 720, 5f, 700f)]
    public void Screen_rays_and_world_to_screen_round_trip(int w, int h, float sx, float sy)
    {
        var cam = MakeCamera(w, h);
        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0f));
        // Where the ray meets the field plane y = 0, as the aiming code does.
        var t = -ray.Origin.Y / ray.Direction.Y;
        var hit = ray.GetPoint(t);
        var back = cam.WorldToScreenPoint(hit);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        // Rays start on the near plane and not at the camera's position, so the origin's depth
        // equals NearClipPlane.
        Assert.Equal(cam.NearClipPlane, cam.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void The_projection_matrix_agrees_with_world_to_screen()
    {
        var cam = MakeCamera();
        var world = new Vector3(1.5f, 0.3f, 4f);
        // Vectors are rows here, so the view matrix stands to the left of the projection; swapping
        // them breaks the result.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = cam.WorldToScreenPoint(world);
        // Normalised x and y run from -1 to 1, so an x of 0 becomes 0.5 and then pixel 270 of 540.
        Assert.Equal(screen.X, (ndc.X + 1f) / 2f * 540f, 2);
        Assert.Equal(screen.Y, (ndc.Y + 1f) / 2f * 960f, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        var world = World.Reset();
        new GameObject("plain").AddComponent<Camera>();
        var off = new GameObject("off") { Tag = "MainCamera" }.AddComponent<Camera>();
        off.Enabled = false;
        var main = new GameObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        // With main inactive, neither the disabled tagged camera nor the untagged one may take its
        // place.
        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
