using System.Globalization;
using System.Net;
using System.Text;
using ProductVersion = Marlow.Engine.ProductVersion;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Security;

namespace Marlow.Server.Web;

/// <summary>
/// The operator's status page: players, reports per minute, withdrawals waiting. It asks for the
/// user "operator" with the OperatorKey setting as password; without that setting it answers only
/// requests from this machine.
/// </summary>
public static partial class StatusPage
{
    public const string Path = "/status";

    public static IEndpointRouteBuilder MapStatusPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, Show);
        // The framework's antiforgery check is off because Settle checks a proof bound to the
        // operator cookie.
        app.MapPost(SettlePath, Settle).DisableAntiforgery();
        return app;
    }

    /// <summary>
    /// NoPassword and WrongPassword are kept apart because just the wrong one counts towards the
    /// lock. A browser's first request normally carries no password.
    /// </summary>
    private enum Access { Allowed, NoPassword, WrongPassword }

    /// <summary>
    /// A loopback connection that names no other client. One passed on by a proxy on this machine carries
    /// the forwarding headers of whoever sent it, and is not this machine's own.
    /// </summary>
    private static bool IsFromThisMachine(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)
        && !http.Request.Headers.ContainsKey("X-Forwarded-For") && !http.Request.Headers.ContainsKey("Forwarded")
        && !http.Request.Headers.ContainsKey("X-Real-IP");

    /// <summary>
    /// The operator's password (user "operator"); where <paramref name="alsoMetricsKey"/>, the metrics key
    /// too (user "metrics"). Without an operator key, a request from this machine needs none.
    /// </summary>
    private static Access Check(HttpContext http, ServerContext s, bool alsoMetricsKey)
    {
        var key = s.Settings.OperatorKey;
        var metricsKey = alsoMetricsKey ? s.Settings.MetricsKey : null;
        if (string.IsNullOrEmpty(key) && IsFromThisMachine(http))
        {
            return Access.Allowed;
        }
        if (string.IsNullOrEmpty(key) && string.IsNullOrEmpty(metricsKey))
        {
            return Access.NoPassword;
        }
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            return Access.NoPassword;
        }
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            var allowed = (!string.IsNullOrEmpty(key) && TokenService.SameText(pair, "operator:" + key))
                          | (!string.IsNullOrEmpty(metricsKey) && TokenService.SameText(pair, "metrics:" + metricsKey));
            return allowed ? Access.Allowed : Access.WrongPassword;
        }
        catch (FormatException)
        {
            return Access.WrongPassword;
        }
    }

    /// <summary>The lock page of an address that used up its password attempts.</summary>
    private static IResult Locked(HttpContext http, ServerContext s, TimeSpan left, string path)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(left.TotalMinutes));
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(left.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        s.Refusals.Count(path, StatusCodes.Status429TooManyRequests, "status page locked after wrong passwords");
        return Html.Page(http, "Marlow status",
            $"<p class=\"msg err\">Too many wrong passwords from your address. The status page is locked for {minutes} more minute{(minutes == 1 ? "" : "s")}.</p>",
            StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// The operator's sign-in, shared by the page, its forms and the metrics (which also take the metrics
    /// key): null when the request may go on, else the page to answer with (sign in, or locked after too
    /// many wrong passwords from this address).
    /// </summary>
    internal static async Task<IResult?> SignInAsync(HttpContext http, ServerContext s, string path = Path, bool alsoMetricsKey = false)
    {
        var address = Hosting.RateLimits.AddressKey(http);
        var ct = http.RequestAborted;
        if (await s.Throttles.StatusLockedForAsync(address, ct) is { } left)
        {
            return Locked(http, s, left, path);
        }
        var access = Check(http, s, alsoMetricsKey);
        if (access == Access.WrongPassword && await s.Throttles.StatusPasswordFailedAsync(address, ct) is { } lockTime)
        {
            s.Log.LogWarning("status page locked for {Address} for {Minutes} minutes after wrong passwords", address, lockTime.TotalMinutes);
            return Locked(http, s, lockTime, path);
        }
        if (access == Access.WrongPassword && await s.Throttles.StatusLockedForAsync(address, ct) is { } justLocked)
        {
            return Locked(http, s, justLocked, path);
        }
        if (access != Access.Allowed)
        {
            s.Refusals.Count(path, StatusCodes.Status401Unauthorized, access == Access.WrongPassword ? "wrong operator password" : "no operator password");
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"Marlow status\", charset=\"UTF-8\"";
            return Html.Page(http, "Marlow status", "<p>Sign in as operator.</p>", StatusCodes.Status401Unauthorized);
        }
        return null;
    }

    public static async Task<IResult> Show(HttpContext http, ServerContext s, CancellationToken ct)
    {
        if (await SignInAsync(http, s) is { } refused)
        {
            return refused;
        }
        var now = s.Now;
        var f = await s.Store.StatusAsync(now, ct);
        var b = new StringBuilder();
        b.Append(SettledMessage(http));
        b.Append("<table><tr><th>Version</th><td id=\"version\">").Append(Html.E(ProductVersion.Text)).Append("</td></tr>")
            .Append("<tr><th>Players</th><td id=\"players\">").Append(f.Players).Append("</td></tr>")
            .Append("<tr><th>Reports in the last minute</th><td id=\"reports\">").Append(f.ReportsLastMinute).Append("</td></tr>")
            .Append("<tr><th>Withdrawals waiting</th><td id=\"waiting\">").Append(f.WithdrawalsWaiting).Append("</td></tr></table>");
        b.Append("<h2>Reports per minute</h2><table><tr><th>Minute (UTC)</th><th>Reports</th></tr>");
        foreach (var (minute, count) in f.ReportsPerMinute)
        {
            b.Append("<tr><td>").Append(Html.E(DateTimeOffset.FromUnixTimeSeconds(minute * 60).ToString("HH:mm", CultureInfo.InvariantCulture)))
                .Append("</td><td>").Append(count).Append("</td></tr>");
        }
        b.Append("</table><h2>Withdrawals waiting</h2><table><tr><th>Id</th><th>Player</th><th>Card</th><th>E-mail</th><th>Payout</th><th>Since</th></tr>");
        foreach (var w in f.Waiting)
        {
            b.Append("<tr><td>").Append(w.Id).Append("</td><td>").Append(w.PlayerId).Append("</td><td>").Append(Html.E(w.Name))
                .Append("</td><td>").Append(Html.E(w.Address)).Append("</td><td>$").Append(Html.E((decimal)w.OutAmount / Money.Scale))
                .Append("</td><td>").Append(Html.E(DateTimeOffset.FromUnixTimeSeconds(w.CreatedAt).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append("</td></tr>");
        }
        b.Append("</table><h2>Refused and repeated requests since start</h2><table id=\"refusals\"><tr><th>Path</th><th>Code</th><th>Count</th><th>Last reason</th></tr>");
        foreach (var r in s.Refusals.Entries())
        {
            b.Append("<tr><td>").Append(Html.E(r.Path)).Append("</td><td>").Append(r.Code).Append("</td><td>").Append(r.Total)
                .Append("</td><td>").Append(Html.E(r.LastMessage)).Append("</td></tr>");
        }
        b.Append("</table>");
        b.Append(SettleSection(http, s, f.Waiting));
        return Html.Page(http, "Marlow status", b.ToString());
    }
}
