namespace Marlow.Engine;

/// <summary>
/// Whether a body is swept against the others between steps. Every continuous mode makes the body a
/// bullet (swept against moving bodies too); a discrete body is still swept against static ones.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
