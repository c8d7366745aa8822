using System.Globalization;
using System.Net;
using System.Text;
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
    public static IEndpointRouteBuilder MapStatusPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/status", Show);
        app.MapPost(SettlePath, Settle).DisableAntiforgery();
        return app;
    }

    private static bool Allowed(HttpContext http, ServerContext s)
    {
        var key = s.Settings.OperatorKey;
        if (string.IsNullOrEmpty(key))
        {
            return http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
        }
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            return TokenService.SameText(pair, "operator:" + key);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static async Task<IResult> Show(HttpContext http, ServerContext s, CancellationToken ct)
    {
        if (!Allowed(http, s))
        {
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"Marlow status\", charset=\"UTF-8\"";
            return Html.Page(http, "Marlow status", "<p>Sign in as operator.</p>", StatusCodes.Status401Unauthorized);
        }
        var now = s.Now;
        var f = await s.Store.StatusAsync(now, ct);
        var b = new StringBuilder();
        b.Append(SettledMessage(http));
        b.Append("<table><tr><th>Players</th><td id=\"players\">").Append(f.Players).Append("</td></tr>")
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
        b.Append("</table>");
        b.Append(SettleSection(http, s, f.Waiting));
        return Html.Page(http, "Marlow status", b.ToString());
    }
}
