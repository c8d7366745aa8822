using System.Diagnostics;

namespace Marlow.Game.Tests.Desktop;

/// <summary>An Xvfb server on a free display number for the window tests; stopped when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay(int width = 1280, int height = 2048)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY")
                      ?? throw new InvalidOperationException("The window tests need Xvfb (Debian: apt-get install xvfb libgl1-mesa-dri) or a DISPLAY.");
            return;
        }
        for (var n = 90; n < 190; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            for (var i = 0; i < 50 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public string Display { get; }

    // A display number is taken while the server that locked it runs; a lock left by a server that was
    // killed is stale, and Xvfb takes the number over itself.
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            var pid = int.Parse(File.ReadAllText(lockFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Ends the server with SIGTERM, so that it takes its lock and socket away with it.</summary>
    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            WindowSession.Signal(_xvfb.Id, "TERM");
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb?.Dispose();
    }
}
