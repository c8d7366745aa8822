using System.Diagnostics;
using Marlow.Desktop;
using Raylib_cs;

namespace Marlow.Bench;

/// <summary>
/// Raylib alone to its first frame: a window opened as the desktop program opens it (its size, 4x MSAA),
/// cleared and given one line in the game's font, presented; the time from the process's start.
/// </summary>
public static class BareWindow
{
    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight, "bare");
        var font = Raylib.LoadFontEx(Path.Combine(Marlow.Engine.Resources.Root, FontCache.RegularFile), 32, FontCache.Codepoints, FontCache.Codepoints.Length);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(49, 77, 121, 255));
        Raylib.DrawTextEx(font, "Loading", new System.Numerics.Vector2(20, 20), 32f, 1f, Color.White);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"process start to the bare window's first frame: {ms:F0} ms");
        Figures.Print("bare_window_first_frame_ms", ms);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }
}
