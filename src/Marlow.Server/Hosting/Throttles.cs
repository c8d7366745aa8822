using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Marlow.Server.Storage;

namespace Marlow.Server.Hosting;

/// <summary>
/// The limits on anonymous requests and password guesses, each a token bucket per key: guest logins
/// and analytics posts per address, analytics posts per device id, and wrong status page passwords per
/// address, which lock the page for that address for some minutes once the attempts are used up. With
/// SQLite the one process keeps them; with PostgreSQL, where several processes serve one address, they
/// are kept in the database (one statement a request), so the processes hold one limit between them.
/// </summary>
public sealed class Throttles : IDisposable
{
    private const int MaxLocks = 10_000;
    private const string LockPrefix = "status-lock|";

    /// <summary>A limit: its name (the key's prefix in the database), its burst, and how fast it refills.</summary>
    public sealed record Limit(string Name, int Burst, int Refill, TimeSpan Per)
    {
        public double PerSecond => Refill / Per.TotalSeconds;
    }

    private readonly Dictionary<Limit, PartitionedRateLimiter<string>> _inProcess = new();
    private readonly ConcurrentDictionary<string, DateTimeOffset> _locked = new(StringComparer.Ordinal);
    private readonly TimeSpan _lock;
    private readonly TimeProvider _time;
    // The store that keeps the buckets of every process; null when this process keeps them alone.
    private readonly IGameStore? _shared;

    public Throttles(ServerSettings settings, TimeProvider time, IGameStore store)
    {
        var l = settings.Limits;
        _time = time;
        _lock = TimeSpan.FromMinutes(l.StatusLockMinutes);
        _shared = store is SqlGameStore { IsPostgres: true } ? store : null;
        GuestLogin = new Limit("guest", l.GuestLoginBurst, l.GuestLoginsPerMinute, TimeSpan.FromMinutes(1));
        AnalyticsAddress = new Limit("analytics-address", l.AnalyticsBurstPerAddress, l.AnalyticsPerMinutePerAddress, TimeSpan.FromMinutes(1));
        AnalyticsDevice = new Limit("analytics-device", l.AnalyticsBurstPerDevice, l.AnalyticsPerMinutePerDevice, TimeSpan.FromMinutes(1));
        // The attempts come back over the length of one lock.
        StatusPassword = new Limit("status-password", l.StatusPasswordAttempts, l.StatusPasswordAttempts, _lock);
        foreach (var limit in new[] { GuestLogin, AnalyticsAddress, AnalyticsDevice, StatusPassword })
        {
            _inProcess[limit] = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key,
                _ => RateLimits.Bucket(limit.Burst, limit.Refill, limit.Per)), StringComparer.Ordinal);
        }
    }

    public Limit GuestLogin { get; }
    public Limit AnalyticsAddress { get; }
    public Limit AnalyticsDevice { get; }
    public Limit StatusPassword { get; }

    /// <summary>Whether the limits are kept in the database for every process.</summary>
    public bool Shared => _shared is not null;

    private double Now => _time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Takes one request of <paramref name="key"/> under the limit: null when it may go on, else how long until it may.</summary>
    public async ValueTask<TimeSpan?> TakeAsync(Limit limit, string key, CancellationToken ct)
    {
        if (_shared is not null)
        {
            var (taken, wait) = await _shared.TakeTokenAsync(limit.Name + "|" + key, limit.Burst, limit.PerSecond, Now, ct);
            return taken ? null : TimeSpan.FromSeconds(wait);
        }
        using var lease = _inProcess[limit].AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return null;
        }
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : limit.Per / Math.Max(1, limit.Refill);
    }

    /// <summary>How long the status page stays locked for this address; null when it is open.</summary>
    public async ValueTask<TimeSpan?> StatusLockedForAsync(string address, CancellationToken ct)
    {
        if (_shared is not null)
        {
            var until = await _shared.LockedUntilAsync(LockPrefix + address, ct);
            return until is { } u && u > Now ? TimeSpan.FromSeconds(u - Now) : null;
        }
        return LockedInProcess(address);
    }

    private TimeSpan? LockedInProcess(string address)
    {
        if (!_locked.TryGetValue(address, out var until))
        {
            return null;
        }
        var left = until - _time.GetUtcNow();
        if (left > TimeSpan.Zero)
        {
            return left;
        }
        _locked.TryRemove(address, out _);
        return null;
    }

    /// <summary>Counts a wrong password; returns the lock's length when this one used up the attempts and locked the page.</summary>
    public async ValueTask<TimeSpan?> StatusPasswordFailedAsync(string address, CancellationToken ct)
    {
        if (await TakeAsync(StatusPassword, address, ct) is null)
        {
            return null;
        }
        if (_shared is not null)
        {
            // Concurrent guesses, also at other processes, may all find the attempts used up; the one that sets the lock reports it.
            return await _shared.LockAsync(LockPrefix + address, Now + _lock.TotalSeconds, Now, ct) ? _lock : null;
        }
        var now = _time.GetUtcNow();
        if (_locked.Count >= MaxLocks)
        {
            foreach (var (key, until) in _locked)
            {
                if (until <= now)
                {
                    _locked.TryRemove(key, out _);
                }
            }
        }
        lock (_locked)
        {
            if (LockedInProcess(address) is not null)
            {
                return null;
            }
            _locked[address] = now + _lock;
            return _lock;
        }
    }

    public void Dispose()
    {
        foreach (var limiter in _inProcess.Values)
        {
            limiter.Dispose();
        }
    }
}
