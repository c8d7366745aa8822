using System.Diagnostics;
using System.Numerics;
using Marlow.Desktop.Ui;
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Runs the game in a window. Each frame it hands the world the input events gathered since the last
/// one, runs the frame, then draws the 3D scene from the main camera, the UI pass and the OnGUI labels
/// into the portrait viewport, with bars of background around it. Between frames it waits out the frame
/// rate itself, polling the window's events all the while, so that a press and release that come
/// quicker than a frame each reach the game. Drawing only reads the world, so a frame can be drawn
/// again for a screenshot.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>F11 switches between the window and a borderless window over the whole screen.</summary>
    public const Key FullscreenKey = Key.F11;
    /// <summary>How the bars around the viewport are shaded from the camera's background colour.</summary>
    public const float BarShade = 0.55f;
    /// <summary>How often the window's events are polled while a frame is waited out.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);
    /// <summary>Frames over which the window is put back to its place after leaving full screen, while the window manager catches up.</summary>
    public const int RestoreFrames = 30;

    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene;
    private readonly RaylibGui _gui = new();
    private readonly RaylibAudioBackend? _audio;
    private readonly DesktopInput _input = new();
    private readonly OverlayInput _overlayInput;
    private readonly Stopwatch _frameClock = new();
    private bool _drawing;
    private bool _disposed;
    private WindowPlacement? _placement;
    private WindowRect? _windowed;
    private int _restoreFrames;
    private int _appliedFrameRate = int.MinValue;
    private PortraitViewport _viewport;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        World = world;
        _options = options ?? new DesktopOptions();
        // The window library's notes (glyph sizes, GL details) are the developer's; a player sees its errors only.
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        // Without a display the window library fails deep inside; say so plainly instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set); use --headless to run without one.");
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        WindowIcon.Apply(world.Log);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself, so that it can poll the events while it waits.
        Raylib.SetTargetFPS(0);
        // Before the shaders, the sound device and the rest: the window shows something from its first frame.
        if (_options.DataDir != null) RestorePlacement(_options.DataDir);
        if (_options.Splash != null) ShowSplash(_options.Splash, _options.SplashBackground);

        _scene = new SceneRenderer(world.Log);
        if (_options.Audio)
        {
            if (!_options.Verbose) Audio.AlsaMessages.Silence();
            _audio = new RaylibAudioBackend(world.Log);
            world.Audio = _audio;
        }
        _input.ToScreen = WindowToScreen;
        _overlayInput = new OverlayInput(ScreenToWindow);
        UpdateScreenSize();
    }

    public World World { get; }
    public SceneRenderer Scene => _scene;

    /// <summary>Drawn over everything and given the input while active (the house video); null for none.</summary>
    public IScreenOverlay? Overlay { get; set; }
    public int FramesRun { get; private set; }

    /// <summary>When the first frame was presented, or null before.</summary>
    public DateTime? FirstFrameAt { get; private set; }

    /// <summary>The part of the window the game is drawn in, in framebuffer pixels from the top-left.</summary>
    public PortraitViewport Viewport => _viewport;

    private void RestorePlacement(string dataDir)
    {
        _placement = new WindowPlacement(dataDir, World.Log);
        if (_placement.Load() is not { } saved) return;
        var screens = new List<WindowRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (WindowPlacement.Fit(saved, screens) is not { } fit)
        {
            World.Log.Info("The saved window place is off every screen; using the default.");
            return;
        }
        MoveWindow(fit);
    }

    private static void MoveWindow(WindowRect r)
    {
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
    }

    private static WindowRect CurrentWindowRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // Full screen is a borderless window over the screen. Leaving it, some window managers keep the
    // screen's size: the window is put back to the size and place it had, until it holds them.
    private void ToggleFullscreen()
    {
        if (!World.Screen.FullScreen)
        {
            _windowed = CurrentWindowRect();
            _restoreFrames = 0;
            Raylib.ToggleBorderlessWindowed();
            World.Screen.FullScreen = true;
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        World.Screen.FullScreen = false;
        if (_windowed is { } w)
        {
            MoveWindow(w);
            _restoreFrames = RestoreFrames;
        }
    }

    // Once the window holds its old place the player may move and size it again as they like.
    private void KeepRestoring()
    {
        if (_restoreFrames <= 0 || World.Screen.FullScreen || _windowed is not { } w) return;
        _restoreFrames--;
        if (CurrentWindowRect() == w) _restoreFrames = 0;
        else MoveWindow(w);
    }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit, maxFrames have run or stopWhen
    /// says so; then, unless stopped, writes the last frame to screenshotPath when one is given.
    /// </summary>
    public DesktopRunResult Run(int? maxFrames = null, string? screenshotPath = null, Func<bool>? stopWhen = null)
    {
        var limit = maxFrames ?? int.MaxValue;
        var watch = new Stopwatch();
        double maxMs = 0;
        var frames = 0;
        _frameClock.Restart();
        while (frames < limit && !World.Application.QuitRequested && !_input.CloseRequested)
        {
            // The run cannot go on (its server failed to start): no frame more and no screenshot of it.
            if (stopWhen?.Invoke() == true) return new DesktopRunResult(frames, maxMs, false);
            watch.Restart();
            Step();
            frames++;
            maxMs = Math.Max(maxMs, watch.Elapsed.TotalMilliseconds);
            WaitForNextFrame();
        }
        var shot = screenshotPath != null && TakeScreenshot(screenshotPath);
        return new DesktopRunResult(frames, maxMs, shot);
    }

    /// <summary>One frame: input, the world's frame, drawing.</summary>
    public void Step()
    {
        ApplyFrameRate();
        UpdateScreenSize();
        _input.Sample();
        World.SetFocus(Raylib.IsWindowFocused());
        var frame = _input.TakeFrame();
        frame = _overlayInput.Filter(frame, Overlay);
        World.Input.Push(frame);
        if (World.Input.KeyPressed(FullscreenKey)) ToggleFullscreen();
        KeepRestoring();
        World.RunFrame(Raylib.GetFrameTime());
        _audio?.Update();
        FramesRun++;
        DrawFrame(null);
        FirstFrameAt ??= DateTime.Now;
        // Drawing ended with the window library's own poll of events.
        _input.Sample();
    }

    // With a frame rate set the host paces frames itself and polls events while it waits; waiting for
    // the display as well would leave it blind to input for most of each frame. Without one the
    // display's refresh paces the frames, where the options allow it.
    private void ApplyFrameRate()
    {
        var rate = World.Application.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        if (rate <= 0 && _options.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // Waits until the frame's time at the game's frame rate is up, polling events meanwhile; with no
    // rate set the display's refresh (or nothing) paces the frames.
    private void WaitForNextFrame()
    {
        var rate = World.Application.TargetFrameRate;
        if (rate > 0)
        {
            var frame = TimeSpan.FromSeconds(1.0 / rate);
            while (!World.Application.QuitRequested)
            {
                var left = frame - _frameClock.Elapsed;
                if (left <= TimeSpan.Zero) break;
                Thread.Sleep(left > PollInterval ? PollInterval : left);
                Raylib.PollInputEvents();
                _input.Sample();
            }
        }
        _frameClock.Restart();
    }

    /// <summary>
    /// Presents one frame of the artwork the game opens with, over the viewport and the given colour
    /// around it, so that the window shows the loading screen from its first frame while the game and
    /// its server start. Without the artwork the frame is the colour alone.
    /// </summary>
    private void ShowSplash(string spritePath, Marlow.Engine.Color around)
    {
        UpdateScreenSize();
        var (fbWidth, fbHeight) = FramebufferSize();
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(FontCache.ToRaylib(around with { A = 1f }));
            FrameViewport.Begin(_viewport, fbWidth, fbHeight);
            if (Resources.Load<Sprite>(spritePath) is { } art) UiRenderer.DrawArtwork(art, FrameViewport.Area);
            FrameViewport.End(fbWidth, fbHeight);
        }
        finally { Raylib.EndDrawing(); }
        FirstFrameAt ??= DateTime.Now;
    }

    /// <summary>
    /// Writes the last drawn frame to a PNG file. Called while a frame is being drawn (from the UI
    /// pass, say), it captures what is drawn so far; otherwise it draws the current state once more.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            World.Log.Error($"Screenshot folder for {path} cannot be made: {e.Message}");
            return false;
        }
        if (_drawing) return Capture(path);
        var ok = false;
        DrawFrame(() => ok = Capture(path));
        return ok;
    }

    private bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var ok = Raylib.ExportImage(image, path);
            if (ok) World.Log.Info($"Screenshot written to {path}.");
            else World.Log.Error($"Screenshot could not be written to {path}.");
            return ok;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void DrawFrame(Action? beforePresent)
    {
        Raylib.BeginDrawing();
        _drawing = true;
        var (fbWidth, fbHeight) = FramebufferSize();
        try
        {
            var cam = Camera.Main;
            var clear = (cam is { ClearFlags: CameraClearFlags.SolidColor } ? cam.BackgroundColor : Marlow.Engine.Color.Black) with { A = 1f };
            // The bars beside a portrait viewport are a darker shade of the background. A viewport that
            // fills the window has none, and its background is the clear itself rather than one more
            // rectangle over every pixel.
            var bars = _viewport.X > 0 || _viewport.Y > 0 || _viewport.Width < fbWidth || _viewport.Height < fbHeight;
            Raylib.ClearBackground(FontCache.ToRaylib(bars ? new Marlow.Engine.Color(clear.R * BarShade, clear.G * BarShade, clear.B * BarShade) : clear));
            FrameViewport.Begin(_viewport, fbWidth, fbHeight);
            if (bars) Raylib.DrawRectangleRec(FrameViewport.Area, FontCache.ToRaylib(clear));
            if (cam != null) Guard("3D pass", () => _scene.Draw(World, cam));
            Guard("UI pass", () => UiRenderer.Draw(World));
            World.RunGui(_gui);
            FrameViewport.End(fbWidth, fbHeight);
            if (Overlay is { } overlay) Guard("overlay pass", () => overlay.Draw(fbWidth, fbHeight));
            beforePresent?.Invoke();
        }
        finally
        {
            _drawing = false;
            Raylib.EndDrawing();
        }
    }

    // A drawing fault is logged once per frame it happens and the frame still presents.
    private void Guard(string what, Action draw)
    {
        try { draw(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Error($"The {what} failed: {e}");
        }
    }

    private (int width, int height) FramebufferSize() =>
        _options.HighDpi
            ? (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()))
            : (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    private Vector2 PixelScale =>
        _options.HighDpi ? new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight())) : Vector2.One;

    // The game's screen is the viewport: the camera, the canvases and the pointer all see its size.
    private void UpdateScreenSize()
    {
        var (w, h) = FramebufferSize();
        _viewport = PortraitViewport.Fit(w, h);
        World.Screen.Width = _viewport.Width;
        World.Screen.Height = _viewport.Height;
    }

    private Vector2 WindowToScreen(Vector2 window) => _viewport.ToScreen(window * PixelScale);

    private Vector2 ScreenToWindow(Vector2 screen) => _viewport.ToWindow(screen) / PixelScale;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _placement?.Save(World.Screen.FullScreen && _windowed is { } w ? w : CurrentWindowRect());
        FontCache.UnloadAll();
        _scene.Dispose();
        if (_audio != null)
        {
            World.Audio = new RecordingAudioBackend();
            _audio.Dispose();
        }
        Raylib.CloseWindow();
    }
}
