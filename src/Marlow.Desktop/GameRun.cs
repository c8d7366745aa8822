using System.Diagnostics;
using Marlow.Desktop.Cli;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Server.Hosting;

namespace Marlow.Desktop;

/// <summary>One run of the game: sets up the world from the command line, runs a host, reports.</summary>
public sealed class GameRun
{
    private readonly CommandLine _options;
    /// <summary>A headless run with the embedded server: the calendar clock both keep, moved on by the frames.</summary>
    private SimulatedWallClock? _clock;

    public GameRun(CommandLine options) => _options = options;

    /// <summary>A calendar clock to keep instead of the system's, shared with a server in this process (the simulator's); a headless run moves it on.</summary>
    public SimulatedWallClock? Clock { get; init; }

    /// <summary>Called once the game has booted in its world, before its first frame: the simulator watches the game from here.</summary>
    public Action<World>? Booted { get; init; }

    /// <summary>Keeps the log off the console (it still goes to the data folder's log file).</summary>
    public bool Quiet { get; init; }

    /// <summary>The house ad network of the run, once it has started.</summary>
    public HouseAdNetwork? Ads { get; private set; }

    public int Execute()
    {
        var dataDir = Path.GetFullPath(_options.DataDir ?? CommandLine.DefaultDataDir());
        try { CreatePrivateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }

        var world = World.Reset();
        if (_options.Headless) _clock = Clock;
        world.Application.PersistentDataPath = dataDir;
        var logDir = Path.Combine(dataDir, "logs");
        CreatePrivateDirectory(logDir);
        using var fileLog = new FileLogSink(Path.Combine(logDir, "marlow.log"));
        if (!Quiet) world.Log.AddSink(new ConsoleLogSink());
        world.Log.AddSink(fileLog);
        world.Preferences = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), world.Log);
        if (_options.Seed is { } seed) GameRandom.Seed(seed);
        LaunchOptions.Autoplay = _options.Autoplay;
        LaunchOptions.AimStyle = _options.AimStyle;
        LaunchOptions.Tour = _options.Tour;
        LaunchOptions.Rounds = _options.Rounds;
        LaunchOptions.FastForward = _options.FastForward;

        var native = new NativeSettings();
        var ads = Ads = new HouseAdNetwork(_options.Ads ?? (_options.Headless ? AdScript.Complete : AdScript.Player), world.Log);
        var bridge = new DesktopNativeBridge(native, dataDir, world.Log, ads: ads)
        {
            SetClipboardText = text =>
            {
                if (!DesktopClipboard.Set(text)) world.Log.Warning("No window: the text was not copied to the clipboard.");
            },
        };
        OrvanUtils.Bridge = bridge;
        var crashes = new DesktopCrashReporter(dataDir, world.Log, native);
        PlatformServices.CrashReporter = crashes;
        PlatformServices.Push = new DesktopPushService(dataDir, world.Log);
        PlatformServices.Notifications = new DesktopNotifications(dataDir, world.Log);
        world.Log.Info($"Marlow starting; data in {dataDir}{(_options.Headless ? " (headless)" : "")}.");

        EmbeddedServer? embedded;
        try { embedded = ConnectServers(world, dataDir); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken configuration or database of the embedded server: say which, and leave its files as they are.
            world.Log.Error($"The embedded game server cannot start ({e.GetType().Name}): {e.Message}");
            world.Log.Error($"Its files are in {Path.Combine(dataDir, "server")}; use --server URL to play against another server.");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        int frames;
        double maxFrameMs;
        try
        {
            MarlowGame.Boot(world);
            bridge.Attach();
            Booted?.Invoke(world);
            (frames, maxFrameMs) = _options.Headless ? RunHeadless(world) : RunWindow(world, ads);
        }
        catch (Exception e)
        {
            crashes.Report(e, "main loop");
            world.Log.Error($"Marlow stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            world.Quit();
            crashes.Stop();
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        if (_options.Report != null)
        {
            RunReport.From(world, frames, clock.Elapsed.TotalSeconds, maxFrameMs).WriteTo(_options.Report);
            world.Log.Info($"Report written to {_options.Report}.");
        }
        return 0;
    }

    /// <summary>
    /// Settles which servers the game talks to: the settings file, the environment and the command
    /// line, in rising order; with no game server named, the reference server starts in this process
    /// on loopback, sharing a signing key kept in the settings file.
    /// </summary>
    private EmbeddedServer? ConnectServers(World world, string dataDir)
    {
        var settings = ClientSettings.Load(dataDir, log: world.Log).WithOverrides(_options.Server, _options.Analytics);
        EmbeddedServer? embedded = null;
        if (!settings.HasServer)
        {
            var key = settings.EnsureSigningKey();
            // Headless, the simulated time runs faster than the day: the server keeps the same calendar as
            // the game, so ball refills and daily videos come as they would to a player.
            if (_options.Headless) _clock ??= new SimulatedWallClock(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            embedded = MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = Path.Combine(dataDir, "server"), SigningKey = key, Time = _clock })
                .GetAwaiter().GetResult();
            settings = settings.WithOverrides(embedded.GameBaseUrl, _options.Analytics ?? embedded.AnalyticsBaseUrl, key);
            world.Log.Info($"Embedded game server on {embedded.GameBaseUrl}.");
        }
        if (_clock != null) world.WallClock = _clock;
        foreach (var problem in settings.Problems()) world.Log.Warning(problem);
        settings.Apply();
        return embedded;
    }

    private (int frames, double maxFrameMs) RunHeadless(World world)
    {
        var host = new HeadlessHost(world) { FastForward = _options.FastForward };
        if (_clock != null) host.SimulateWallClock(_clock);
        var limit = _options.Frames ?? int.MaxValue;
        var frame = Stopwatch.StartNew();
        double max = 0;
        var n = 0;
        for (; n < limit && !world.Application.QuitRequested; n++)
        {
            // The simulated clock runs as fast as the machine allows, but stands still while the server answers.
            HttpTransport.WaitForReplies(HttpTransport.Timeout);
            frame.Restart();
            host.Step();
            max = Math.Max(max, frame.Elapsed.TotalMilliseconds);
        }
        return (n, max);
    }

    private (int frames, double maxFrameMs) RunWindow(World world, HouseAdNetwork ads)
    {
        // A size asked for on the command line is for this run only: the remembered place is neither used nor overwritten.
        using var host = new DesktopHost(world, _options.WindowSize is { } size
            ? new DesktopOptions { Width = size.Width, Height = size.Height }
            : new DesktopOptions { DataDir = world.Application.PersistentDataPath });
        using var video = new HouseAdOverlay(ads);
        host.Overlay = video;
        var result = host.Run(_options.Frames, _options.Screenshot);
        return (result.Frames, result.MaxFrameMs);
    }

    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
