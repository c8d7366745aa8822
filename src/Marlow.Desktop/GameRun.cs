using System.Diagnostics;
using Marlow.Desktop.Cli;
using Marlow.Desktop.Hosting;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Server.Hosting;
using Marlow.Game.Autoplay;

namespace Marlow.Desktop;

/// <summary>One run of the game: sets up the world from the command line, runs a host, reports.</summary>
public sealed class GameRun
{
    private readonly CommandLine _options;
    /// <summary>A headless run with the embedded server: the calendar clock both keep, moved on by the frames.</summary>
    private SimulatedWallClock? _clock;
    /// <summary>The debug trace is logged: --verbose, or "verbose" in the settings file.</summary>
    private bool _verbose;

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
        var writeProblem = PrepareDataFolder(dataDir);

        var world = World.Reset();
        if (_options.Headless) _clock = Clock;
        // The debug trace is left out unless the command line or the settings file asks for it.
        _verbose = _options.Verbose || ClientSettings.VerboseIn(dataDir);
        var level = _verbose ? LogLevel.Debug : LogLevel.Info;
        if (!Quiet) world.Log.AddSink(new ConsoleLogSink { MinimumLevel = level });
        using var fileLog = writeProblem is null ? OpenLogFile(dataDir) : null;
        if (fileLog != null)
        {
            fileLog.MinimumLevel = level;
            world.Log.AddSink(fileLog);
        }
        // The first line of every log says which build wrote it.
        world.Log.Info($"Marlow {ProductVersion.Text} starting; data in {dataDir}{(_options.Headless ? " (headless)" : "")}.");
        using var scratch = writeProblem is null ? null : ScratchDataFolder.CopyOf(dataDir);
        // The game's files: the data folder, or this run's copy of it.
        var filesDir = scratch?.Path ?? dataDir;
        world.Application.PersistentDataPath = filesDir;
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        if (writeProblem is null)
        {
            world.Preferences = new PreferenceStore(prefsPath, world.Log);
        }
        else
        {
            world.Preferences = PreferenceStore.InMemoryFrom(prefsPath, world.Log);
            world.Log.Warning($"The data folder {dataDir} cannot be written ({writeProblem}): preferences are kept in memory, the game's other files " +
                              "last for this run only, and the log goes to the console only.");
        }
        if (_options.Seed is { } seed) GameRandom.Seed(seed);
        LaunchOptions.Autoplay = _options.Autoplay;
        LaunchOptions.AimStyle = _options.AimStyle;
        LaunchOptions.Tour = _options.Tour;
        LaunchOptions.Rounds = _options.Rounds;
        LaunchOptions.FastForward = _options.FastForward;
        LaunchOptions.LoadingNote = null;

        var native = new NativeSettings();
        var ads = Ads = new HouseAdNetwork(_options.Ads ?? (_options.Headless || _options.Autoplay ? AdScript.Complete : AdScript.Player), world.Log)
        {
            // In fast-forward a watched video costs the simulated calendar its length, not frames.
            SkipViewing = _options.FastForward ? seconds => _clock?.SkipAhead(seconds) : null,
        };
        var bridge = new DesktopNativeBridge(native, filesDir, world.Log, ads: ads)
        {
            SetClipboardText = text =>
            {
                if (!DesktopClipboard.Set(text)) world.Log.Warning("No window: the text was not copied to the clipboard.");
            },
            MailUnavailable = address => MainThread.PostTask(address, a => SupportMail.NoMailProgram((string)a!)),
            PageUnavailable = address => MainThread.PostTask(address, a => LinkPanel.ShowLink((string)a!)),
        };
        OrvanUtils.Bridge = bridge;
        var crashes = new DesktopCrashReporter(filesDir, world.Log, native);
        PlatformServices.CrashReporter = crashes;
        PlatformServices.Push = new DesktopPushService(filesDir, world.Log);
        PlatformServices.Notifications = new DesktopNotifications(filesDir, world.Log);

        // The window opens first and draws the loading screen while the embedded server starts.
        DesktopHost? window = null;
        HouseAdOverlay? video = null;
        if (!_options.Headless)
        {
            try { (window, video) = OpenWindow(world, ads); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                crashes.Report(e, "window");
                world.Log.Error($"Marlow stopped on an unexpected error: {e}");
                crashes.Stop();
                return 1;
            }
        }

