using System.Numerics;

namespace Marlow.Desktop;

/// <summary>
/// The part of the window the game is drawn in: the largest rectangle of the UI's reference shape
/// (1080 x 1920, portrait) that fits, centred, with bars beside it or above and below it. The 3D field
/// and every canvas see only this rectangle as their screen, so the portrait design stays whole at
/// any window size, and pointer positions are mapped into it.
/// </summary>
public readonly record struct PortraitViewport(int X, int Y, int Width, int Height)
{
    /// <summary>The reference shape: width over height of the 1080 x 1920 design.</summary>
    public const float Aspect = 1080f / 1920f;

    /// <summary>The viewport of a window (or framebuffer) of the given size; X and Y from the top-left.</summary>
    public static PortraitViewport Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        int vw, vh;
        if (w >= h * Aspect)
        {
            vh = h;
            vw = Math.Clamp((int)MathF.Round(h * Aspect), 1, w);
        }
        else
        {
            vw = w;
            vh = Math.Clamp((int)MathF.Round(w / Aspect), 1, h);
        }
        return new PortraitViewport((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>A window point (top-left origin) as a game screen point: inside the viewport, origin bottom-left, y up.</summary>
    public Vector2 ToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game screen point back in the window (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);
}
