using System.Numerics;

namespace Marlow.Engine;

/// <summary>A light the renderer shades meshes with; its direction comes from the transform.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.FromBytes(0xFF, 0xF4, 0xD6);
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The way the light travels (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;
}
