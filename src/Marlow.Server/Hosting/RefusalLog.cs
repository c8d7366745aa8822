using System.Collections.Concurrent;

namespace Marlow.Server.Hosting;

/// <summary>
/// Counts refused requests (and repeated reports) by path and code and logs each kind at most once a
/// minute, with the count since its last line, so that a flood of forged, throttled or replayed requests
/// costs a few lines, not a line each. The counts since start are shown on the status page.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(5);
    // Paths come from requests; past this many kinds the rest share one, so memory stays bounded.
    private const int MaxKinds = 500;
    private const string OtherPath = "(other paths)";

    private sealed class Kind(string path, int code)
    {
        public string Path { get; } = path;
        public int Code { get; } = code;
        public long Total;
        public long Pending;
        public long PendingSince;
        public long? LastLine;
        public string Message = "";
        public Exception? Error;
    }

    /// <summary>One kind of refusal as the status page shows it.</summary>
    public sealed record Entry(string Path, int Code, long Total, string LastMessage);

    private readonly ConcurrentDictionary<(string, int), Kind> _kinds = new();
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Timer _flush;

    public RefusalLog(ILogger<RefusalLog> log, TimeProvider time)
    {
        _log = log;
        _time = time;
        _flush = new Timer(_ => Flush(force: false), null, FlushEvery, FlushEvery);
    }

    /// <summary>
    /// Counts one refusal. <paramref name="error"/> is kept for the server's own faults, whose first
    /// line in a minute carries it; a refused request never logs a stack trace.
    /// </summary>
    public void Count(string? path, int code, string message, Exception? error = null)
    {
        var key = (path ?? "").ToLowerInvariant();
        if (!_kinds.ContainsKey((key, code)) && _kinds.Count >= MaxKinds)
        {
            key = OtherPath;
        }
        var kind = _kinds.GetOrAdd((key, code), k => new Kind(k.Item1, k.Item2));
        var now = _time.GetUtcNow().UtcTicks;
        lock (kind)
        {
            kind.Total++;
            kind.Message = message;
            kind.Error = error;
            if (kind.Pending == 0)
            {
                kind.PendingSince = now;
            }
            kind.Pending++;
            if (!(now - kind.LastLine < Interval.Ticks))
            {
                Write(kind, now);
            }
        }
    }

    public IReadOnlyList<Entry> Entries() =>
        _kinds.Values.Select(k => { lock (k) return new Entry(k.Path, k.Code, k.Total, k.Message); })
            .OrderByDescending(e => e.Total).ThenBy(e => e.Path, StringComparer.Ordinal).ToList();

    private void Flush(bool force)
    {
        var now = _time.GetUtcNow().UtcTicks;
        foreach (var kind in _kinds.Values)
        {
            lock (kind)
            {
                if (kind.Pending > 0 && (force || !(now - kind.LastLine < Interval.Ticks)))
                {
                    Write(kind, now);
                }
            }
        }
    }

    private void Write(Kind kind, long now)
    {
        var since = new DateTimeOffset(kind.PendingSince, TimeSpan.Zero).ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        if (kind.Error is { } error)
        {
            _log.LogError(error, "failed {Path} with {Code} ({Message}): {Count} time(s) since {Since} UTC", kind.Path, kind.Code, kind.Message, kind.Pending, since);
        }
        else
        {
            _log.LogWarning("{Path} answered {Code} ({Message}): {Count} time(s) since {Since} UTC", kind.Path, kind.Code, kind.Message, kind.Pending, since);
        }
        kind.Pending = 0;
        kind.Error = null;
        kind.LastLine = now;
    }

    public void Dispose()
    {
        _flush.Dispose();
        Flush(force: true);
    }
}
