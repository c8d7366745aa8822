namespace Marlow.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window's size in pixels and the device settings the game fixes at start.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool FullScreen { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; }
    public bool AutorotateToLandscapeRight { get; set; }
    /// <summary>Seconds of idle before the screen dims; negative means never.</summary>
    public int SleepTimeout { get; set; } = -2;
}

public static class Screen
{
    public const int NeverSleep = -1;
    private static ScreenState S => World.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
}

/// <summary>Process-level settings and folders.</summary>
public sealed class ApplicationState
{
    public int TargetFrameRate { get; set; } = -1;
    public bool IsFocused { get; set; } = true;
    /// <summary>Where preferences, local files and logs are kept.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "marlow");
    /// <summary>The read-only data shipped with the game.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "StreamingAssets");
    public string Version { get; set; } = "1.0.0";
    private volatile bool _quitRequested;

    /// <summary>Set when the game or the host (a window close, a signal from another thread) asks to end the run.</summary>
    public bool QuitRequested => _quitRequested;
    public void RequestQuit() => _quitRequested = true;
}

public static class Application
{
    private static ApplicationState S => World.Current.Application;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool IsFocused => S.IsFocused;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string StreamingAssetsPath => S.StreamingAssetsPath;
    public static string Version => S.Version;
    public static void Quit() => S.RequestQuit();
}
