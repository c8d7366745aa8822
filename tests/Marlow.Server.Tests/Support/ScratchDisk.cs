using System.Diagnostics;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// A small tmpfs mounted for one test: read-only, or so small that it fills up. Mounting needs root,
/// as CI has; the tests that use it say so with Tool.Tmpfs.
/// </summary>
public sealed class ScratchDisk : IDisposable
{
    private ScratchDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/>; <paramref name="seed"/> puts files in, then a file takes all the room left (<paramref name="fill"/>) or it becomes read-only.</summary>
    public static ScratchDisk Mount(int kilobytes, bool readOnly = false, bool fill = false, Action<string>? seed = null)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marlow-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", path))
        {
            Directory.Delete(path);
            throw new InvalidOperationException("a tmpfs could not be mounted at " + path);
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
            throw new InvalidOperationException("the tmpfs at " + path + " could not be made read-only");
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
