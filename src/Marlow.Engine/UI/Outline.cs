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

    public const int CopyCount = 4;

    /// <summary>The offset of copy i (0..3): the distance turned to each diagonal in turn.</summary>
    public Vector2 Offset(int i)
    {
        var d = EffectDistance;
        return new Vector2(i < 2 ? d.X : -d.X, i % 2 == 0 ? d.Y : -d.Y);
    }

    /// <summary>The four offsets the copies are drawn at.</summary>
    public Vector2[] Offsets()
    {
        var offsets = new Vector2[CopyCount];
        for (var i = 0; i < CopyCount; i++) offsets[i] = Offset(i);
        return offsets;
    }
}
