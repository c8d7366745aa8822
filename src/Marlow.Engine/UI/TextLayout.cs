using System.Numerics;

namespace Marlow.Engine;

/// <summary>What a text is laid out with.</summary>
public readonly record struct TextSettings(
    TrueTypeFont Font,
    float FontSize,
    Rect Rect,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f);

/// <summary>
/// Line breaking and glyph placement, as pure functions of the text and the font metrics. The font size
/// is the em in local units; a line is ascender + descender + line gap tall, times the line spacing.
/// Wrapping breaks at spaces, and inside a word only when the word alone is wider than the rect.
/// Truncation drops the lines that do not fit below the first; the first line always shows.
/// </summary>
public static class TextLayout
{
    /// <summary>A line of the text: characters [Start, End), its width without trailing spaces.</summary>
    public readonly record struct Line(int Start, int End, float Width);

    public static float LineHeight(TrueTypeFont font, float fontSize, float lineSpacing) =>
        (font.Ascender - font.Descender + font.LineGap) * fontSize / font.UnitsPerEm * lineSpacing;

    /// <summary>Breaks the text into lines; maxWidth null means only at new lines.</summary>
    public static List<Line> BreakLines(string text, TrueTypeFont font, float fontSize, float? maxWidth)
    {
        var lines = new List<Line>();
        var k = fontSize / font.UnitsPerEm;
        var start = 0;
        while (start <= text.Length)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, start, end, font, k, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    private static void BreakParagraph(string text, int start, int end, TrueTypeFont font, float k, float? maxWidth, List<Line> lines)
    {
        var lineStart = start;
        var width = 0f;       // up to the current character, trailing spaces included
        var lastBreak = -1;   // first character after the last space on this line
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            var adv = font.Advance(c) * k;
            if (c == ' ')
            {
                width += adv;
                lastBreak = i + 1;
                continue;
            }
            if (maxWidth is { } max && i > lineStart && width + adv > max + 0.01f)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add(new Line(lineStart, breakAt, Measure(text, lineStart, breakAt, font, k)));
                lineStart = breakAt;
                lastBreak = -1;
                width = MeasureRaw(text, lineStart, i, font, k);
            }
            width += adv;
        }
        lines.Add(new Line(lineStart, end, Measure(text, lineStart, end, font, k)));
    }

    private static float MeasureRaw(string text, int from, int to, TrueTypeFont font, float k)
    {
        var w = 0f;
        for (var i = from; i < to; i++) w += font.Advance(text[i]) * k;
        return w;
    }

    private static float Measure(string text, int from, int to, TrueTypeFont font, float k)
    {
        while (to > from && (text[to - 1] == ' ' || text[to - 1] == '\r')) to--;
        return MeasureRaw(text, from, to, font, k);
    }

    /// <summary>The width of the widest line when only new lines break.</summary>
    public static float PreferredWidth(string text, TrueTypeFont font, float fontSize)
    {
        var w = 0f;
        foreach (var line in BreakLines(text, font, fontSize, null)) w = MathF.Max(w, line.Width);
        return w;
    }

    /// <summary>The height of all lines, wrapped at maxWidth when given.</summary>
    public static float PreferredHeight(string text, TrueTypeFont font, float fontSize, float lineSpacing, float? maxWidth) =>
        text.Length == 0 ? 0f : BreakLines(text, font, fontSize, maxWidth).Count * LineHeight(font, fontSize, lineSpacing);

    /// <summary>Places every character; inked ones get a quad of their glyph box in the given colours.</summary>
    public static (List<TextGlyph> glyphs, List<UIVertex> quads, int lineCount) Layout(string text, Color?[] colours, Color baseColor, in TextSettings s)
    {
        var glyphs = new List<TextGlyph>(text.Length);
        var quads = new List<UIVertex>(text.Length * 4);
        var font = s.Font;
        var k = s.FontSize / font.UnitsPerEm;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Rect.Width : (float?)null;
        var lines = BreakLines(text, font, s.FontSize, wrap);
        var lineHeight = LineHeight(font, s.FontSize, s.LineSpacing);

        var count = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
            while (count > 1 && count * lineHeight > s.Rect.Height + 0.5f) count--;

        var total = count * lineHeight;
        var row = (int)s.Alignment / 3;
        var column = (int)s.Alignment % 3;
        var top = row switch
        {
            0 => s.Rect.YMax(),
            1 => s.Rect.Y + (s.Rect.Height + total) / 2f,
            _ => s.Rect.Y + total,
        };

        for (var li = 0; li < count; li++)
        {
            var line = lines[li];
            var baseline = top - li * lineHeight - font.Ascender * k;
            var x = column switch
            {
                0 => s.Rect.X,
                1 => s.Rect.X + (s.Rect.Width - line.Width) / 2f,
                _ => s.Rect.XMax() - line.Width,
            };
            for (var i = line.Start; i < line.End; i++)
            {
                var c = text[i];
                var pen = new Vector2(x, baseline);
                var (x0, y0, x1, y1) = font.Bounds(c);
                var quad = -1;
                if (x1 > x0 && y1 > y0 && !char.IsWhiteSpace(c))
                {
                    quad = quads.Count / 4;
                    var col = (i < colours.Length ? colours[i] : null) ?? baseColor;
                    quads.Add(new UIVertex(new Vector3(x + x0 * k, baseline + y0 * k, 0f), col));
                    quads.Add(new UIVertex(new Vector3(x + x0 * k, baseline + y1 * k, 0f), col));
                    quads.Add(new UIVertex(new Vector3(x + x1 * k, baseline + y1 * k, 0f), col));
                    quads.Add(new UIVertex(new Vector3(x + x1 * k, baseline + y0 * k, 0f), col));
                }
                glyphs.Add(new TextGlyph(c, pen, quad));
                x += font.Advance(c) * k;
            }
        }
        return (glyphs, quads, count);
    }
}
