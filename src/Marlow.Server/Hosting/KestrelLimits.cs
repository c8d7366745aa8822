using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Marlow.Server.Hosting;

/// <summary>
/// Kestrel's limits, set for this protocol: the game's requests are a few hundred bytes of form or query,
/// its client gives up after 10 seconds, and the cash-out form is a handful of fields. Anything far
/// outside that is cut off early instead of holding a connection.
/// </summary>
public static class KestrelLimits
{
    public const long MaxBodyBytes = 64 * 1024;
    public const int MaxHeaderBytes = 16 * 1024;
    public const int MaxRequestLineBytes = 8 * 1024;
    public const int MaxHeaderCount = 50;
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(60);
    /// <summary>A body must arrive at 1 KiB/s or faster once the grace time is over.</summary>
    public const double MinBodyBytesPerSecond = 1024;
    public static readonly TimeSpan BodyGrace = TimeSpan.FromSeconds(5);

    public static void Apply(KestrelServerLimits l)
    {
        l.MaxRequestBodySize = MaxBodyBytes;
        l.MaxRequestHeadersTotalSize = MaxHeaderBytes;
        l.MaxRequestLineSize = MaxRequestLineBytes;
        l.MaxRequestHeaderCount = MaxHeaderCount;
        l.RequestHeadersTimeout = HeadersTimeout;
        l.KeepAliveTimeout = KeepAlive;
        l.MinRequestBodyDataRate = new MinDataRate(MinBodyBytesPerSecond, BodyGrace);
    }
}
