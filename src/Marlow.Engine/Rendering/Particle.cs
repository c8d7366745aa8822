using System.Numerics;

namespace Marlow.Engine;

/// <summary>One live particle. Position and velocity are in world space, or the system's local space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Mathf.Clamp01(1f - RemainingLifetime / StartLifetime);
}
