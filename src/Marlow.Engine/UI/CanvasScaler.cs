using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Fits a screen canvas's reference resolution to the window: the whole reference rect stays visible,
/// scaled by the smaller of the two ratios and centred, with bars where the aspect differs.
/// </summary>
public static class CanvasScaler
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public static float ScaleFactor(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>The reference rect in screen pixels (origin bottom-left), centred in the window.</summary>
    public static Rect ScreenRect(Vector2 screen, Vector2 reference)
    {
        var s = ScaleFactor(screen, reference);
        var size = reference * s;
        return new Rect((screen.X - size.X) / 2f, (screen.Y - size.Y) / 2f, size.X, size.Y);
    }

    /// <summary>A reference-pixel point of the canvas as a screen pixel.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvasPoint, Vector2 screen, Vector2 reference)
    {
        var r = ScreenRect(screen, reference);
        return new Vector2(r.X, r.Y) + canvasPoint * ScaleFactor(screen, reference);
    }
}
