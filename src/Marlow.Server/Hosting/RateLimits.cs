using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Marlow.Server.Protocol;
using Microsoft.AspNetCore.RateLimiting;

namespace Marlow.Server.Hosting;

/// <summary>
/// The rate limits of anonymous requests, on ASP.NET Core's rate limiter: guest logins and analytics
/// posts per remote address as endpoint policies. A refused game or analytics request is answered with
/// the reply envelope (code 1007), which the game shows and retries, and counted in the refusal log.
/// </summary>
public static class RateLimits
{
    public const string GuestLogin = "guest-login";
    public const string AnalyticsAddress = "analytics-address";

    public static IServiceCollection AddRequestLimits(this IServiceCollection services, RequestLimits limits)
    {
        services.AddSingleton<Throttles>();
        return services.AddRateLimiter(o =>
        {
            o.AddPolicy(GuestLogin, http => RateLimitPartition.GetTokenBucketLimiter(AddressKey(http),
                _ => Bucket(limits.GuestLoginBurst, limits.GuestLoginsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(AnalyticsAddress, http => RateLimitPartition.GetTokenBucketLimiter(AddressKey(http),
                _ => Bucket(limits.AnalyticsBurstPerAddress, limits.AnalyticsPerMinutePerAddress, TimeSpan.FromMinutes(1))));
            o.OnRejected = (context, _) => RejectAsync(context.HttpContext, context.Lease);
        });
    }

    /// <summary>A bucket of <paramref name="burst"/> permits that refills <paramref name="refill"/> per period, one at a time.</summary>
    public static TokenBucketRateLimiterOptions Bucket(int burst, int refill, TimeSpan per) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = per / Math.Max(1, refill),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static async ValueTask RejectAsync(HttpContext http, RateLimitLease lease)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromMinutes(1);
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        // The game reads a refusal from the envelope of a 200 reply; other statuses are transport failures to it.
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        var what = http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == GuestLogin
            ? "too many new players from your address"
            : "too many requests from your address";
        var refusal = Refusal.TooMany($"{what}; please try again in {seconds} s");
        Refused(http, refusal);
        var time = http.RequestServices.GetRequiredService<TimeProvider>();
        await Envelope.Refuse(refusal, null, time.GetUtcNow().ToUnixTimeSeconds()).ExecuteAsync(http);
    }

    /// <summary>Counts a refusal of this request in the refusal log.</summary>
    public static void Refused(HttpContext http, Refusal refusal) =>
        http.RequestServices.GetRequiredService<RefusalLog>().Count(http.Request.Path.Value, refusal.Code, refusal.Message);

    /// <summary>
    /// The address a limit is kept for: IPv4 as it is (also when mapped into IPv6), IPv6 by its /64
    /// network, since one subscriber is usually given a whole /64.
    /// </summary>
    public static string AddressKey(HttpContext http) => AddressKey(http.Connection.RemoteIpAddress);

    /// <inheritdoc cref="AddressKey(HttpContext)"/>
    public static string AddressKey(IPAddress? ip)
    {
        if (ip is null)
        {
            return "-";
        }
        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }
        if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(ip))
        {
            var bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes) + "/64";
        }
        return ip.ToString();
    }
}
