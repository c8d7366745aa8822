using System.Diagnostics;

namespace Marlow.Desktop.Tests;

/// <summary>Starts the built desktop program as a child process, as a player would from the command line.</summary>
public static class DesktopProcess
{
    /// <summary>The program's entry assembly beside the tests (the test project references it).</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Marlow.dll");

    public static (int exitCode, string output) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"Marlow did not exit within {timeoutSeconds}s: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
