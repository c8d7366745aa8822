/*
 * Checks that a breaking bomb block moves the main camera off its resting place and that the
 * camera then returns to exactly that place, and that reduced motion prevents or stops the
 * movement. Each test builds its own camera in a new MapWorld, steps frames through the headless
 * host and measures the camera's local position.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Map;
using Marlow.Game.Tests.Map;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Gameplay;

public sealed class CameraShakeTests
{
    /// <summary>
    /// Lies away from the origin, so a camera reset to zero instead of its starting position would
    /// fail the comparison.
    /// </summary>
    private static readonly Vector3 Rest = new(0f, 15f, -6f);

    private static CameraShake MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = Rest;
        go.AddComponent<Camera>();
        return go.AddComponent<CameraShake>();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_blast_shakes_the_camera_and_puts_it_back_unless_motion_is_reduced(bool reduced)
    {
        using var w = new MapWorld();
        PlayerOptions.ReducedMotion = reduced;
        var shake = MainCamera();
        w.Place(BlockType.Bomb, 3, 3);
        w.Break(3, 3);

        var furthest = 0f;
        for (var i = 0; i < 10; i++)
        {
            w.Host.Step();
            // The largest offset over ten frames is kept, because a single frame can catch the
            // camera close to its rest.
            furthest = MathF.Max(furthest, Vector3.Distance(shake.Transform.LocalPosition, Rest));
        }
        if (reduced) Assert.Equal(0f, furthest);
        else Assert.InRange(furthest, 0.02f, CameraShake.BlastStrength * 1.5f);

        w.Host.RunSeconds(CameraShake.BlastSeconds + 0.1f);
        Assert.False(shake.Shaking);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Turning_reduced_motion_on_mid_shake_stops_it_at_once()
    {
        using var w = new MapWorld();
        var shake = MainCamera();
        shake.Shake(0.3f, 1f);
        w.Host.Step();
        Assert.True(shake.Shaking);
        PlayerOptions.ReducedMotion = true;
        w.Host.Step();
        Assert.False(shake.Shaking);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }
}
