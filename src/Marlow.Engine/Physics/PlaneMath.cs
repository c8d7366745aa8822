using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Marlow.Engine;

/// <summary>
/// The mapping between the world and the field plane: world (x, z) is plane (x, y), and a turn of
/// the world about +y (which takes +z towards +x) is a clockwise, so negative, plane angle.
/// </summary>
internal static class PlaneMath
{
    public static AVector2 ToPlane(Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToWorld(AVector2 v, float y) => new(v.X, y, v.Y);

    /// <summary>The plane angle (radians) of a world rotation's heading.</summary>
    public static float AngleOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z > 1e-12f) return -MathF.Atan2(f.X, f.Z);
        // Looking straight up or down: the right axis still carries the heading.
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(r.Z, r.X);
    }

    public static AVector2 Rotate(AVector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new AVector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A world-plane point seen from a body at bodyPosition turned by bodyAngle.</summary>
    public static AVector2 ToLocal(AVector2 point, AVector2 bodyPosition, float bodyAngle) =>
        Rotate(point - bodyPosition, -bodyAngle);

    public static bool Near(float a, float b, float tolerance = 1e-5f) => MathF.Abs(a - b) <= tolerance;
}
