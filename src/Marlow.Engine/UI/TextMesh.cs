namespace Marlow.Engine;

/// <summary>A text's geometry: the glyphs and their quads, after the mesh modifiers ran.</summary>
public sealed class TextMesh
{
    public TextMesh(List<TextGlyph> glyphs, List<UIVertex> vertices, float emSize, float ascent, bool bold, int lineCount)
    {
        Glyphs = glyphs;
        Vertices = vertices;
        EmSize = emSize;
        Ascent = ascent;
        Bold = bold;
        LineCount = lineCount;
    }

    public IReadOnlyList<TextGlyph> Glyphs { get; }
    /// <summary>Four per inked glyph (bottom-left, top-left, top-right, bottom-right), colours before tint and group alpha.</summary>
    public List<UIVertex> Vertices { get; }
    /// <summary>The font's em in local units.</summary>
    public float EmSize { get; }
    /// <summary>Height of the ascender above the baseline, in local units.</summary>
    public float Ascent { get; }
    public bool Bold { get; }
    public int LineCount { get; }
}
