using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Marlow.Engine;

/// <summary>
/// Sweeps a circle along a line against one collider outline in the field plane, exactly: the
/// circle touches the outline where its centre's ray meets the outline grown by the radius.
/// </summary>
internal static class CircleCast
{
    /// <summary>
    /// Distance along dir (a unit vector) at which the circle first touches the shape, with the
    /// touching point and the normal there; false when it never does, or overlaps it at the start.
    /// </summary>
    public static bool Cast(in PlanarShape shape, AVector2 origin, AVector2 dir, float radius, float maxDistance,
        out float distance, out AVector2 point, out AVector2 normal)
    {
        distance = 0f;
        point = normal = AVector2.Zero;
        // Work in the shape's own frame, where a box is axis-aligned and centred.
        var o = PlaneMath.Rotate(origin - shape.Center, -shape.Angle);
        var d = PlaneMath.Rotate(dir, -shape.Angle);

        float t;
        if (shape.IsCircle)
        {
            if (!RayCircle(o, d, AVector2.Zero, shape.HalfX + radius, out t)) return false;
        }
        else
        {
            var hx = shape.HalfX;
            var hy = shape.HalfY;
            if (Inside(o, hx, hy, radius)) return false;
            t = float.PositiveInfinity;
            if (RayBox(o, d, hx + radius, hy, out var a)) t = MathF.Min(t, a);
            if (RayBox(o, d, hx, hy + radius, out a)) t = MathF.Min(t, a);
            for (var i = 0; i < 4; i++)
            {
                var corner = new AVector2((i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? -hy : hy);
                if (RayCircle(o, d, corner, radius, out a)) t = MathF.Min(t, a);
            }
            if (float.IsPositiveInfinity(t)) return false;
        }
        if (t > maxDistance) return false;

        var centre = o + d * t;
        AVector2 touch;
        if (shape.IsCircle)
        {
            var n = centre;
            n.Normalize();
            touch = n * shape.HalfX;
        }
        else
        {
            touch = new AVector2(Math.Clamp(centre.X, -shape.HalfX, shape.HalfX), Math.Clamp(centre.Y, -shape.HalfY, shape.HalfY));
        }
        var localNormal = centre - touch;
        if (localNormal.LengthSquared() < 1e-12f) localNormal = -d;
        localNormal.Normalize();

        distance = t;
        point = PlaneMath.Rotate(touch, shape.Angle) + shape.Center;
        normal = PlaneMath.Rotate(localNormal, shape.Angle);
        return true;
    }

    private static bool Inside(AVector2 p, float hx, float hy, float r)
    {
        var dx = MathF.Max(0f, MathF.Abs(p.X) - hx);
        var dy = MathF.Max(0f, MathF.Abs(p.Y) - hy);
        return dx * dx + dy * dy < r * r;
    }

    /// <summary>First t ≥ 0 where o + d t enters the circle; false from inside it.</summary>
    private static bool RayCircle(AVector2 o, AVector2 d, AVector2 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        var b = m.X * d.X + m.Y * d.Y;
        var k = m.LengthSquared() - r * r;
        if (k < 0f) return false;
        if (b > 0f) return false;
        var disc = b * b - k;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>First t ≥ 0 where o + d t enters the centred box of half sides hx, hy.</summary>
    private static bool RayBox(AVector2 o, AVector2 d, float hx, float hy, out float t)
    {
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        t = 0f;
        if (!Slab(o.X, d.X, hx, ref tMin, ref tMax) || !Slab(o.Y, d.Y, hy, ref tMin, ref tMax)) return false;
        t = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float h, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        var t1 = (-h - o) / d;
        var t2 = (h - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}
