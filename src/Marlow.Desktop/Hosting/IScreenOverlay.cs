using System.Numerics;

namespace Marlow.Desktop;

/// <summary>
/// Something the desktop draws over the whole window after the game, holding the input while it is up
/// (the house video): the game then sees neither the pointer nor the keys.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Whether it covers the game this frame.</summary>
    bool Active { get; }

    /// <summary>This frame's pointer in window pixels (origin top-left), the primary button, and whether Esc went down.</summary>
    void HandleInput(Vector2 pointer, bool buttonDown, bool escapePressed);

    /// <summary>Draws it over the finished frame, in window pixels; called every frame, it draws nothing while inactive.</summary>
    void Draw(int width, int height);
}
