/*
 * Turns tagged text into styled runs in a single left-to-right scan. Spans does the scanning: at
 * each '<' it hands the text up to the next '>' to TryTag, which decides whether that is a tag and
 * parses its argument, using TryParseColor for colours. Strip is built on Spans and joins the
 * runs' text, so both agree on what counts as a tag. Nothing is kept between calls; the style
 * state lives in Spans' locals.
 */
using System.Globalization;
using System.Text;

namespace Marlow.Engine;

/// <summary>
/// Reads the rich-text tags that log lines and UI texts carry: &lt;color=name&gt; or &lt;color=#RRGGBB[AA]&gt;,
/// &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt;, each closed by its end tag. Tags nest. Anything that is not a
/// well-formed known tag is kept as plain text; a closing tag without its opening one is dropped.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0x00, 0xFF, 0xFF),
        ["black"] = Color.FromBytes(0x00, 0x00, 0x00),
        ["blue"] = Color.FromBytes(0x00, 0x00, 0xFF),
        ["brown"] = Color.FromBytes(0xA5, 0x2A, 0x2A),
        ["cyan"] = Color.FromBytes(0x00, 0xFF, 0xFF),
        ["darkblue"] = Color.FromBytes(0x00, 0x00, 0xA0),
        ["fuchsia"] = Color.FromBytes(0xFF, 0x00, 0xFF),
        ["green"] = Color.FromBytes(0x00, 0x80, 0x00),
        ["grey"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["gray"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["lightblue"] = Color.FromBytes(0xAD, 0xD8, 0xE6),
        ["lime"] = Color.FromBytes(0x00, 0xFF, 0x00),
        ["magenta"] = Color.FromBytes(0xFF, 0x00, 0xFF),
        ["maroon"] = Color.FromBytes(0x80, 0x00, 0x00),
        ["navy"] = Color.FromBytes(0x00, 0x00, 0x80),
        ["olive"] = Color.FromBytes(0x80, 0x80, 0x00),
        ["orange"] = Color.FromBytes(0xFF, 0xA5, 0x00),
        ["purple"] = Color.FromBytes(0x80, 0x00, 0x80),
        ["red"] = Color.FromBytes(0xFF, 0x00, 0x00),
        ["silver"] = Color.FromBytes(0xC0, 0xC0, 0xC0),
        ["teal"] = Color.FromBytes(0x00, 0x80, 0x80),
        ["white"] = Color.FromBytes(0xFF, 0xFF, 0xFF),
        ["yellow"] = Color.FromBytes(0xFF, 0xFF, 0x00),
    };

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        // Without a '<' there can be no tag, so the same string goes back with no scan or copy.
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var s in Spans(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>The text cut into styled runs, in order; empty runs are left out.</summary>
    public static List<RichTextSpan> Spans(string text)
    {
        var spans = new List<RichTextSpan>();
        // Colour and size need stacks because a closing tag must bring back the outer value: in
        // <color=red>a<color=blue>b</color>c</color>, c is red again. Bold and italic only need a
        // nesting depth. The four are tracked apart, so tags may overlap without being properly
        // nested.
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0;
        var run = new StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            spans.Add(new RichTextSpan(run.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null));
            run.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                run.Append(ch);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1);
            if (!TryTag(tag, out var kind, out var closing, out var value))
            {
                // Only the '<' becomes text, not everything up to '>', because a real tag may
                // start inside. In "a < b <b>x</b>" the first candidate is " b <b", which fails,
                // and the scan then still finds <b>.
                run.Append(ch);
                i++;
                continue;
            }
            // Text gathered so far belongs to the style before this tag, so it must be emitted
            // before the state changes.
            Flush();
            switch (kind)
            {
                case "color" when closing: if (colors.Count > 0) colors.Pop(); break;
                case "color": colors.Push((Color)value!); break;
                case "size" when closing: if (sizes.Count > 0) sizes.Pop(); break;
                case "size": sizes.Push((int)value!); break;
                // Stopping at zero keeps a stray </b> from cancelling a later <b>.
                case "b": bold = closing ? Math.Max(0, bold - 1) : bold + 1; break;
                case "i": italic = closing ? Math.Max(0, italic - 1) : italic + 1; break;
            }
            i = close + 1;
        }
        // Emits the tail; a tag left open styles the text to its end.
        Flush();
        return spans;
    }

    /// <summary>Parses a colour as the tags write it: a name, or #RGB, #RGBA, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(value, out color)) return true;
        // Short forms double each digit: #F80 becomes #FF8800.
        if (value.StartsWith('#') && (value.Length == 4 || value.Length == 5))
        {
            var sb = new StringBuilder("#");
            foreach (var c in value.AsSpan(1)) sb.Append(c).Append(c);
            value = sb.ToString();
        }
        return value.StartsWith('#') && Color.TryParseHex(value, out color);
    }

    /// <summary>
    /// On success, value holds a boxed Color or int for an opening color or size tag and is null
    /// otherwise; Spans' casts rely on this, which is why its closing cases come first.
    /// </summary>
    private static bool TryTag(string tag, out string kind, out bool closing, out object? value)
    {
        value = null;
        closing = tag.StartsWith('/');
        var body = closing ? tag[1..] : tag;
        var eq = body.IndexOf('=');
        kind = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
        var arg = eq < 0 ? null : body[(eq + 1)..];

        if (closing) return arg == null && kind is "color" or "size" or "b" or "i";
        switch (kind)
        {
            case "b" or "i": return arg == null;
            case "color" when arg != null && TryParseColor(arg, out var c): value = c; return true;
            // A size must be a whole number above zero, so <size=0> and <size=1.5> stay visible as
            // text.
            case "size" when arg != null && int.TryParse(arg.Trim().Trim('"', '\''), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                value = n; return true;
            default: return false;
        }
    }
}
