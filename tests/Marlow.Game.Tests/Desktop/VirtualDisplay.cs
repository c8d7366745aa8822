/*
 * Looks for Xvfb on the PATH, tries display numbers 90 to 139 and keeps the first server that
 * stays up. Display then holds the name that a client needs in its DISPLAY variable. Where Xvfb is
 * not installed, nothing is started and the name comes from ExternalTools.
 */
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
            Display = ExternalTools.Here.Require(Tool.Display);
            return;
        }
        for (var n = 90; n < 140; n++)
        {
            // A lock or socket file means that the number is already taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Waits up to 5 seconds, 50 times 100 ms, for the socket; a server that exits
            // meanwhile makes the loop try the next number.
            for (var i = 0; i < 50 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public string Display { get; }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The field is null when no server was started here, and then there is nothing to stop.
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(); }
        _xvfb?.Dispose();
    }
}
