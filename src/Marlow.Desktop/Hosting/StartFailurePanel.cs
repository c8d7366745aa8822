using System.Numerics;
using Marlow.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marlow.Desktop;

/// <summary>
/// The window shown instead of the game when it cannot start (its embedded server failing, say): the
/// reason in the words of the log and a Quit button, so a player who started the game from an icon
/// learns what is wrong. Esc, Enter and closing the window quit as well.
/// </summary>
public sealed class StartFailurePanel
{
    public const string Title = "Marlow cannot start";
    public const string QuitLabel = "Quit";

    // Laid out for the 540-pixel-wide default window and scaled with the window's width.
    private const int PollsPerSecond = 120;
    private const float Margin = 36f;
    private const float TitleSize = 30f;
    private const float TextSize = 20f;
    private const float LineGap = 6f;
    private static readonly Vector2 ButtonSize = new(180f, 56f);
    private static readonly RlColor Background = new(24, 26, 38, 255);
    private static readonly RlColor Panel = new(40, 43, 62, 255);
    private static readonly RlColor Accent = new(255, 107, 107, 255);
    private static readonly RlColor TextColor = new(236, 238, 245, 255);
    private static readonly RlColor ButtonColor = new(255, 107, 157, 255);
    private static readonly RlColor ButtonHover = new(255, 138, 178, 255);

    private readonly string _reason;
    private readonly EngineLog _log;

    public StartFailurePanel(string reason, EngineLog log)
    {
        _reason = reason;
        _log = log;
    }

    /// <summary>Opens the window and runs until the player quits or <paramref name="maxFrames"/> have run; saves the last frame to <paramref name="screenshot"/>.</summary>
    public void Run(int width, int height, int? maxFrames, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Marlow");
        // Input is read once a frame; short frames catch a quick click's press before its release.
        Raylib.SetTargetFPS(PollsPerSecond);
        if (!Raylib.IsWindowReady())
        {
            _log.Warning("The window could not be opened to show why the game cannot start.");
            return;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(_log);
        try
        {
            Show(maxFrames, screenshot);
        }
        finally
        {
            FontCache.UnloadAll();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs in the window already open (the game's, whose server failed to start) and leaves it open.</summary>
    public void Show(int? maxFrames, string? screenshot)
    {
        Raylib.SetTargetFPS(PollsPerSecond);
        var frames = 0;
        var quit = false;
        while (!quit && !Raylib.WindowShouldClose() && frames < (maxFrames ?? int.MaxValue))
        {
            quit = QuitKeyPressed();
            Raylib.BeginDrawing();
            quit |= Draw();
            Raylib.EndDrawing();
            frames++;
        }
        if (screenshot != null) Capture(screenshot);
    }

    // The queue of pressed keys keeps a key pressed and released within one frame.
    private static bool QuitKeyPressed()
    {
        var quit = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            quit |= key is KeyboardKey.Escape or KeyboardKey.Enter or KeyboardKey.KpEnter;
        return quit;
    }

    /// <summary>Draws one frame; true when the Quit button was clicked.</summary>
    private bool Draw()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var scale = Math.Clamp(w / (float)DesktopOptions.DefaultWidth, 0.6f, 2.5f);
        Raylib.ClearBackground(Background);

        var textWidth = w - 2 * Margin * scale;
        var lines = Wrap(_reason, TextSize * scale, textWidth - 2 * Margin * scale);
        var lineHeight = (TextSize + LineGap) * scale;
        var panelHeight = (TitleSize + 24f) * scale + lines.Count * lineHeight + ButtonSize.Y * scale + 3 * Margin * scale;
        var panel = new Rectangle(Margin * scale, Math.Max(Margin * scale, (h - panelHeight) / 2f), textWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, Panel);
        Raylib.DrawRectangle((int)panel.X, (int)panel.Y, (int)panel.Width, (int)(6 * scale), Accent);

        var x = panel.X + Margin * scale;
        var y = panel.Y + Margin * scale;
        FontCache.DrawText(Title, new Vector2(x, y), TitleSize * scale, TextColor, bold: true);
        y += (TitleSize + 24f) * scale;
        foreach (var line in lines)
        {
            FontCache.DrawText(line, new Vector2(x, y), TextSize * scale, TextColor);
            y += lineHeight;
        }

        var size = ButtonSize * scale;
        var button = new Rectangle(panel.X + (panel.Width - size.X) / 2f, y + Margin * scale, size.X, size.Y);
        var hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
        Raylib.DrawRectangleRounded(button, 0.5f, 12, hover ? ButtonHover : ButtonColor);
        var label = FontCache.Measure(QuitLabel, TextSize * 1.2f * scale, bold: true);
        FontCache.DrawText(QuitLabel, new Vector2(button.X + (button.Width - label.X) / 2f, button.Y + (button.Height - label.Y) / 2f),
            TextSize * 1.2f * scale, RlColor.White, bold: true);
        return hover && Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/>; a word longer than a line (a path) is cut where it must.</summary>
    public static List<string> Wrap(string text, float size, float width, Func<string, float>? measure = null)
    {
        measure ??= t => FontCache.Measure(t, size).X;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && measure(line) > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private void Capture(string path)
    {
        Raylib.BeginDrawing();
        Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) _log.Info($"Screenshot written to {path}.");
            else _log.Error($"Screenshot could not be written to {path}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }
}
