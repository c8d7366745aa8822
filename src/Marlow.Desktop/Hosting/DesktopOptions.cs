namespace Marlow.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string Title { get; init; } = "Marlow";
    public bool Resizable { get; init; } = true;
    public bool Msaa4x { get; init; } = true;
    /// <summary>Waits for the display between frames unless the game sets a target frame rate, which the host keeps itself.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Asks for a full-resolution framebuffer on scaled displays. The world then sees the framebuffer's
    /// pixel size and the pointer is scaled to match.
    /// </summary>
    public bool HighDpi { get; init; }
    /// <summary>Where the window's size and place are remembered between runs; null: not remembered.</summary>
    public string? DataDir { get; init; }
    /// <summary>Plays sound through the device; off, the recording backend stays in place.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>An image shown as the window's first frame the moment it opens (the game's loading artwork), or null.</summary>
    public string? Splash { get; init; }
    /// <summary>The colour of that frame around and without the image.</summary>
    public Marlow.Engine.Color SplashBackground { get; init; } = Marlow.Engine.Color.Black;
    /// <summary>The window and sound libraries' own messages reach the console (--verbose); otherwise only their errors.</summary>
    public bool Verbose { get; init; }
}
