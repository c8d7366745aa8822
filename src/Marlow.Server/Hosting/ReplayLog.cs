using System.Collections.Concurrent;
using System.Globalization;

namespace Marlow.Server.Hosting;

/// <summary>
/// The rounds whose claim differs from the server's replay, or that could not be replayed. Each is written
/// at debug level with its seed, its shot and both cell lists; the operator's log gets at most one line a
/// player a minute, with the count since that player's last line, so a forged client cannot flood it. The
/// counts since start tell how often honest games and the server agree.
/// </summary>
public sealed class ReplayLog(ILogger log, TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    // Past this many players with a line in the last minute, the oldest are forgotten: memory stays bounded.
    private const int MaxPlayers = 10_000;

    private sealed class Player
    {
        public long LastLine;
        public long Since;
    }

    private readonly ConcurrentDictionary<long, Player> _players = new();
    private long _replayed, _matched, _differed, _unverified;

    public long Replayed => Interlocked.Read(ref _replayed);
    public long Matched => Interlocked.Read(ref _matched);
    public long Differed => Interlocked.Read(ref _differed);
    public long Unverified => Interlocked.Read(ref _unverified);

    /// <summary>A replayed round whose claim agreed with the replay.</summary>
    public void Match()
    {
        Interlocked.Increment(ref _replayed);
        Interlocked.Increment(ref _matched);
    }

    /// <summary>A replayed round whose claim named other cells or amounts than the replay: the server's figures were paid.</summary>
    public void Mismatch(long player, ulong seed, string shot, string claimed, string replayed)
    {
        Interlocked.Increment(ref _replayed);
        Interlocked.Increment(ref _differed);
        log.LogDebug("Round of player {Player} on seed {Seed}: the claim differs from the replay; shot {Shot}, claimed [{Claimed}], replayed [{Replayed}]",
            player, seed, shot, claimed, replayed);
        Note(player, "claims that differed from the server's replay; the server's figures were paid",
            $"seed {seed.ToString(CultureInfo.InvariantCulture)}, shot \"{shot}\", claimed [{claimed}], replayed [{replayed}]");
    }

    /// <summary>A round without a shot that reads: applied, its blocks unpaid.</summary>
    public void NotReplayed(long player, ulong seed, string shot, string why)
    {
        Interlocked.Increment(ref _unverified);
        log.LogDebug("Round of player {Player} on seed {Seed} not replayed: {Why}; shot \"{Shot}\"", player, seed, why, shot);
        Note(player, "rounds that could not be replayed and paid nothing for their blocks", $"seed {seed.ToString(CultureInfo.InvariantCulture)}, {why}");
    }

    private void Note(long player, string what, string last)
    {
        var now = time.GetUtcNow().UtcTicks;
        var entry = _players.GetOrAdd(player, _ => new Player { LastLine = long.MinValue });
        long count;
        lock (entry)
        {
            entry.Since++;
            if (entry.LastLine != long.MinValue && now - entry.LastLine < Interval.Ticks)
            {
                return;
            }
            entry.LastLine = now;
            count = entry.Since;
            entry.Since = 0;
        }
        log.LogInformation("Player {Player}: {Count} {What} (last: {Last})", player, count, what, last);
        if (_players.Count > MaxPlayers)
        {
            foreach (var (id, p) in _players)
            {
                if (now - Volatile.Read(ref p.LastLine) >= Interval.Ticks) _players.TryRemove(id, out _);
            }
        }
    }
}
