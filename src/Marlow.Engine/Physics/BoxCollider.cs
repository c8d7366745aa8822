using System.Numerics;

namespace Marlow.Engine;

/// <summary>A box in the object's local space; in the field plane it is the rectangle of its x and z sides.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Smallest half side given to the physics shape; a flatter box would have no area.</summary>
    private const float MinHalfExtent = 0.005f;

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Size * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = t.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override PlanarShape Describe()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var center = t.TransformPoint(Center);
        return new PlanarShape(
            false,
            PlaneMath.ToPlane(center),
            PlaneMath.AngleOf(t.Rotation),
            MathF.Max(MinHalfExtent, MathF.Abs(Size.X * scale.X) * 0.5f),
            MathF.Max(MinHalfExtent, MathF.Abs(Size.Z * scale.Z) * 0.5f),
            center.Y);
    }
}
