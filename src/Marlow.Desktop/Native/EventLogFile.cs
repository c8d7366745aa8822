namespace Marlow.Desktop.Native;

/// <summary>
/// The local tracking-event log: one JSON line per event, readable by the owner only (0600). Once the
/// file passes <see cref="MaxBytes"/> it is moved aside to "events.1.jsonl" (the older one replaced), so
/// the log never holds more than twice the limit however long the game is played.
/// </summary>
public sealed class EventLogFile
{
    /// <summary>Size at which the file is moved aside: about ten thousand events.</summary>
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly object _lock = new();
    private bool _checkedMode;

    public EventLogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>Where the previous file goes: "events.jsonl" becomes "events.1.jsonl".</summary>
    public string PreviousPath =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(Path) + ".1" + System.IO.Path.GetExtension(Path));

    /// <summary>Appends one line; IO faults are the caller's to report.</summary>
    public void Append(string line)
    {
        lock (_lock)
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length >= MaxBytes)
            {
                File.Move(Path, PreviousPath, overwrite: true);
                _checkedMode = false;
            }
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(Path, options))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                writer.Write(line + "\n");
            // A file left by an older version may be readable by others; a new one is made private.
            if (!_checkedMode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            _checkedMode = true;
        }
    }
}
