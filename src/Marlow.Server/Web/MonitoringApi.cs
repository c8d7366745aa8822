using Marlow.Server.Hosting;
using Marlow.Server.Storage;

namespace Marlow.Server.Web;

/// <summary>
/// What load balancers and the monitoring ask: /healthz (the process answers), /readyz (its database
/// answers and holds every schema step of this server), and /metrics in the Prometheus text format,
/// behind the status page's sign-in (or the metrics key).
/// </summary>
public static class MonitoringApi
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";

    public static IEndpointRouteBuilder MapMonitoring(this IEndpointRouteBuilder app)
    {
        app.MapGet(HealthPath, () => Results.Text("alive\n"));
        app.MapGet(ReadyPath, Ready);
        app.MapGet(MetricsPath, Scrape);
        return app;
    }

    public static async Task<IResult> Ready(ServerContext s, CancellationToken ct)
    {
        var needed = SchemaSteps.All[^1].Version;
        int version;
        try
        {
            version = await s.Metrics.TimeDatabaseAsync("ready", () => s.Store.SchemaVersionAsync(ct));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // A balancer asks every few seconds: the refusal log says it once a minute with its count.
            s.Refusals.Count(ReadyPath, StatusCodes.Status503ServiceUnavailable, $"not ready: the database does not answer ({e.GetType().Name}: {e.Message})");
            return Results.Text("not ready: the database does not answer\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        if (version < needed)
        {
            s.Refusals.Count(ReadyPath, StatusCodes.Status503ServiceUnavailable, $"not ready: the database schema is at step {version} of {needed}");
            return Results.Text($"not ready: the database schema is at step {version} of {needed}\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Text("ready\n");
    }

    public static async Task Scrape(HttpContext http, ServerContext s, CancellationToken ct)
    {
        if (await StatusPage.SignInAsync(http, s, MetricsPath, alsoMetricsKey: true) is { } refused)
        {
            await refused.ExecuteAsync(http);
            return;
        }
        http.Response.ContentType = ServerMetrics.ContentType;
        http.Response.Headers.CacheControl = "no-store";
        await s.Metrics.Registry.CollectAndExportAsTextAsync(http.Response.Body, ct);
    }
}
