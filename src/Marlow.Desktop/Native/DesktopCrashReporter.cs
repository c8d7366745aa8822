using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// The crash reporter on the desktop: once started, every exception nobody handled becomes a report
/// file in the data folder's "crashes" folder. That covers the process's unhandled and unobserved
/// exceptions, the main loop's last error, and the exceptions the engine caught from game code and
/// logged with their stack trace. The same fault is reported once a run, at most
/// <see cref="MaxReportsPerRun"/> faults are, and only the newest <see cref="KeptReports"/> files stay.
/// </summary>
public sealed partial class DesktopCrashReporter : ICrashReporter, ILogSink
{
    public const string FolderName = "crashes";
    public const int MaxReportsPerRun = 20;
    public const int KeptReports = 50;

    private readonly string _folder;
    private readonly EngineLog _log;
    private readonly NativeSettings _settings;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private string _appId = "";
    private int _written;
    private bool _started;

    public DesktopCrashReporter(string dataDir, EngineLog log, NativeSettings settings)
    {
        _folder = Path.Combine(dataDir, FolderName);
        _log = log;
        _settings = settings;
    }

    public string Folder => _folder;

    public void Start(string appId)
    {
        lock (_lock)
        {
            _appId = appId;
            if (_started) return;
            _started = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        _log.AddSink(this);
        _log.Debug($"Crash reporter started; reports go to {_folder}.");
    }

    /// <summary>Stops listening (tests, and a host that closes its world).</summary>
    public void Stop()
    {
        lock (_lock)
        {
            if (!_started) return;
            _started = false;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        _log.RemoveSink(this);
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Report(e.ExceptionObject?.ToString() ?? "unknown error", e.IsTerminating ? "unhandled exception (the process ends)" : "unhandled exception");

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Report(e.Exception.ToString(), "unobserved task exception");

    /// <summary>An exception the host caught at its top, after which the game stopped.</summary>
    public void Report(Exception e, string where) => Report(e.ToString(), where);

    // The engine logs the exceptions it caught from components, routines, tweens and UI listeners as
    // errors that carry the exception's text and stack trace.
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && ExceptionTrace().IsMatch(message)) Report(message, "exception caught by the engine");
    }

    [GeneratedRegex(@"\b\w+(\.\w+)*Exception\b.*\n\s+at ", RegexOptions.Singleline)]
    private static partial Regex ExceptionTrace();

    private void Report(string text, string where)
    {
        string path;
        lock (_lock)
        {
            if (!_started || !_reported.Add(Signature(text)) || _written >= MaxReportsPerRun) return;
            _written++;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            path = Path.Combine(_folder, $"crash-{stamp}-{_written:D2}.txt");
        }
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.WriteAllText(path, Body(text, where), privateToUser: true);
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said as a warning: an error line here would come back to this sink.
            UnwritableFiles.Note(_folder, e, _log, "crash reports go to the log only for this run");
        }
    }

    private string Body(string text, string where)
    {
        var b = new StringBuilder();
        b.AppendLine("Marlow crash report");
        b.AppendLine("app id: " + _appId);
        b.AppendLine($"version: {_settings.VersionName} ({_settings.VersionCode})");
        b.AppendLine("time: " + DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        b.AppendLine("system: " + RuntimeInformation.OSDescription + "; " + RuntimeInformation.FrameworkDescription);
        b.AppendLine("where: " + where);
        b.AppendLine();
        b.AppendLine(text);
        return b.ToString();
    }

    // The same fault is the same exception thrown from the same place: its type and message line and
    // the first frame of its trace.
    private static string Signature(string text)
    {
        var lines = text.Split('\n');
        var firstFrame = lines.FirstOrDefault(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)) ?? "";
        return lines[0].Trim() + "|" + firstFrame.Trim();
    }

    private void Prune()
    {
        var files = new DirectoryInfo(_folder).GetFiles("crash-*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeptReports);
        foreach (var f in files)
        {
            try { f.Delete(); }
            catch (IOException) { }
        }
    }
}
