using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector3 = System.Numerics.Vector3;

namespace Marlow.Engine;

/// <summary>
/// The physics of one engine world, in the field plane, on Aether.Physics2D. Each fixed step, after
/// the components' FixedUpdate: moved transforms and changed colliders are taken into the bodies,
/// forces and drag are applied, the plane is stepped, dynamic bodies are written back to their
/// transforms, and then the contacts that began are delivered as OnCollisionEnter / OnTriggerEnter.
/// Game code never runs inside Aether's solver.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>
    /// Aether will not move a body more than 2 units in one step, so fast bodies are stepped in
    /// several sub-steps of at most this much travel each.
    /// </summary>
    private const float MaxTravelPerSubstep = 1f;
    private const float MaxTurnPerSubstep = 1f;
    private const int MaxSubsteps = 16;
    /// <summary>How far a plane ray with no distance limit reaches.</summary>
    private const float FarDistance = 1e5f;

    private readonly AetherWorld _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<ContactRecord> _contacts = new();
    private readonly HashSet<(int, int)> _pairsThisStep = new();
    private readonly int[] _collidesWith = new int[LayerMask.LayerCount];
    private int _filterVersion;

    public PhysicsWorld()
    {
        _world = new AetherWorld(AVector2.Zero);
        _world.ContactManager.BeginContact = RecordBeginContact;
        Array.Fill(_collidesWith, -1);
    }

    /// <summary>Whether ray casts that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Sub-steps the last fixed step was cut into (1 unless something moved fast).</summary>
    public int LastSubsteps { get; private set; }

    // ---- registration (from the components' OnEnable / OnDisable) ----

    internal void Register(Collider c)
    {
        if (c.PhysicsWorld == this && _colliders.Contains(c)) return;
        c.PhysicsWorld = this;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        DetachFixture(c);
        RemoveStaticBody(c);
        c.Owner = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.PhysicsWorld == this && _bodies.Contains(rb)) return;
        rb.PhysicsWorld = this;
        _bodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        _bodies.Remove(rb);
        foreach (var c in _colliders)
            if (c.Owner == rb) { DetachFixture(c); c.Owner = null; }
        if (rb.Body != null)
        {
            _world.Remove(rb.Body);
            rb.Body = null;
        }
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collidesWith[layer1] &= ~(1 << layer2);
            _collidesWith[layer2] &= ~(1 << layer1);
        }
        else
        {
            _collidesWith[layer1] |= 1 << layer2;
            _collidesWith[layer2] |= 1 << layer1;
        }
        _filterVersion++;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collidesWith[layer1] & (1 << layer2)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerMask.LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    private static int LayerOf(Collider c) => c.GameObject.Layer is var l and >= 0 and < LayerMask.LayerCount ? l : 0;

    // ---- the step ----

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step of dt seconds; the frame loop calls it after the components' FixedUpdate.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        SyncTransforms();
        ApplyDynamics(dt);

        var frozen = new List<(Rigidbody rb, AVector2 position)>();
        var substeps = 1;
        foreach (var rb in _bodies)
        {
            if (rb.Body == null || rb.IsKinematic) continue;
            var b = rb.Body;
            substeps = Math.Max(substeps, (int)MathF.Ceiling(b.LinearVelocity.Length() * dt / MaxTravelPerSubstep));
            substeps = Math.Max(substeps, (int)MathF.Ceiling(MathF.Abs(b.AngularVelocity) * dt / MaxTurnPerSubstep));
            if ((rb.Constraints & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ)) != 0)
                frozen.Add((rb, b.Position));
        }
        substeps = Math.Min(substeps, MaxSubsteps);
        LastSubsteps = substeps;

        _contacts.Clear();
        _pairsThisStep.Clear();
        for (var i = 0; i < substeps; i++) _world.Step(dt / substeps);
        // Aether finds overlaps that the last move made only when it next collides; a step of no
        // time collides without moving, so a trigger entered in this step is reported in it.
        _world.Step(0f);

        foreach (var (rb, before) in frozen) HoldFrozenAxes(rb, before);
        WriteBack();
        DeliverContacts();
    }

    /// <summary>
    /// Takes moved transforms, new and changed colliders and body settings into the simulation.
    /// Queries call it first, so they see the scene as it stands now.
    /// </summary>
    public void SyncTransforms()
    {
        foreach (var rb in _bodies) SyncBody(rb);
        foreach (var c in _colliders) SyncCollider(c);
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (b.BodyType == BodyType.Dynamic && b.Mass != rb.Mass) b.Mass = rb.Mass;
        }
    }

    private void SyncBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var position = PlaneMath.ToPlane(t.Position);
        var angle = PlaneMath.AngleOf(t.Rotation);
        var type = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (rb.Body == null)
        {
            rb.Body = _world.CreateBody(position, angle, type);
            rb.Body.Tag = rb;
            rb.Body.LinearDamping = 0f;
            rb.Body.AngularDamping = 0f;
            rb.BodyAngle = angle;
        }
        else if (position != rb.SyncedPosition || angle != rb.SyncedAngle)
        {
            // Someone moved the transform since the last step: the body jumps there.
            rb.Body.SetTransform(position, angle);
            rb.BodyAngle = angle;
        }
        rb.SyncedPosition = position;
        rb.SyncedAngle = angle;

        var b = rb.Body;
        if (b.BodyType != type) b.BodyType = type;
        var bullet = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        if (b.IsBullet != bullet) b.IsBullet = bullet;
        var fixedRotation = (rb.Constraints & RigidbodyConstraints.FreezeRotationY) != 0;
        if (b.FixedRotation != fixedRotation) b.FixedRotation = fixedRotation;
    }

    private void SyncCollider(Collider c)
    {
        var owner = c.AttachedRigidbody;
        if (owner != null && (owner.PhysicsWorld != this || owner.Body == null)) owner = null;
        var shape = c.Describe();

        Body body;
        AVector2 offset;
        float angle;
        if (owner != null)
        {
            RemoveStaticBody(c);
            body = owner.Body!;
            offset = PlaneMath.ToLocal(shape.Center, owner.SyncedPosition, owner.SyncedAngle);
            angle = WrapAngle(shape.Angle - owner.SyncedAngle);
        }
        else
        {
            // A static collider has a body of its own, standing at the collider's centre.
            if (c.StaticBody == null)
            {
                DetachFixture(c);
                c.StaticBody = _world.CreateBody(shape.Center, shape.Angle, BodyType.Static);
                c.StaticBody.Tag = c;
            }
            else if (c.StaticBody.Position != shape.Center || c.StaticBody.Rotation != shape.Angle)
            {
                c.StaticBody.SetTransform(shape.Center, shape.Angle);
            }
            body = c.StaticBody;
            offset = AVector2.Zero;
            angle = 0f;
        }

        var layer = LayerOf(c);
        var key = new FixtureKey(body, shape.IsCircle, offset, angle, shape.HalfX, shape.HalfY,
            c.IsTrigger, c.Friction, c.Bounciness, layer, _filterVersion);
        if (c.Fixture != null && c.Key.Matches(key)) return;

        DetachFixture(c);
        Shape s = shape.IsCircle
            ? new CircleShape(shape.HalfX, 1f) { Position = offset }
            : new PolygonShape(PolygonTools.CreateRectangle(shape.HalfX, shape.HalfY, offset, angle), 1f);
        var f = body.CreateFixture(s);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)_collidesWith[layer];
        c.Fixture = f;
        c.Key = key;
        c.Owner = owner;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static void DetachFixture(Collider c)
    {
        var f = c.Fixture;
        c.Fixture = null;
        c.Key = default;
        f?.Body?.Remove(f);
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        if (c.Fixture != null && c.Fixture.Body == c.StaticBody) { c.Fixture = null; c.Key = default; }
        _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    /// <summary>Forces, drag and velocities set by game code go into the bodies; kinematic bodies only follow their transforms.</summary>
    private void ApplyDynamics(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (rb.IsKinematic)
            {
                rb.PendingAcceleration = AVector2.Zero;
                if (b.LinearVelocity != AVector2.Zero) b.LinearVelocity = AVector2.Zero;
                if (b.AngularVelocity != 0f) b.AngularVelocity = 0f;
                continue;
            }

            var v = rb.PlaneVelocity + rb.PendingAcceleration * dt;
            rb.PendingAcceleration = AVector2.Zero;
            var w = rb.PlaneAngularVelocity;
            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            if ((rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Y = 0f;
            if ((rb.Constraints & RigidbodyConstraints.FreezeRotationY) != 0) w = 0f;
            rb.PlaneVelocity = v;
            rb.PlaneAngularVelocity = w;

            if (rb.SleepRequested)
            {
                rb.SleepRequested = false;
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0f;
                b.Awake = false;
                continue;
            }
            // Writing only real changes lets a resting body fall asleep.
            if (b.LinearVelocity != v) b.LinearVelocity = v;
            if (b.AngularVelocity != w) b.AngularVelocity = w;
            if (rb.WakeRequested) { rb.WakeRequested = false; b.Awake = true; }
        }
    }

    private static void HoldFrozenAxes(Rigidbody rb, AVector2 before)
    {
        var b = rb.Body!;
        var p = b.Position;
        var v = b.LinearVelocity;
        if ((rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0) { p.X = before.X; v.X = 0f; }
        if ((rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0) { p.Y = before.Y; v.Y = 0f; }
        if (p != b.Position) b.SetTransform(p, b.Rotation);
        if (v != b.LinearVelocity) b.LinearVelocity = v;
    }

    /// <summary>Dynamic bodies move their transforms: x and z from the plane, the heading turned by the plane's turn; y is kept.</summary>
    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (b.BodyType != BodyType.Dynamic) continue;
            var t = rb.Transform;
            var p = b.Position;
            var old = t.Position;
            if (old.X != p.X || old.Z != p.Y) t.Position = new Vector3(p.X, old.Y, p.Y);
            var turn = b.Rotation - rb.BodyAngle;
            if (turn != 0f)
            {
                t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn));
                rb.BodyAngle = b.Rotation;
            }
            rb.SyncedPosition = PlaneMath.ToPlane(t.Position);
            rb.SyncedAngle = PlaneMath.AngleOf(t.Rotation);
            rb.PlaneVelocity = b.LinearVelocity;
            rb.PlaneAngularVelocity = b.AngularVelocity;
        }
    }

    // ---- contacts ----

    private readonly record struct ContactRecord(
        Collider A, Collider B, bool IsTrigger, AVector2 Normal, AVector2 Point, AVector2 VelocityA, AVector2 VelocityB);

    /// <summary>Called by Aether inside its step: only notes the contact, once per pair and step.</summary>
    private bool RecordBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa?.Tag is not Collider a || fb?.Tag is not Collider b) return true;
        var pair = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
        if (!_pairsThisStep.Add(pair)) return true;

        var trigger = fa.IsSensor || fb.IsSensor;
        var normal = AVector2.Zero;
        var point = (fa.Body.Position + fb.Body.Position) * 0.5f;
        if (!trigger)
        {
            contact.GetWorldManifold(out normal, out var points);
            if (contact.Manifold.PointCount > 0) point = points[0];
        }
        _contacts.Add(new ContactRecord(a, b, trigger, normal, point, fa.Body.LinearVelocity, fb.Body.LinearVelocity));
        return true;
    }

    private void DeliverContacts()
    {
        if (_contacts.Count == 0) return;
        var records = _contacts.ToArray();
        _contacts.Clear();
        foreach (var r in records)
        {
            if (r.IsTrigger)
            {
                Deliver(r.A, r.B, static (c, other, _) => c.OnTriggerEnter(other), null, "OnTriggerEnter");
                Deliver(r.B, r.A, static (c, other, _) => c.OnTriggerEnter(other), null, "OnTriggerEnter");
            }
            else
            {
                // Aether's normal points from A to B; each side is told the normal pointing at itself.
                Deliver(r.A, r.B, static (c, _, col) => c.OnCollisionEnter(col!),
                    MakeCollision(r.A, r.B, -r.Normal, r.Point, r.VelocityB - r.VelocityA), "OnCollisionEnter");
                Deliver(r.B, r.A, static (c, _, col) => c.OnCollisionEnter(col!),
                    MakeCollision(r.B, r.A, r.Normal, r.Point, r.VelocityA - r.VelocityB), "OnCollisionEnter");
            }
        }
    }

    private static Collision MakeCollision(Collider receiver, Collider other, AVector2 normal, AVector2 point, AVector2 relative)
    {
        var y = receiver.IsDestroyed ? 0f : receiver.Transform.Position.Y;
        return new Collision(other, PlaneMath.ToWorld(point, y), PlaneMath.ToWorld(normal, 0f), PlaneMath.ToWorld(relative, 0f));
    }

    /// <summary>
    /// Tells the components of the receiver's object (and of its body's object, when that is another)
    /// about the other collider. Anything that a callback deactivates or destroys hears no more.
    /// </summary>
    private static void Deliver(Collider receiver, Collider other, Action<Component, Collider, Collision?> call, Collision? collision, string what)
    {
        if (!receiver.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        var first = receiver.GameObject;
        var second = receiver.Owner?.GameObject;
        DeliverTo(first, receiver, other, call, collision, what);
        if (second != null && second != first) DeliverTo(second, receiver, other, call, collision, what);
    }

    private static void DeliverTo(GameObject go, Collider receiver, Collider other, Action<Component, Collider, Collision?> call, Collision? collision, string what)
    {
        var world = World.Current;
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is Transform || comp.IsDestroyed || !comp.Enabled) continue;
            if (!go.ActiveInHierarchy || !receiver.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
            world.Invoke(comp, x => call(x, other, collision), what);
        }
    }

    // ---- queries ----

    private bool Candidate(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        if (c.Fixture == null || !c.IsActiveAndEnabled) return false;
        if ((layerMask & (1 << LayerOf(c))) == 0) return false;
        if (!c.IsTrigger) return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    /// <summary>
    /// A world ray (a camera ray, say) against every collider: the ray meets the horizontal plane
    /// through the collider's centre, and hits when that point lies inside the collider's outline.
    /// Hits come nearest first.
    /// </summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        SyncTransforms();
        var hits = new List<RaycastHit>();
        var dir = ray.Direction;
        if (MathF.Abs(dir.Y) < 1e-8f) return hits;
        foreach (var c in _colliders)
        {
            if (!Candidate(c, layerMask, triggers)) continue;
            var planeY = c.Describe().PlaneY;
            var t = (planeY - ray.Origin.Y) / dir.Y;
            if (t < 0f || t > maxDistance) continue;
            var point = ray.GetPoint(t);
            var planar = PlaneMath.ToPlane(point);
            if (!c.Fixture!.TestPoint(ref planar)) continue;
            hits.Add(new RaycastHit
            {
                Point = new Vector3(point.X, planeY, point.Z),
                Normal = dir.Y < 0f ? Vector3.UnitY : -Vector3.UnitY,
                Distance = t,
                Collider = c,
            });
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// A ray along the field plane from origin (y is ignored, and the hit keeps the origin's y).
    /// A collider that contains the origin is not hit. Hits come nearest first.
    /// </summary>
    public List<RaycastHit> PlaneRaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, bool nearestOnly)
    {
        SyncTransforms();
        var hits = new List<RaycastHit>();
        var d = new AVector2(direction.X, direction.Z);
        var length = d.Length();
        if (length < 1e-9f || !(maxDistance > 0f)) return hits;
        d /= length;
        var reach = MathF.Min(maxDistance, FarDistance);
        var from = PlaneMath.ToPlane(origin);
        var to = from + d * reach;

        _world.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider c || !Candidate(c, layerMask, triggers)) return -1f;
            var hit = new RaycastHit
            {
                Point = PlaneMath.ToWorld(point, origin.Y),
                Normal = PlaneMath.ToWorld(normal, 0f),
                Distance = fraction * reach,
                Collider = c,
            };
            if (!nearestOnly) { hits.Add(hit); return 1f; }
            hits.Clear();
            hits.Add(hit);
            return fraction; // only nearer hits from here on
        }, from, to);

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// Sweeps a circle of the given radius along the field plane from origin (y ignored; the hit
    /// keeps the origin's y). Colliders the circle overlaps at the start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        SyncTransforms();
        hit = default;
        var d = new AVector2(direction.X, direction.Z);
        var length = d.Length();
        if (length < 1e-9f || !(maxDistance >= 0f) || !(radius >= 0f)) return false;
        d /= length;
        var from = PlaneMath.ToPlane(origin);
        var best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!Candidate(c, layerMask, triggers)) continue;
            if (!CircleCast.Cast(c.Describe(), from, d, radius, MathF.Min(maxDistance, best), out var t, out var point, out var normal)) continue;
            best = t;
            hit = new RaycastHit
            {
                Point = PlaneMath.ToWorld(point, origin.Y),
                Normal = PlaneMath.ToWorld(normal, 0f),
                Distance = t,
                Collider = c,
            };
        }
        return !float.IsPositiveInfinity(best);
    }
}
