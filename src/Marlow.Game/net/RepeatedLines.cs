using System.Diagnostics;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// Log lines of failures that can come again and again (a dead server, a reply the game cannot use):
/// the same line is written at most once a minute of wall time, with how often it came in between, so
/// a failure that lasts costs the log a line a minute, also headless, where the game's clock races.
/// </summary>
public sealed class RepeatedLines
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    // Lines are keyed by their text; past this many kinds the oldest are forgotten.
    private const int MaxKinds = 64;

    private readonly Dictionary<string, (long Written, int Skipped)> _lines = new(StringComparer.Ordinal);

    /// <summary>Writes the line unless the same one was written less than a minute ago (then it is counted).</summary>
    public void Write(LogLevel level, string line)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lines)
        {
            if (_lines.TryGetValue(line, out var last) && Stopwatch.GetElapsedTime(last.Written, now) < Interval)
            {
                _lines[line] = (last.Written, last.Skipped + 1);
                return;
            }
            if (_lines.Count >= MaxKinds) _lines.Remove(_lines.MinBy(l => l.Value.Written).Key);
            _lines[line] = (now, 0);
            if (last.Skipped > 0) line += $" (and {last.Skipped} more time{(last.Skipped == 1 ? "" : "s")} in the last minute)";
        }
        World.Current.Log.Write(level, line);
    }
}
