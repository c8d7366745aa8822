namespace Marlow.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in mass units, spread over the next physics step.</summary>
    Force = 0,
    /// <summary>An instant change of momentum (divided by the mass).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration = 5,
}
