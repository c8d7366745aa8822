namespace Marlow.Engine;

/// <summary>
/// A label. Widths come from the real font file, so the headless layout is the one the desktop draws.
/// Colour markup in the content is shown as colours. Each mesh build hands the glyph quads to the
/// object's enabled <see cref="IMeshModifier"/> components, in component order.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = "";
    private Font? _font;
    private LayoutCache? _cache;

    public string Content { get => _content; set => _content = value ?? ""; }
    /// <summary>The font; null means the game's default face, regular or bold.</summary>
    public Font? Font { get => _font; set => _font = value; }
    /// <summary>The em size in reference pixels.</summary>
    public int FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool SupportRichText { get; set; } = true;

    public Font ResolvedFont => _font ?? Font.Default(Bold);

    /// <summary>The content without its markup.</summary>
    public string PlainText => RichTextRuns.Parse(_content, SupportRichText).plain;

    /// <summary>The width of the widest line, breaking only at new lines.</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(PlainText, ResolvedFont.Metrics, FontSize);

    /// <summary>The height of the lines, wrapped at the current width when wrapping.</summary>
    public float PreferredHeight =>
        TextLayout.PreferredHeight(PlainText, ResolvedFont.Metrics, FontSize, LineSpacing,
            HorizontalOverflow == HorizontalWrapMode.Wrap && Transform is RectTransform rt ? rt.Rect.Width : null);

    /// <summary>Lays the text out in its rect and runs the mesh modifiers over the glyph quads.</summary>
    public TextMesh BuildMesh()
    {
        var font = ResolvedFont;
        var settings = new TextSettings(font.Metrics, FontSize, RectTransform.Rect, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);
        var key = new LayoutKey(_content, SupportRichText, Color, settings);
        if (_cache == null || _cache.Key != key)
        {
            var (plain, colours) = RichTextRuns.Parse(_content, SupportRichText);
            var (glyphs, quads, lines) = TextLayout.Layout(plain, colours, Color, settings);
            _cache = new LayoutCache(key, glyphs, quads, lines);
        }
        var vertices = new List<UIVertex>(_cache.Quads);
        foreach (var c in GameObject.Components)
            if (c is IMeshModifier m && c.Enabled && !c.IsDestroyed) m.ModifyMesh(vertices);
        var k = FontSize / (float)font.Metrics.UnitsPerEm;
        return new TextMesh(_cache.Glyphs, vertices, FontSize, font.Metrics.Ascender * k, Bold, _cache.Lines);
    }

    private readonly record struct LayoutKey(string Content, bool RichText, Color Color, TextSettings Settings);

    private sealed record LayoutCache(LayoutKey Key, List<TextGlyph> Glyphs, List<UIVertex> Quads, int Lines);
}
