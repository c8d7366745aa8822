namespace Marlow.Engine;

/// <summary>Draws a built-in mesh with the object's world matrix; disabled, it is not drawn.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material Material { get; set; } = new();
    /// <summary>Lays a soft dark patch on the ground under the mesh.</summary>
    public bool CastShadow { get; set; } = true;

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
