/*
 * Checks the monitoring endpoints of a running server over plain HTTP, and the strictness of the
 * Prometheus text reader those checks rest on. The metrics test scrapes before and after a few
 * reports and asserts on the differences, so counts made earlier do not matter. Requests go
 * through GetAsync, which hands back the status instead of throwing, so a 401 or 503 can be
 * asserted like a 200. ScrapeAsync adds the metrics login and the parsing on top of it. The
 * reader's own tests at the end start no server and feed PrometheusText.Parse literal text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Marlow.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Marlow.Server.Tests;

/// <summary>What a load balancer and the monitoring read: health, readiness, and the metrics in Prometheus's own format.</summary>
public class MonitoringTests
{
    private const string OperatorKey = "operator-secret-1";
    private const string MetricsKey = "metrics-secret-1";

    /// <summary>
    /// The metrics key reaches the server through marlow-server.json, so the file has to be in the
    /// data directory before StartAsync is given that directory. The operator key goes in as an
    /// argument instead.
    /// </summary>
    private static async Task<RunningServer> StartWithMetricsKeyAsync(string store)
    {
        var dataDir = RunningServer.NewDataDir();
        await File.WriteAllTextAsync(Path.Combine(dataDir, "marlow-server.json"), $"{{\"MetricsKey\": \"{MetricsKey}\"}}");
        return await RunningServer.StartAsync(store, operatorKey: OperatorKey, dataDir: dataDir);
    }

    /// <summary>
    /// Without a user no Authorization header is sent at all, which is how the tests ask as a
    /// stranger. The body is read before the response is disposed at the end of the method.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? ContentType, string Body)> GetAsync(string url, string? user = null, string? password = null)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (user != null) req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{user}:{password}")));
        using var resp = await http.SendAsync(req);
        return (resp.StatusCode, resp.Content.Headers.ContentType?.ToString(), await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Checks the status and the content type before parsing, so a refused or mislabelled scrape
    /// fails here and not as a FormatException from the reader.
    /// </summary>
    private static async Task<PrometheusText.Scrape> ScrapeAsync(RunningServer server)
    {
        var (status, type, body) = await GetAsync(server.BaseUrl + "/metrics", "metrics", MetricsKey);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("text/plain; version=0.0.4", type);
        return PrometheusText.Parse(body);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task The_metrics_follow_a_report_its_repeat_and_a_forgery(string store)
    {
        await using var server = await StartWithMetricsKeyAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        // Taken after the guest login, so that the login's own requests and database work are
        // already counted and drop out of the differences below.
        var before = await ScrapeAsync(server);
        foreach (var family in new[]
                 {
                     "marlow_reports_applied_total", "marlow_report_duration_seconds", "marlow_refusals_total", "marlow_reports_repeated_total",
                     "marlow_database_duration_seconds", "marlow_open_connections", "marlow_withdrawals_waiting", "marlow_money_paid_total",
                     "marlow_rounds_checked_total", "http_requests_received_total",
                 })
        {
            Assert.True(before.Types.ContainsKey(family), family + " is not exposed");
            Assert.False(string.IsNullOrWhiteSpace(before.Help[family]), family + " has no HELP");
        }

        // The body is built once and posted twice, so the second post carries the same report_id.
        // A body built anew with a fresh id would be a second report and not a repeat.
        var body = game.Body(new Dictionary<string, string>(GameClient.CoinRound(1)) { ["report_id"] = GameClient.NewReportId() }, game.Token);
        GameClient.Ok(await game.PostRawAsync("/api/money/add", body, game.Token));
        await game.PostRawAsync("/api/money/add", body, game.Token); // the client retrying: answered again
        // This report claims 0.05 dollars and 20 coins. Had it been paid, the dollars below would
        // move by 0.05 and the coins by 40 instead of 20.
        await game.PostAsync("/api/money/add", GameClient.Money("0.05", "20"), signature: "forged"); // refused
        var after = await ScrapeAsync(server);

        // Counters only grow while the server runs, so a test of what these three posts did has to
        // subtract the first scrape from the second.
        double Moved(string name, params (string, string)[] labels) => after.Value(name, labels) - before.Value(name, labels);
        const string endpoint = "/api/money/add";
        Assert.Equal(1, Moved("marlow_reports_applied_total", ("endpoint", endpoint)));
        Assert.Equal(1, Moved("marlow_report_duration_seconds_count", ("endpoint", endpoint)));
        Assert.Equal(1, Moved("marlow_reports_repeated_total", ("path", endpoint)));
        Assert.Equal(1, Moved("marlow_refusals_total", ("path", endpoint), ("code", "1001")));
        // Compared to nine decimals, since the value is a difference of two doubles and may carry
        // a rounding error.
        Assert.Equal(0, Moved("marlow_money_paid_total", ("currency", "dollars")), 9);
        Assert.Equal(20, Moved("marlow_money_paid_total", ("currency", "coins")), 9);
        // The round's claim was the replay's, once; a repeat is not checked again.
        Assert.Equal((1, 0, 0), (Moved("marlow_rounds_checked_total", ("outcome", "matched")), Moved("marlow_rounds_checked_total", ("outcome", "differed")),
            Moved("marlow_rounds_checked_total", ("outcome", "unverified"))));
        // The applied report, its repeat and the forgery are all answered with HTTP 200. The
        // refusal shows only in the reply's own code, the 1001 counted above.
        Assert.Equal(3, Moved("http_requests_received_total", ("endpoint", endpoint), ("code", "200")));
        // A lower bound, since only the applied report and its repeat are relied on to reach the
        // database under this operation.
        Assert.True(Moved("marlow_database_duration_seconds_count", ("operation", "report")) >= 2);
        // These two are levels, not running totals, so the second scrape is read as it stands and
        // not as a difference.
        Assert.True(after.Value("marlow_open_connections") >= 1);
        Assert.Equal(0, after.Value("marlow_withdrawals_waiting"));
    }

    [Fact]
    public async Task The_metrics_take_the_operator_key_or_the_metrics_key_and_nothing_else()
    {
        await using var server = await StartWithMetricsKeyAsync(Stores.Sqlite);
        var url = server.BaseUrl + "/metrics";
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(url)).Status);
        // One character too many on a valid key: a comparison that looked only at the beginning
        // would let this through.
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(url, "metrics", OperatorKey + "x")).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(url, "operator", OperatorKey)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(url, "metrics", MetricsKey)).Status);
        // The metrics key opens the metrics only, not the page that settles withdrawals.
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(server.BaseUrl + "/status", "metrics", MetricsKey)).Status);
    }

    [Fact]
    public async Task Health_needs_nothing_and_readiness_needs_every_schema_step_in_the_database()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, operatorKey: OperatorKey);
        Assert.Equal((HttpStatusCode.OK, "alive\n"), await StatusAndBody(server.BaseUrl + "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await StatusAndBody(server.BaseUrl + "/readyz"));

        // As if another process had rolled the schema back, or a migration were still to come.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "marlow.db")};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Removes only the highest recorded step, so the database looks exactly one step
            // behind. With steps 1 to 12, for example, the reply would have to read "at step 11 of
            // 12".
            cmd.CommandText = "DELETE FROM schema_version WHERE version = (SELECT MAX(version) FROM schema_version)";
            await cmd.ExecuteNonQueryAsync();
        }
        // Relies on the last entry of the list having the highest version, and on the versions
        // having no gap just before it.
        var last = Marlow.Server.Storage.SchemaSteps.All[^1].Version;
        Assert.Equal((HttpStatusCode.ServiceUnavailable, $"not ready: the database schema is at step {last - 1} of {last}\n"), await StatusAndBody(server.BaseUrl + "/readyz"));
        // Health must stay at 200 while readiness says 503: the process is alive even though its
        // database is not ready for it.
        Assert.Equal(HttpStatusCode.OK, (await StatusAndBody(server.BaseUrl + "/healthz")).Item1);
    }

    private static async Task<(HttpStatusCode, string)> StatusAndBody(string url)
    {
        var (status, _, body) = await GetAsync(url);
        return (status, body);
    }

    /// <summary>The test's reader is as strict as a scraper: each of these breaks a rule of the format.</summary>
    [Theory]
    [InlineData("m_total 1")] // no line break at the end
    [InlineData("m_total{path=\"a\\tb\"} 1\n")] // an escape the format does not have
    [InlineData("m_total{path=a} 1\n")] // an unquoted label value
    [InlineData("m_total 1\n# TYPE m_total counter\n")] // TYPE after the samples
    [InlineData("# TYPE m_total counter\n# TYPE m_total counter\nm_total 1\n")] // TYPE twice
    [InlineData("a 1\nb 1\na{x=\"1\"} 2\n")] // a family's samples apart
    [InlineData("a{x=\"1\"} 1\na{x=\"1\"} 2\n")] // a series twice
    [InlineData("# TYPE h histogram\nh_bucket 1\n")] // a bucket without le
    [InlineData("# HELP m a\\tb\nm 1\n")] // a HELP escape the format does not have
    [InlineData("m one\n")] // not a number
    public void The_reader_refuses_what_breaks_the_format(string text) => Assert.Throws<FormatException>(() => PrometheusText.Parse(text));

    [Fact]
    public void The_reader_unescapes_labels_and_help_by_the_format_s_rules()
    {
        // Two layers of escaping meet here. The C# literal turns four backslashes into two, which
        // the reader must turn into one; "\\n" reaches the reader as a backslash and an n, and
        // must become a line break.
        var scrape = PrometheusText.Parse("# HELP m_total one \\\\ two\\nlines\n# TYPE m_total counter\nm_total{path=\"/a\\\"b\\\\c\\nd\",code=\"7\"} 2.5e+00\n");
        Assert.Equal("one \\ two\nlines", scrape.Help["m_total"]);
        var sample = Assert.Single(scrape.Samples);
        Assert.Equal("/a\"b\\c\nd", sample.Labels["path"]);
        Assert.Equal(2.5, sample.Value);
    }
}
