using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Physics;

/// <summary>A fresh world with a 50 Hz host and helpers that build the usual field pieces.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        World = World.Reset();
        Host = new HeadlessHost(World, Time.FixedStep);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>A continuous ball with restitution 1 and no friction, as the game's ball is set up.</summary>
    public Rigidbody Ball(Vector3 position, float radius = 0.25f, string name = "ball")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("Ball") };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>A static box; size is in world units (x, y, z).</summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, string layer = "Default")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A wall 0.2 thick across the field, with its near face at z = nearFaceZ.</summary>
    public BoxCollider WallAcross(float nearFaceZ, string name = "wall") =>
        Box(name, new Vector3(0f, 0f, nearFaceZ + 0.1f), new Vector3(400f, 1f, 0.2f), "Wall");

    public void Steps(int n) => Host.Run(n);
}

/// <summary>Records the contact callbacks its object receives.</summary>
internal sealed class ContactProbe : Component
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    public Action<Collision>? OnCollision;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        OnCollision?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}
