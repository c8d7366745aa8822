using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Marlow.Engine;

/// <summary>
/// A body that moves in the field plane. The physics world steps it after the components' fixed
/// updates and writes its x, z and heading back to the transform; the object's y stays where it is.
/// Velocities are kept here between steps, so they can be read and set before the first step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private AVector2 _velocity;
    private float _angularVelocity;

    internal PhysicsWorld? PhysicsWorld;
    internal Body? Body;
    /// <summary>Velocity to add over the next step, per second (forces and accelerations).</summary>
    internal AVector2 PendingAcceleration;
    internal bool SleepRequested;
    internal bool WakeRequested;
    /// <summary>The transform's plane pose as the world last saw it; a different pose means someone moved it.</summary>
    internal AVector2 SyncedPosition;
    internal float SyncedAngle;
    /// <summary>The body's own angle at the last write-back; its turn since then is applied to the transform.</summary>
    internal float BodyAngle;

    /// <summary>World velocity; its y is always 0.</summary>
    public Vector3 Velocity
    {
        get => new(_velocity.X, 0f, _velocity.Y);
        set => _velocity = new AVector2(value.X, value.Z);
    }

    /// <summary>Radians per second about the world axes; only the turn about y exists.</summary>
    public Vector3 AngularVelocity
    {
        get => new(0f, -_angularVelocity, 0f);
        set => _angularVelocity = -value.Y;
    }

    /// <summary>Linear damping: each step the velocity is multiplied by 1 / (1 + Drag * dt).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(1e-7f, value);
    }

    /// <summary>A kinematic body follows its transform and is not moved by contacts or velocity.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Kept for game code that sets it; the field plane has no gravity.</summary>
    public bool UseGravity { get; set; } = true;

    public CollisionDetectionMode CollisionDetectionMode { get; set; }
    public RigidbodyInterpolation Interpolation { get; set; }
    public RigidbodyConstraints Constraints { get; set; }

    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>The body's world position (the transform's); setting it moves the body there at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a position; it is taken up before the next step.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var f = new AVector2(force.X, force.Z);
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += f / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += f; break;
            case ForceMode.Impulse: _velocity += f / _mass; break;
            case ForceMode.VelocityChange: _velocity += f; break;
        }
        WakeUp();
    }

    /// <summary>Stops the body and lets it rest until something touches it or it is given a velocity.</summary>
    public void Sleep()
    {
        _velocity = AVector2.Zero;
        _angularVelocity = 0f;
        PendingAcceleration = AVector2.Zero;
        SleepRequested = true;
        WakeRequested = false;
    }

    public void WakeUp()
    {
        WakeRequested = true;
        SleepRequested = false;
    }

    public bool IsSleeping() => SleepRequested || (Body != null && !Body.Awake);

    internal AVector2 PlaneVelocity { get => _velocity; set => _velocity = value; }
    internal float PlaneAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    protected internal override void OnEnable() =>
        World.Current.GetOrAddSystem(() => new PhysicsWorld()).Register(this);

    protected internal override void OnDisable() => PhysicsWorld?.Unregister(this);
}
