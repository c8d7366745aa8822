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
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Ready once the lock names this server (a stale lock or socket of a dead one is taken over).
            for (var i = 0; i < 50 && !p.HasExited && LockOwner(n) != p.Id; i++) Thread.Sleep(100);
            if (p.HasExited || LockOwner(n) != p.Id)
            {
                if (!p.HasExited) p.Kill();
                continue;
            }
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

    // A display is taken while its lock names a live server; a lock left by a killed one is free again.
    private static bool InUse(int n) => LockOwner(n) is not { } pid || Directory.Exists($"/proc/{pid}");

    /// <summary>The process id in the display's lock file; 0 without a lock, null when it cannot be read.</summary>
    private static int? LockOwner(int n)
    {
        var path = $"/tmp/.X{n}-lock";
        try { return File.Exists(path) ? int.TryParse(File.ReadAllText(path).Trim(), out var pid) ? pid : null : 0; }
        catch (IOException) { return null; }
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // Asked to stop, the server removes its lock and socket; killed, it would leave them behind.
            try { Process.Start("kill", ["-TERM", _xvfb.Id.ToString()])?.WaitForExit(2000); }
            catch (System.ComponentModel.Win32Exception) { }
            if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb?.Dispose();
    }
}
