namespace Marlow.Engine;

/// <summary>An axis-aligned rectangle; for GUI use, origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The immediate-mode painter of debug overlays (GUI pixels, origin top-left).</summary>
public interface IGui
{
    void Label(Rect rect, string text, int fontSize, Color color);
}
