using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// Runs the game in a window: each frame it reads the mouse and keyboard into the world's input,
/// runs the frame, then draws the 3D scene from the main camera, the UI pass and the OnGUI labels.
/// Drawing only reads the world, so a frame can be drawn again for a screenshot.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const string UiRendererType = "Marlow.Desktop.Ui.UiRenderer";

    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene;
    private readonly RaylibGui _gui = new();
    private readonly RaylibAudioBackend? _audio;
    private bool _drawing;
    private int _appliedFrameRate = int.MinValue;
    private bool _disposed;
    private WindowPlacement? _placement;
    private WindowRect? _windowed;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        World = world;
        _options = options ?? new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);

        _scene = new SceneRenderer(world.Log);
        if (_options.Audio)
        {
            _audio = new RaylibAudioBackend(world.Log);
            world.Audio = _audio;
        }
        BindUiRenderer();
        if (_options.DataDir != null) RestorePlacement(_options.DataDir);
        UpdateScreenSize();
    }

    /// <summary>F11 switches between the window and a borderless window over the whole screen.</summary>
    public const KeyboardKey FullscreenKey = KeyboardKey.F11;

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
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
    }

    private WindowRect CurrentWindowRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void ToggleFullscreen()
    {
        if (!World.Screen.FullScreen) _windowed = CurrentWindowRect();
        Raylib.ToggleBorderlessWindowed();
        World.Screen.FullScreen = !World.Screen.FullScreen;
    }

    public World World { get; }
    public SceneRenderer Scene => _scene;

    /// <summary>Drawn over everything and given the input while active (the house video); null for none.</summary>
    public IScreenOverlay? Overlay { get; set; }
    public int FramesRun { get; private set; }

    // The UI renderer lives in another part of this program; when it is there and has not hooked
    // itself in, its Draw(World) becomes the UI pass.
    private static void BindUiRenderer()
    {
        if (SceneRenderer.UiPass != null) return;
        var type = typeof(DesktopHost).Assembly.GetType(UiRendererType);
        var draw = type?.GetMethod("Draw", BindingFlags.Public | BindingFlags.Static, new[] { typeof(World) });
        if (draw != null && draw.ReturnType == typeof(void))
            SceneRenderer.UiPass = draw.CreateDelegate<Action<World>>();
    }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit, or maxFrames have run; then
    /// writes the last frame to screenshotPath when one is given.
    /// </summary>
    public DesktopRunResult Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var limit = maxFrames ?? int.MaxValue;
        var watch = new Stopwatch();
        double maxMs = 0;
        var frames = 0;
        while (frames < limit && !World.Application.QuitRequested && !Raylib.WindowShouldClose())
        {
            watch.Restart();
            Step();
            frames++;
            maxMs = Math.Max(maxMs, watch.Elapsed.TotalMilliseconds);
        }
        var shot = screenshotPath != null && TakeScreenshot(screenshotPath);
        return new DesktopRunResult(frames, maxMs, shot);
    }

    /// <summary>One frame: input, the world's frame, drawing.</summary>
    public void Step()
    {
        ApplyFrameRate();
        if (Raylib.IsKeyPressed(FullscreenKey)) ToggleFullscreen();
        UpdateScreenSize();
        World.SetFocus(Raylib.IsWindowFocused());
        var input = ReadInput();
        if (Overlay is { Active: true } overlay)
        {
            overlay.HandleInput(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsKeyPressed(KeyboardKey.Escape));
            input = new InputFrame { Pointer = input.Pointer };
        }
        World.Input.Push(input);
        World.RunFrame(Raylib.GetFrameTime());
        _audio?.Update();
        FramesRun++;
        DrawFrame(null);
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
        try
        {
            var cam = Camera.Main;
            var clear = cam is { ClearFlags: CameraClearFlags.SolidColor } ? cam.BackgroundColor : Marlow.Engine.Color.Black;
            Raylib.ClearBackground(FontCache.ToRaylib(clear with { A = 1f }));
            if (cam != null) Guard("3D pass", () => _scene.Draw(World, cam));
            if (SceneRenderer.UiPass is { } ui) Guard("UI pass", () => ui(World));
            World.RunGui(_gui);
            if (Overlay is { } overlay) Guard("overlay pass", () => overlay.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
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

    private void ApplyFrameRate()
    {
        var rate = World.Application.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }

    private Vector2 PixelScale =>
        _options.HighDpi ? new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight())) : Vector2.One;

    private void UpdateScreenSize()
    {
        var w = _options.HighDpi ? Raylib.GetRenderWidth() : Raylib.GetScreenWidth();
        var h = _options.HighDpi ? Raylib.GetRenderHeight() : Raylib.GetScreenHeight();
        World.Screen.Width = Math.Max(1, w);
        World.Screen.Height = Math.Max(1, h);
    }

    private InputFrame ReadInput()
    {
        var frame = new InputFrame();
        var m = Raylib.GetMousePosition() * PixelScale;
        frame.Pointer = new Vector2(m.X, World.Screen.Height - m.Y);
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, rl) in KeyMap.All)
            if (Raylib.IsKeyDown(rl)) frame.KeysDown.Add(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) frame.Chars.Add((char)c);
        return frame;
    }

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
