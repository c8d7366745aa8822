namespace Marlow.Engine;

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>At constant speed.</summary>
    Linear,
    /// <summary>Easing out of each key and into the next (no speed at the keys).</summary>
    Smooth,
    /// <summary>Holding each key until the next.</summary>
    Step,
}
