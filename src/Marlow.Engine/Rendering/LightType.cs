namespace Marlow.Engine;

public enum LightType
{
    /// <summary>Parallel light along the light object's forward (+z) axis, like the sun.</summary>
    Directional,
    /// <summary>Light from the object's position, fading out at its range.</summary>
    Point,
}
