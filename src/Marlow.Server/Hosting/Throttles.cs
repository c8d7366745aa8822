using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Marlow.Server.Hosting;

/// <summary>
/// The limits that are checked inside a handler, where the key is known only once the request is read:
/// analytics posts per device id, and wrong status page passwords per address, which lock the page
/// for that address for some minutes once the attempts are used up.
/// </summary>
public sealed class Throttles : IDisposable
{
    private const int MaxLocks = 10_000;

    private readonly PartitionedRateLimiter<string> _analyticsDevice;
    private readonly PartitionedRateLimiter<string> _passwordFailures;
    private readonly ConcurrentDictionary<string, DateTimeOffset> _locked = new(StringComparer.Ordinal);
    private readonly TimeSpan _lock;
    private readonly TimeProvider _time;

    public Throttles(ServerSettings settings, TimeProvider time)
    {
        var l = settings.Limits;
        _time = time;
        _lock = TimeSpan.FromMinutes(l.StatusLockMinutes);
        _analyticsDevice = PartitionedRateLimiter.Create<string, string>(device => RateLimitPartition.GetTokenBucketLimiter(device,
            _ => RateLimits.Bucket(l.AnalyticsBurstPerDevice, l.AnalyticsPerMinutePerDevice, TimeSpan.FromMinutes(1))), StringComparer.Ordinal);
        // The attempts come back over the length of one lock.
        _passwordFailures = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address,
            _ => RateLimits.Bucket(l.StatusPasswordAttempts, l.StatusPasswordAttempts, _lock)), StringComparer.Ordinal);
    }

    /// <summary>Takes one analytics post of this device; false when it has sent too many.</summary>
    public bool TakeAnalytics(string deviceId)
    {
        using var lease = _analyticsDevice.AttemptAcquire(deviceId);
        return lease.IsAcquired;
    }

    /// <summary>How long the status page stays locked for this address; null when it is open.</summary>
    public TimeSpan? StatusLockedFor(string address)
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
    public TimeSpan? StatusPasswordFailed(string address)
    {
        using var lease = _passwordFailures.AttemptAcquire(address);
        if (lease.IsAcquired)
        {
            return null;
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
        // Concurrent guesses may all find the attempts used up; the one that sets the lock reports it.
        lock (_locked)
        {
            if (StatusLockedFor(address) is not null)
            {
                return null;
            }
            _locked[address] = now + _lock;
            return _lock;
        }
    }

    public void Dispose()
    {
        _analyticsDevice.Dispose();
        _passwordFailures.Dispose();
    }
}
