using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.Ball;

/// <summary>
/// Keeps the ball's visible body standing on the field whatever the ball's scale. The ball's centre
/// stays at its start height, so a ball grown by a buff would sink into the surface; its body rises by
/// what its radius grew instead.
/// </summary>
public sealed class BallBody : Component
{
    /// <summary>The height of the field's surface.</summary>
    public const float SurfaceY = 0f;

    protected override void LateUpdate()
    {
        if (Transform.Parent is not { } ball) return;
        var scale = ball.LossyScale.Y;
        if (scale <= 0f) return;
        // The body is a unit sphere: its radius is half its own scale, in the ball's units.
        var radius = 0.5f * Transform.LocalScale.Y * scale;
        var lift = MathF.Max(0f, radius - (ball.Position.Y - SurfaceY));
        Transform.LocalPosition = new Vector3(0f, lift / scale, 0f);
    }
}
