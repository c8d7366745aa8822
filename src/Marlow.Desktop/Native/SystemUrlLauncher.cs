using System.Diagnostics;

namespace Marlow.Desktop.Native;

/// <summary>
/// Opens an address with the platform's opener. No shell is involved: the address is one argument of
/// the opener's process, so nothing in it is ever interpreted as a command. The opener's own messages
/// are not passed through to the console; its exit code tells whether anything took the address.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <summary>An opener that has not answered by then is taken to have handed the address on.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(15);

    public async Task<bool> Launch(string url)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false, CreateNoWindow = true,
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        if (process == null) return false;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(AnswerTimeout);
        try { await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return true; }
        await Task.WhenAll(output, errors).ConfigureAwait(false);
        return process.ExitCode == 0;
    }
}
