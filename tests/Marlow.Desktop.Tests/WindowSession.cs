using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Desktop;
using Marlow.Game.UI;
using Marlow.TestSupport;

namespace Marlow.Desktop.Tests;

/// <summary>
/// The desktop program in a window on its own virtual screen, under a window manager (openbox), driven
/// as a player would drive it: xdotool moves, clicks, keys and resizes with no delay, and the program is
/// ended by a signal, which writes its report.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const string ReadyLine = "Change 2 pre state";

    private readonly VirtualDisplay _display;
    private readonly Process? _wm;
    private readonly Process _game;
    private readonly StringBuilder _output = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-window-").FullName;

    public WindowSession(int screenWidth, int screenHeight, params string[] args) : this(screenWidth, screenHeight, null, args) { }

    /// <summary>The program with these environment variables besides the display's.</summary>
    public WindowSession(int screenWidth, int screenHeight, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        ExternalTools.Here.Require(Tool.Xdotool);
        _display = new VirtualDisplay(screenWidth, screenHeight);
        _wm = StartOpenbox();
        // This player has had the welcome, which would otherwise take the first clicks.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"int\":{\"" + Marlow.Game.Newbie.FresherChecker._fresherSaveName + "\":1}}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopProcess.ProgramPath);
        // The ready line is part of the debug trace.
        foreach (var a in args.Concat(new[] { "--verbose", "--data-dir", DataDir, "--report", ReportPath, "--screenshot", ScreenshotPath, "--frames", "10000000" })) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        WaitFor(() => Output.Contains(ReadyLine), "the first round");
        Window = X("search", "--sync", "--pid", _game.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n').Last().Trim();
        X("windowactivate", "--sync", Window);
    }

    public string DataDir => Path.Combine(_dir, "data");
    public string ReportPath => Path.Combine(_dir, "report.json");
    public string ScreenshotPath => Path.Combine(_dir, "shot.png");
    public string Window { get; }
    public string Output { get { lock (_output) return _output.ToString(); } }

    private Process? StartOpenbox()
    {
        var openbox = ExternalTools.Here.Require(Tool.Openbox);
        var psi = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Display;
        var wm = Process.Start(psi)!;
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        // The manager has taken the screen once it publishes its desktops on the root window.
        WaitFor(() => Run("xdotool", "get_num_desktops").Trim().Length > 0, "openbox");
        return wm;
    }

    /// <summary>Runs xdotool on the session's screen and returns what it printed.</summary>
    public string X(params string[] args) => Run("xdotool", args);

    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); return ""; }
        return stdout.Result;
    }

    public void WaitFor(Func<bool> condition, string what, int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (_game is { HasExited: true }) throw new InvalidOperationException($"Marlow exited while waiting for {what}: {Output}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"No {what} within {seconds}s: {Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's client area on the screen.</summary>
    public WindowRect Geometry()
    {
        var values = X("getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new WindowRect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>A point of the 1080 x 1920 design, counted from its top-left, in the window's pixels.</summary>
    public (int x, int y) At(Vector2 reference)
    {
        var g = Geometry();
        var v = PortraitViewport.Fit(g.Width, g.Height);
        var k = v.Width / 1080f;
        return ((int)MathF.Round(v.X + reference.X * k), (int)MathF.Round(v.Y + reference.Y * k));
    }

    /// <summary>Moves the pointer to a point of the design and clicks there, as a hand does.</summary>
    public void Click(Vector2 reference)
    {
        var (x, y) = At(reference);
        X("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
    }

    /// <summary>The centre of the top bar's menu button, in the design's pixels from the top-left.</summary>
    public static Vector2 MenuButton => new(540f + HudPrefabs.MenuAt.X, -HudPrefabs.MenuAt.Y + HudPrefabs.MenuSize.Y / 2f);

    /// <summary>Sends the signal ("TERM", "INT") and waits for the program to end; its exit code and how long it took.</summary>
    public (int code, TimeSpan took) Stop(string signal = "TERM")
    {
        var clock = Stopwatch.StartNew();
        Signal(_game.Id, signal);
        if (!_game.WaitForExit(30_000)) throw new TimeoutException($"Marlow did not end on signal {signal}: {Output}");
        _game.WaitForExit();
        return (_game.ExitCode, clock.Elapsed);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends a signal ("TERM", "INT") to a process, as the kill command does.</summary>
    public static void Signal(int pid, string signal)
    {
        var number = signal switch { "INT" => 2, "TERM" => 15, _ => throw new ArgumentException("unknown signal " + signal) };
        if (SendSignal(pid, number) != 0) throw new InvalidOperationException($"kill({pid}, SIG{signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public JsonNode Report() => JsonNode.Parse(File.ReadAllText(ReportPath))!;

    public void Dispose()
    {
        if (!_game.HasExited) { _game.Kill(true); _game.WaitForExit(); }
        _game.Dispose();
        if (_wm is { HasExited: false }) { _wm.Kill(); _wm.WaitForExit(); }
        _wm?.Dispose();
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
