namespace Marlow.Server.Hosting;

/// <summary>
/// A folder a program keeps its data in: made owner-only when created, its looser modes fixed at start,
/// and checked for writing by a small probe, which tells a read-only or full disk apart from a
/// missing permission before any real file is half-written.
/// </summary>
public static class DataFolder
{
    private const string ProbeName = ".marlow-write-check";
    // Enough for the settings file and the first pages of a new database.
    private const int ProbeBytes = 64 * 1024;

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                            UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder (owner-only) when it is missing and fixes the modes of the folder and its files; returns the warnings to log.</summary>
    public static IReadOnlyList<string> Prepare(string dir)
    {
        try
        {
            CreatePrivate(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The data folder {dir} cannot be created ({Reason(e)}): create it, or choose another with --data-dir.");
        }
        return OwnerOnly(dir);
    }

    /// <summary>Throws a <see cref="StartupException"/> when the folder cannot take new files.</summary>
    public static void RequireWritable(string dir)
    {
        if (WriteProblem(dir) is { } problem)
        {
            throw new StartupException($"The data folder {dir} cannot be written ({problem}): {Remedy(problem)}, or choose another with --data-dir.");
        }
    }

    public static void CreatePrivate(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, FolderMode);
    }

    /// <summary>Why no file can be written in the folder ("read-only file system", "the disk is full", ...), or null.</summary>
    public static string? WriteProblem(string dir)
    {
        var probe = Path.Combine(dir, ProbeName);
        try
        {
            using (var f = new FileStream(probe, System.IO.FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(new byte[ProbeBytes]);
                f.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A file or folder error in a few words, the way an operator reads it.</summary>
    public static string Reason(Exception e) => Marlow.Engine.UnwritableFiles.Reason(e);

    /// <summary>What to do about a <see cref="Reason"/>.</summary>
    public static string Remedy(string reason) => reason switch
    {
        "the disk is full" => "free some space",
        "read-only file system" => "mount it writable",
        "permission denied" => "give this user write access to it",
        _ => "check the folder",
    };

    /// <summary>Sets the folder to 0700 and each file and folder in it to 0600 / 0700 where they allow more.</summary>
    public static IReadOnlyList<string> OwnerOnly(string dir)
    {
        var warnings = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            return warnings;
        }
        void Fix(string path, UnixFileMode wanted, string what)
        {
            try
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & OthersBits) == 0)
                {
                    return;
                }
                File.SetUnixFileMode(path, (mode & ~OthersBits) | wanted);
                warnings.Add($"{what} {path} was open to other users (mode {Octal(mode)}); it is now {Octal((mode & ~OthersBits) | wanted)}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"{what} {path} is open to other users and cannot be made private ({Reason(e)}).");
            }
        }
        Fix(dir, FolderMode, "The data folder");
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                continue;
            }
            if (entry is DirectoryInfo)
            {
                Fix(entry.FullName, FolderMode, "The folder");
            }
            else
            {
                Fix(entry.FullName, FileMode, "The file");
            }
        }
        return warnings;
    }

    /// <summary>Creates an empty file readable and writable by the owner only, unless it exists.</summary>
    public static bool CreatePrivateFile(string path)
    {
        if (File.Exists(path))
        {
            return false;
        }
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        new FileStream(path, options).Dispose();
        return true;
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8);
}
