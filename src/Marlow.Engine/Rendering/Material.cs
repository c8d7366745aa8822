namespace Marlow.Engine;

/// <summary>How a mesh's surface looks. Materials are shared by reference, as in the editor-made scenes.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Image multiplied with the colour; a sprite wins over a path.</summary>
    public Sprite? Texture { get; set; }
    /// <summary>An image file to use when there is no sprite (absolute, or relative to the resource root).</summary>
    public string? TexturePath { get; set; }
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Shown in its own colour, ignoring the lights.</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended over what is behind it by its alpha, drawn after the opaque meshes.</summary>
    public bool Transparent { get; set; }
    /// <summary>Strength of the sun's highlight on the surface, 0 for none.</summary>
    public float Specular { get; set; } = DefaultSpecular;
    /// <summary>Tightness of the highlight: larger is a smaller, sharper spot.</summary>
    public float SpecularPower { get; set; } = DefaultSpecularPower;

    public const float DefaultSpecular = 0.18f;
    public const float DefaultSpecularPower = 40f;

    public Material Clone() => (Material)MemberwiseClone();
}
