using System.Numerics;

namespace Marlow.Engine;

/// <summary>An outline around a text's glyphs: copies in the effect colour, offset by the distance each way.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset of the copies in reference pixels.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Fade the outline with the text's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The four offsets the copies are drawn at.</summary>
    public Vector2[] Offsets()
    {
        var d = EffectDistance;
        return new[] { new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y) };
    }
}
