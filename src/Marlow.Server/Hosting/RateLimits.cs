using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Hosting;

/// <summary>
/// The rate limits of anonymous requests per remote address: guest logins and analytics posts, as
/// endpoint filters over <see cref="Throttles"/> (kept in the process, or in the database for every
/// process). A refused game or analytics request is answered with the reply envelope (code 1007), which
/// the game shows and retries, and counted in the refusal log.
/// </summary>
public static class RateLimits
{
    public static IServiceCollection AddRequestLimits(this IServiceCollection services, RequestLimits limits) =>
        services.AddSingleton<Throttles>();

    /// <summary>The endpoint takes guest logins within the address's limit.</summary>
    public static TBuilder LimitGuestLogins<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter((c, next) => PerAddress(c, next, t => t.GuestLogin, "too many new players from your address"));

    /// <summary>The endpoints take analytics posts within the address's limit.</summary>
    public static TBuilder LimitAnalyticsPerAddress<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter((c, next) => PerAddress(c, next, t => t.AnalyticsAddress, "too many requests from your address"));

    private static async ValueTask<object?> PerAddress(EndpointFilterInvocationContext c, EndpointFilterDelegate next, Func<Throttles, Throttles.Limit> limit,
        string what)
    {
        var http = c.HttpContext;
        var throttles = http.RequestServices.GetRequiredService<Throttles>();
        if (await throttles.TakeAsync(limit(throttles), AddressKey(http), http.RequestAborted) is not { } wait)
        {
            return await next(c);
        }
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        // The game reads a refusal from the envelope of a 200 reply; other statuses are transport failures to it.
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        var refusal = Refusal.TooMany($"{what}; please try again in {seconds} s");
        Refused(http, refusal);
        var time = http.RequestServices.GetRequiredService<TimeProvider>();
        return Envelope.Refuse(refusal, null, time.GetUtcNow().ToUnixTimeSeconds());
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
