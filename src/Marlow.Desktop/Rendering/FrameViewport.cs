using System.Numerics;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Points drawing at the portrait viewport of the window: the GL viewport and a 2D projection of its
/// own size (origin top-left), and a scissor that keeps everything inside it. Masks clip with
/// <see cref="Clip"/>, which stays within the viewport. Coordinates are framebuffer pixels.
/// </summary>
public static class FrameViewport
{
    private static PortraitViewport _viewport;
    private static int _framebufferHeight;

    /// <summary>The viewport drawing is aimed at, while a frame is drawn.</summary>
    public static PortraitViewport Current => _viewport;

    public static void Begin(PortraitViewport viewport, int framebufferWidth, int framebufferHeight)
    {
        _viewport = viewport;
        _framebufferHeight = framebufferHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.X, framebufferHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Project(viewport.Width, viewport.Height);
        Rlgl.EnableScissorTest();
        Clip(null);
    }

    /// <summary>Limits drawing to a rectangle of the viewport (pixels, origin top-left), or to the whole viewport.</summary>
    public static void Clip(Rectangle? rect)
    {
        Rlgl.DrawRenderBatchActive();
        float x0 = 0f, y0 = 0f, x1 = _viewport.Width, y1 = _viewport.Height;
        if (rect is { } r)
        {
            x0 = MathF.Max(x0, r.X);
            y0 = MathF.Max(y0, r.Y);
            x1 = MathF.Min(x1, r.X + r.Width);
            y1 = MathF.Min(y1, r.Y + r.Height);
        }
        var left = (int)MathF.Floor(x0);
        var top = (int)MathF.Floor(y0);
        var w = Math.Max(0, (int)MathF.Ceiling(x1) - left);
        var h = Math.Max(0, (int)MathF.Ceiling(y1) - top);
        Rlgl.Scissor(_viewport.X + left, _framebufferHeight - (_viewport.Y + top + h), w, h);
    }

    /// <summary>Back to the whole window, as raylib expects it at the end of a frame.</summary>
    public static void End(int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Project(framebufferWidth, framebufferHeight);
    }

    private static void Project(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The whole viewport as a drawing rectangle (origin top-left).</summary>
    public static Rectangle Area => new(0, 0, _viewport.Width, _viewport.Height);

    public static Vector2 Size => new(_viewport.Width, _viewport.Height);
}
