using System.Numerics;

namespace Marlow.Engine;

/// <summary>A sphere in the object's local space; in the field plane a circle whose radius follows the larger of the x and z scales.</summary>
public sealed class SphereCollider : Collider
{
    private const float MinRadius = 0.001f;

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2f));

    internal override PlanarShape Describe()
    {
        var center = Transform.TransformPoint(Center);
        var r = MathF.Max(MinRadius, WorldRadius);
        return new PlanarShape(true, PlaneMath.ToPlane(center), PlaneMath.AngleOf(Transform.Rotation), r, r, center.Y);
    }
}
