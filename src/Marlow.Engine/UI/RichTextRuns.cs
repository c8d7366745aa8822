namespace Marlow.Engine;

/// <summary>
/// A text's content as the label shows it: the visible characters and, for each, the colour its markup
/// gives it (null: the text's own colour). The markup rules are <see cref="RichText"/>'s.
/// </summary>
internal static class RichTextRuns
{
    public static (string plain, Color?[] colours) Parse(string text, bool markup)
    {
        if (!markup || text.IndexOf('<') < 0) return (text, new Color?[text.Length]);
        var sb = new System.Text.StringBuilder(text.Length);
        var colours = new List<Color?>(text.Length);
        foreach (var span in RichText.Spans(text))
        {
            sb.Append(span.Text);
            for (var i = 0; i < span.Text.Length; i++) colours.Add(span.Color);
        }
        return (sb.ToString(), colours.ToArray());
    }
}
