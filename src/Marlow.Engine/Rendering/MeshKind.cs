namespace Marlow.Engine;

/// <summary>The built-in meshes, centred on their object's origin.</summary>
public enum MeshKind
{
    /// <summary>1 x 1 x 1.</summary>
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>10 x 10 in the x-z plane, facing +y; seen from both sides.</summary>
    Plane,
    /// <summary>Diameter 1, height 2 along y.</summary>
    Cylinder,
    /// <summary>1 x 1 in the x-y plane, facing -z (towards a camera that looks along +z); seen from both sides.</summary>
    Quad,
    /// <summary>Diameter 1, height 2 along y, with round ends.</summary>
    Capsule,
}
