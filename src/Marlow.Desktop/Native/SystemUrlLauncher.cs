using System.Diagnostics;

namespace Marlow.Desktop.Native;

/// <summary>
/// Opens an address with the platform's opener. No shell is involved: the address is one argument of
/// the opener's process, so nothing in it is ever interpreted as a command.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Launch(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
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
    }
}