        EmbeddedServer? embedded = null;
        Task<EmbeddedServer>? starting;
        try
        {
            starting = ConnectServers(world, dataDir, scratch?.Path);
            if (_options.Headless && starting != null) embedded = starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var code = StartFailed(e, world.Log, window);
            CloseWindow(ref window, ref video);
            return code;
        }

        using var signals = new QuitSignals(world.Application);
        var clock = Stopwatch.StartNew();
        int frames;
        double maxFrameMs, firstFrameMs = 0;
        var ranToEnd = false;
        try
        {
            MarlowGame.Boot(world);
            bridge.Attach();
            Booted?.Invoke(world);
            if (window == null) (frames, maxFrameMs) = RunHeadless(world);
            else
            {
                var result = window.Run(_options.Frames, _options.Screenshot, stopWhen: () => starting is { IsFaulted: true });
                (frames, maxFrameMs) = (result.Frames, result.MaxFrameMs);
                if (window.FirstFrameAt is { } first) firstFrameMs = (first - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            }
            ranToEnd = true;
        }
        catch (Exception e)
        {
            crashes.Report(e, "main loop");
            world.Log.Error($"Marlow stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            if (signals.Received is { } signal) world.Log.Info($"Quitting on {signal}.");
            video?.Dispose();
            video = null;
            // A server that failed to start is shown in the same window, after the loop.
            if (!(ranToEnd && starting is { IsFaulted: true })) CloseWindow(ref window, ref video);
            world.Quit();
            crashes.Stop();
            // A start still under way when the player quits is waited for, so that its database closes cleanly.
            if (embedded == null && starting != null)
                try { embedded = starting.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is not OutOfMemoryException) { embedded = null; }
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        if (starting is { IsFaulted: true } failed)
        {
            var code = StartFailed(failed.Exception.InnerException ?? failed.Exception, world.Log, window);
            CloseWindow(ref window, ref video);
            return code;
        }

        if (_options.Report != null)
        {
            RunReport.From(world, frames, clock.Elapsed.TotalSeconds, maxFrameMs, firstFrameMs).WriteTo(_options.Report);
            world.Log.Info($"Report written to {_options.Report}.");
        }
        return 0;
    }

    // The reason goes to the log and, for a player at the window, into the window (the game's, when it is open).
    private int StartFailed(Exception e, EngineLog log, DesktopHost? window)
    {
        var reason = e is StartupException ? e.Message : $"The embedded game server cannot start ({e.GetType().Name}: {e.Message}); use --server URL to play against another server.";
        log.Error(reason);
        if (window != null) new StartFailurePanel(reason, log).Show(_options.Frames, _options.Screenshot);
        else if (!_options.Headless) ShowStartFailure(reason, log);
        return StartFailedExitCode;
    }

    /// <summary>
    /// Settles which servers the game talks to: the settings file, the environment and the command
    /// line, in rising order; with no game server named, the reference server starts in this process
    /// on loopback, sharing a signing key kept in the settings file.
    /// </summary>
    private Task<EmbeddedServer>? ConnectServers(World world, string dataDir, string? scratchDir)
    {
        // A server started alone keeps its signing key in its data folder's settings.
        string? serverKey = null;
        if (_options.ServerData is { } serverData)
        {
            var (key, error) = ServerKeyFile.Read(Path.GetFullPath(serverData));
            serverKey = key ?? throw new StartupException(error!);
        }
        var settings = ClientSettings.Load(dataDir, log: world.Log).WithOverrides(_options.Server, _options.Analytics, serverKey);
        // Headless with the embedded server (or the simulator's clock), the calendar is simulated.
        DataFolderCalendar.Claim(dataDir, simulated: _options.Headless && (Clock != null || !settings.HasServer), world.Log);
        Task<EmbeddedServer>? embedded = null;
        if (!settings.HasServer)
        {
            string key;
            try { key = settings.EnsureSigningKey(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The key is made; only keeping it failed. The game and the embedded server share it for this run.
                key = settings.SigningKey;
                UnwritableFiles.Note(settings.FilePath!, e, world.Log, "the embedded server's signing key is made anew for this run");
            }
            var serverDir = Path.Combine(dataDir, "server");
            if (scratchDir != null && !File.Exists(Path.Combine(serverDir, "marlow.db")))
            {
                // A first start on a folder that cannot be written: the server keeps its players in this run's
                // temporary folder, and the player is told that nothing of the run is kept.
                serverDir = Path.Combine(scratchDir, "server");
                LaunchOptions.LoadingNote = TemporaryServerNote;
                world.Log.Warning($"The embedded server keeps its players in {serverDir} for this run only: the data folder cannot be written.");
            }
            // Headless, the simulated time runs faster than the day: the server keeps the same calendar as
            // the game, so ball refills and daily videos come as they would to a player.
            if (_options.Headless) _clock ??= new SimulatedWallClock(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            // Its port takes connections at once; the game's first requests wait there while it starts.
            var start = MarlowServerHost.BeginEmbedded(new ServerOptions
            {
                DataDir = serverDir, SigningKey = key, Time = _clock, Limits = _clock != null ? SimulatedTimeLimits : null,
                Verbose = _verbose,
            });
            embedded = start.Started;
            settings = settings.WithOverrides(start.GameBaseUrl, _options.Analytics ?? start.AnalyticsBaseUrl, key);
            world.Log.Info($"Embedded game server on {start.GameBaseUrl}.");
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
            WaitForReplies(world);
            frame.Restart();
            host.Step();
            max = Math.Max(max, frame.Elapsed.TotalMilliseconds);
        }
        return (n, max);
    }

    // In short waits, so that a request to quit is heeded at once.
    private static void WaitForReplies(World world)
    {
        var waited = Stopwatch.StartNew();
        while (HttpTransport.InFlight > 0 && !world.Application.QuitRequested && waited.Elapsed < HttpTransport.Timeout)
            HttpTransport.WaitForReplies(QuitCheckInterval);
    }

    private static readonly TimeSpan QuitCheckInterval = TimeSpan.FromMilliseconds(20);

    private (DesktopHost, HouseAdOverlay) OpenWindow(World world, HouseAdNetwork ads)
    {
        // A size asked for on the command line is for this run only: the remembered place is neither used nor overwritten.
        var splash = new DesktopOptions { Splash = LoadingPanel.ArtworkSprite, SplashBackground = LoadingPanel.LetterboxColor, Verbose = _verbose };
        var host = new DesktopHost(world, _options.WindowSize is { } size
            ? splash with { Width = size.Width, Height = size.Height }
            : splash with { DataDir = world.Application.PersistentDataPath });
        var video = new HouseAdOverlay(ads);
        host.Overlay = video;
        return (host, video);
    }

    // The video's textures go before the window that holds them.
    private static void CloseWindow(ref DesktopHost? window, ref HouseAdOverlay? video)
    {
        video?.Dispose();
        window?.Dispose();
        (window, video) = (null, null);
    }

    /// <summary>
    /// The embedded server's limits on anonymous requests in a simulated-time run: a minute of play passes
    /// in a moment of real time there, so the per-minute limits would refuse the game's own analytics posts.
    /// </summary>
    public static RequestLimits SimulatedTimeLimits { get; } = RequestLimits.Defaults with
    {
        GuestLoginBurst = 100_000, AnalyticsBurstPerDevice = 100_000, AnalyticsPerMinutePerDevice = 100_000,
        AnalyticsBurstPerAddress = 100_000, AnalyticsPerMinutePerAddress = 100_000,
    };

    /// <summary>What the loading screen says on a first start whose data folder cannot be written.</summary>
    public const string TemporaryServerNote = "This folder cannot be written: you play on a temporary account, and this run's progress is not kept.";

    /// <summary>Exit code of a run that could not start (as for wrong options).</summary>
    public const int StartFailedExitCode = 2;

    /// <summary>Makes the data folder (owner-only) and says why it cannot be written, or null when it can.</summary>
    private static string? PrepareDataFolder(string dataDir)
    {
        try { DataFolder.CreatePrivate(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DataFolder.Reason(e); }
        return DataFolder.WriteProblem(dataDir);
    }

    private static FileLogSink? OpenLogFile(string dataDir)
    {
        var logDir = Path.Combine(dataDir, "logs");
        try { DataFolder.CreatePrivate(logDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log folder {logDir} cannot be made ({DataFolder.Reason(e)}); logging to the console only.");
            return null;
        }
        return new FileLogSink(Path.Combine(logDir, "marlow.log"));
    }

    private void ShowStartFailure(string reason, EngineLog log)
    {
        var (width, height) = _options.WindowSize ?? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        new StartFailurePanel(reason, log).Run(width, height, _options.Frames, _options.Screenshot);
    }
}
