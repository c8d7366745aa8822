using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Marlow.Engine;

/// <summary>
/// Base of the box and sphere colliders. The physics world gives each enabled collider a fixture in
/// the field plane: on the nearest rigidbody above it, or on a static body of its own. Shape, trigger
/// flag, material, layer and scale are read again before every step, so changing any of them at run
/// time takes effect on the next step; disabling the collider removes its fixture.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? PhysicsWorld;
    internal Fixture? Fixture;
    internal Body? StaticBody;
    internal Rigidbody? Owner;
    internal FixtureKey Key;

    /// <summary>A trigger reports entries but does not push anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Restitution of contacts; the larger of the two colliders' values is used.</summary>
    public float Bounciness { get; set; } = 1f;

    /// <summary>Friction of contacts; the geometric mean of the two colliders' values is used.</summary>
    public float Friction { get; set; }

    /// <summary>The nearest enabled rigidbody on this object or above it; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>The world box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The collider's outline in the field plane, in world terms, and the height it sits at.</summary>
    internal abstract PlanarShape Describe();

    protected internal override void OnEnable() =>
        World.Current.GetOrAddSystem(() => new PhysicsWorld()).Register(this);

    protected internal override void OnDisable() => PhysicsWorld?.Unregister(this);
}

/// <summary>A collider's outline in the field plane: a box (half extents) or a circle (radius).</summary>
internal readonly record struct PlanarShape(bool IsCircle, AVector2 Center, float Angle, float HalfX, float HalfY, float PlaneY);

/// <summary>Everything a fixture was built from; a difference means the fixture is rebuilt.</summary>
internal readonly record struct FixtureKey(
    Body? Body, bool IsCircle, AVector2 Offset, float Angle, float HalfX, float HalfY,
    bool IsSensor, float Friction, float Restitution, int Layer, int FilterVersion)
{
    public bool Matches(in FixtureKey o) =>
        Body == o.Body && IsCircle == o.IsCircle && IsSensor == o.IsSensor && Layer == o.Layer && FilterVersion == o.FilterVersion &&
        Friction == o.Friction && Restitution == o.Restitution &&
        PlaneMath.Near(Offset.X, o.Offset.X) && PlaneMath.Near(Offset.Y, o.Offset.Y) && PlaneMath.Near(Angle, o.Angle) &&
        PlaneMath.Near(HalfX, o.HalfX) && PlaneMath.Near(HalfY, o.HalfY);
}

/// <summary>What a collision callback receives: the other collider and the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the two touched, at the height of the receiving object's collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other body's velocity minus the receiver's, at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
