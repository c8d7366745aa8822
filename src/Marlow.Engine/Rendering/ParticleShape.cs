namespace Marlow.Engine;

public enum ParticleShape
{
    /// <summary>From a disc of the shape radius, outwards along the object's +z within the cone angle.</summary>
    Cone,
    /// <summary>From inside a ball of the shape radius, outwards in every direction.</summary>
    Sphere,
}
