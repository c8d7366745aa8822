using System.Diagnostics;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// A small tmpfs mounted for one test: read-only, or so small that it fills up. Mounting needs root,
/// as the tests run in CI; <see cref="TryMount"/> returns null elsewhere.
/// </summary>
public sealed class ScratchDisk : IDisposable
{
    private ScratchDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/>; with <paramref name="fill"/> a file takes all its room; read-only after <paramref name="seed"/> has put its files in.</summary>
    public static ScratchDisk? TryMount(int kilobytes, bool readOnly = false, bool fill = false, Action<string>? seed = null)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marlow-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", path))
        {
            Directory.Delete(path);
            return null;
        }
        var disk = new ScratchDisk(path);
        seed?.Invoke(path);
        if (fill)
        {
            try
            {
                using var f = File.Create(System.IO.Path.Combine(path, "filler"));
                var block = new byte[4096];
                while (true)
                {
                    f.Write(block);
                    f.Flush(flushToDisk: true);
                }
            }
            catch (IOException)
            {
            }
        }
        if (readOnly && !Run("mount", "-o", "remount,ro", path))
        {
            disk.Dispose();
            return null;
        }
        return disk;
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
