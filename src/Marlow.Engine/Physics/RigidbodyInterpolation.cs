namespace Marlow.Engine;

/// <summary>How a renderer may smooth a body between physics steps; the simulation itself ignores it.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
