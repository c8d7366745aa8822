using System.Diagnostics;
using Marlow.Desktop.Cli;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;

namespace Marlow.Desktop;

/// <summary>One run of the game: sets up the world from the command line, runs a host, reports.</summary>
public sealed class GameRun
{
    private readonly CommandLine _options;

    public GameRun(CommandLine options) => _options = options;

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
        world.Application.PersistentDataPath = dataDir;
        var logDir = Path.Combine(dataDir, "logs");
        CreatePrivateDirectory(logDir);
        using var fileLog = new FileLogSink(Path.Combine(logDir, "marlow.log"));
        world.Log.AddSink(new ConsoleLogSink());
        world.Log.AddSink(fileLog);
        world.Preferences = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), world.Log);
        if (_options.Seed is { } seed) GameRandom.Seed(seed);
        LaunchOptions.Autoplay = _options.Autoplay;
        LaunchOptions.AimStyle = _options.AimStyle;

        OrvanUtils.Bridge = new DesktopNativeBridge(new NativeSettings(), dataDir, world.Log)
        {
            SetClipboardText = text =>
            {
                if (!DesktopClipboard.Set(text)) world.Log.Warning("No window: the text was not copied to the clipboard.");
            },
        };
        world.Log.Info($"Marlow starting; data in {dataDir}{(_options.Headless ? " (headless)" : "")}.");

        var clock = Stopwatch.StartNew();
        int frames;
        double maxFrameMs;
        try
        {
            MarlowGame.Boot(world);
            (frames, maxFrameMs) = _options.Headless ? RunHeadless(world) : RunWindow(world);
        }
        catch (Exception e)
        {
            world.Log.Error($"Marlow stopped on an unexpected error: {e}");
            return 1;
        }
        world.Quit();

        if (_options.Report != null)
        {
            RunReport.From(world, frames, clock.Elapsed.TotalSeconds, maxFrameMs).WriteTo(_options.Report);
            world.Log.Info($"Report written to {_options.Report}.");
        }
        return 0;
    }

    private (int frames, double maxFrameMs) RunHeadless(World world)
    {
        var host = new HeadlessHost(world);
        var limit = _options.Frames ?? int.MaxValue;
        var frame = Stopwatch.StartNew();
        double max = 0;
        var n = 0;
        for (; n < limit && !world.Application.QuitRequested; n++)
        {
            frame.Restart();
            host.Step();
            max = Math.Max(max, frame.Elapsed.TotalMilliseconds);
        }
        return (n, max);
    }

    private (int frames, double maxFrameMs) RunWindow(World world)
    {
        // A size asked for on the command line is for this run only: the remembered place is neither used nor overwritten.
        using var host = new DesktopHost(world, _options.WindowSize is { } size
            ? new DesktopOptions { Width = size.Width, Height = size.Height }
            : new DesktopOptions { DataDir = world.Application.PersistentDataPath });
        var result = host.Run(_options.Frames, _options.Screenshot);
        return (result.Frames, result.MaxFrameMs);
    }

    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
