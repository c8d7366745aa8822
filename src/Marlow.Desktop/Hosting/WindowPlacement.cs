using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>A window rectangle in desktop pixels (origin top-left).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Remembers the window's size and position between runs, in a small file in the data folder, and
/// uses them again only where they still fit on one of the screens.
/// </summary>
public sealed class WindowPlacement
{
    /// <summary>How much of the window must lie on a screen for the old place to be used again.</summary>
    public const int MinVisible = 120;
    public const int MinSize = 200;

    private readonly string _path;
    private readonly EngineLog _log;

    public WindowPlacement(string dataDir, EngineLog log)
    {
        _path = Path.Combine(dataDir, "window.json");
        _log = log;
    }

    public WindowRect? Load()
    {
        if (!File.Exists(_path)) return null;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject;
            if (o == null) return null;
            return new WindowRect((int)o["x"]!, (int)o["y"]!, (int)o["width"]!, (int)o["height"]!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException or IOException)
        {
            _log.Warning($"The saved window place in {_path} is unreadable ({e.Message}); using the default.");
            return null;
        }
    }

    public void Save(WindowRect r)
    {
        var o = new JsonObject { ["x"] = r.X, ["y"] = r.Y, ["width"] = r.Width, ["height"] = r.Height };
        try { AtomicFile.WriteAllText(_path, o.ToJsonString(), privateToUser: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnwritableFiles.Note(_path, e, _log, "the window's place is not remembered for the next start");
        }
    }

    /// <summary>
    /// The saved rectangle made to fit the screen it mostly lies on: shrunk to that screen and moved
    /// inside it. Null when it lies on no screen (a monitor was unplugged, say) or is absurd.
    /// </summary>
    public static WindowRect? Fit(WindowRect saved, IReadOnlyList<WindowRect> screens)
    {
        if (saved.Width < MinSize || saved.Height < MinSize) return null;
        WindowRect? best = null;
        long bestArea = 0;
        foreach (var s in screens)
        {
            var w = Math.Min(saved.Right, s.Right) - Math.Max(saved.X, s.X);
            var h = Math.Min(saved.Bottom, s.Bottom) - Math.Max(saved.Y, s.Y);
            if (w < MinVisible || h < MinVisible) continue;
            if ((long)w * h > bestArea) { bestArea = (long)w * h; best = s; }
        }
        if (best is not { } screen) return null;
        var width = Math.Min(saved.Width, screen.Width);
        var height = Math.Min(saved.Height, screen.Height);
        var x = Math.Clamp(saved.X, screen.X, screen.Right - width);
        var y = Math.Clamp(saved.Y, screen.Y, screen.Bottom - height);
        return new WindowRect(x, y, width, height);
    }
}
