namespace Marlow.Engine;

/// <summary>
/// How much a line matters. Debug is the developer's trace (requests, replies, the rules' own notes);
/// Info is what a player or operator acts on; warnings and errors are problems.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where log lines go; the hosts add the console and the log file.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's debug log: fans each line out to the sinks and counts errors for the run report.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _lock = new();

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink) { lock (_lock) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_lock) _sinks.Remove(sink); }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_lock)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (IOException) { /* a full disk or closed console must not stop the game */ }
        }
    }
}

/// <summary>
/// The engine log, reached statically. Its plain lines are the code's trace, at debug level;
/// a line a player or operator acts on goes through <see cref="LogInfo"/>.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => World.Current.Log.Debug(message?.ToString() ?? "Null");
    public static void LogInfo(object? message) => World.Current.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => World.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => World.Current.Log.Error(message?.ToString() ?? "Null");
    public static void LogException(Exception e) => World.Current.Log.Error(e.ToString());
}
