/*
 * Floods one server process with nine kinds of bad request and a hundred stalled clients, then
 * checks that its refusals show up as counters rather than log text. Workers share one index that
 * hands out the kinds in turn, so the expected count per kind is known exactly. The status page is
 * read and matched against those counts while the server still runs. The log is measured last,
 * after the server stops, from a mark taken just after startup.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>A flood of bad, forged, replayed, throttled and slow requests costs the log a few lines, and the status page counts them.</summary>
public partial class QuietLogTests
{
    /// <summary>
    /// Goes to the server at startup and comes back as the Basic password of the status request, so
    /// both uses must share this value.
    /// </summary>
    private const string OperatorKey = "operator-secret-1";

    /// <summary>
    /// Reads one row of the status page as path, code and count. The path group stops at the next
    /// tag, and a row whose code or count is not all digits is skipped.
    /// </summary>
    [GeneratedRegex(@"<tr><td>([^<]+)</td><td>(\d+)</td><td>(\d+)</td>")]
    private static partial Regex RefusalRow();

    /// <summary>Opens a request with a body it never finishes sending, and holds the connection.</summary>
    private static async Task SlowClientAsync(Uri server, TimeSpan hold)
    {
        // Connect and write sit outside the try block, so a server that cannot take the connection
        // fails the test.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // Announces 2000 body bytes but sends the 7 of "chips=1", which leaves the server waiting
        // for the rest.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /api/money/add HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 2000\r\n\r\nchips=1"));
        try
        {
            var buffer = new byte[1024];
            using var wait = new CancellationTokenSource(hold);
            // Drains whatever the server answers. A read of 0 means the server closed the
            // connection; otherwise the hold time cancels the read. Both endings, and a reset, are
            // normal here.
            while (await stream.ReadAsync(buffer, wait.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    [Fact]
    public async Task Ten_thousand_refused_requests_cost_the_log_a_few_lines_and_show_on_the_status_page()
    {
        var dataDir = RunningServer.NewDataDir();
        // The small guest burst and the refill of one a minute make the number of throttled guest
        // logins predictable below.
        using var server = await ServerProcess.StartAsync(Stores.Sqlite, dataDir, "", new Dictionary<string, string?>
        {
            ["MARLOW_OPERATOR_KEY"] = OperatorKey, ["MARLOW_GUEST_LOGIN_BURST"] = "20", ["MARLOW_GUEST_LOGINS_PER_MINUTE"] = "1", ["MARLOW_ANALYTICS_BURST_PER_ADDRESS"] = "50",
        });
        // Marks where startup output ends, so that it does not count towards the size limit.
        var startLog = server.Output.Length;
        using var game = new GameClient(server.BaseUrl, RunningServer.Key);
        await game.GuestLoginAsync();
        // A valid round used as the base for the forged requests; the replayed copy pins one
        // report id, so that its first arrival applies and the later ones are repeats.
        var round = GameClient.Money("0.01", "10");
        var replayed = new Dictionary<string, string>(round) { ["report_id"] = GameClient.NewReportId() };
        using var http = new HttpClient();
        var wrongPassword = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:guess")));
        var kinds = new Func<Task>[]
        {
            () => game.PostAsync("/api/money/add", round, signature: new string('a', 40)),
            () => game.PostAsync("/api/money/add", round, token: game.Token + "x"),
            () => game.PostAsync("/api/money/add", GameClient.Money("-1", "10")),
            () => game.PostAsync("/api/money/add", replayed),
            () => game.PostAsync("/api/money/add", new() { ["chips"] = new string('9', 20_000) }),
            () => game.PostAsync("/api/user/guest", GameClient.LoginArgs(GameClient.Now()), withToken: false),
            () => http.PostAsync(server.BaseUrl + "/analytics/api/login", new StringContent("af_id=a&bundle_id=b", Encoding.UTF8, "application/x-www-form-urlencoded")),
            () => http.PostAsync(server.BaseUrl + "/api/withdraw/verify", new StringContent("user_id=1&%zz", Encoding.UTF8, "application/x-www-form-urlencoded")),
            async () =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/status");
                req.Headers.Authorization = wrongPassword;
                using var _ = await http.SendAsync(req);
            },
        };
        // At least 10,000, the same number of each kind.
        var each = (10_000 + kinds.Length - 1) / kinds.Length;
        // With nine kinds, each is (10,000 + 8) / 9 = 1112 and the total is 10,008. Adding a kind
        // changes both, and the assertions follow because they are written in terms of each.
        var total = each * kinds.Length;
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0. No two workers get the same index, so each kind is sent exactly 1112 times.
        var next = -1;
        async Task Worker()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < total;)
            {
                await kinds[i % kinds.Length]();
            }
        }
        // ToArray starts the slow clients now, so they hold their connections while the workers
        // run.
        var slow = Enumerable.Range(0, 100).Select(_ => SlowClientAsync(new Uri(server.BaseUrl), TimeSpan.FromSeconds(9))).ToArray();
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Worker()).Append(Task.WhenAll(slow)));

        using var status = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/status");
        status.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + OperatorKey)));
        // The wrong passwords locked this address; the lock page is counted too. Ask from another address.
        using var operatorHttp = GameClient.Http(IPAddress.Parse("127.0.0.3"));
        var page = await (await operatorHttp.SendAsync(status)).Content.ReadAsStringAsync();
        // Keyed by path and code. A repeated pair makes ToDictionary throw, and a missing pair
        // makes the lookups below throw, so either one fails the test.
        var counts = RefusalRow().Matches(page).ToDictionary(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value)), m => long.Parse(m.Groups[3].Value));
        Assert.Equal(each, counts[("/api/money/add", 1001)]);
        Assert.Equal(each, counts[("/api/money/add", 1002)]);
        Assert.Equal(2 * each, counts[("/api/money/add", 1004)]);
        // The first of the 1112 sendings is applied and the other 1111 are counted as repeats
        // under code 0.
        Assert.Equal(each - 1, counts[("/api/money/add", 0)]);
        // The burst of 20 already lost one login to GuestLoginAsync above, so 19 of the flood get
        // through: 1112 - 19 = 1093.
        Assert.Equal(each - 20 + 1, counts[("/api/user/guest", 1007)]);
        // Summed over codes, because the address limit can refuse some of these requests for a
        // different reason than the others.
        Assert.Equal(each, counts.Where(c => c.Key.Item1 == "/analytics/api/login").Sum(c => c.Value));
        Assert.Equal(each, counts[("/api/withdraw/verify", 400)]);
        Assert.Equal(each, counts.Where(c => c.Key.Item1 == "/status").Sum(c => c.Value));
        Assert.Equal(100, counts.Where(c => c.Key.Item1 == "/api/money/add" && c.Key.Item2 is 400 or 408).Sum(c => c.Value));

        // Stopping first brings shutdown output into the measured log and ends the process before
        // its data directory is deleted.
        await server.StopAsync();
        var log = server.Output[startLog..];
        // The limit is 6144 characters for over 10,000 requests, so even one short line per
        // refusal would break it.
        Assert.True(log.Length < 6 * 1024, $"{log.Length} bytes of log:\n{log}");
        // This is how .NET begins a stack frame line, so no exception trace may have been logged.
        Assert.DoesNotContain("   at ", log);
        Directory.Delete(dataDir, recursive: true);
    }
}
