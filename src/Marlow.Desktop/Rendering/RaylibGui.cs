using System.Numerics;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>The immediate-mode painter the OnGUI hooks draw with: labels in the shipped font, tags as colours.</summary>
public sealed class RaylibGui : IGui
{
    public void Label(Rect rect, string text, int fontSize, Color color)
    {
        var lineHeight = fontSize * 1.15f;
        var y = rect.Y;
        foreach (var line in text.Split('\n'))
        {
            FontCache.DrawRichText(line, new Vector2(rect.X, y), fontSize, color);
            y += lineHeight;
        }
    }
}
