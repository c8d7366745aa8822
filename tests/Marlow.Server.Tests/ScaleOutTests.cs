using System.Globalization;
using Marlow.Server.Tests.Support;
using Npgsql;

namespace Marlow.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database serve the same players as one server would.</summary>
public class ScaleOutTests
{
    /// <summary>Two server processes on one new schema (given to <paramref name="body"/> too), started together, each with a data folder of its own; all gone after the body.</summary>
    private static async Task WithTwoServers(Dictionary<string, string?> env, Func<ServerProcess[], string, Task> body)
    {
        var schema = RunningServer.NewSchema();
        var dirs = new[] { RunningServer.NewDataDir(), RunningServer.NewDataDir() };
        // Started together: both find an empty database and must not build the schema twice.
        var servers = await Task.WhenAll(dirs.Select(d => ServerProcess.StartAsync(Stores.Postgres, d, schema, env)));
        try
        {
            await body(servers, schema);
        }
        finally
        {
            foreach (var s in servers)
            {
                s.Dispose();
            }
            foreach (var d in dirs)
            {
                Directory.Delete(d, recursive: true);
            }
        }
    }

    [NeedsFact(Tool.Postgres)]
    public async Task Two_processes_apply_one_players_interleaved_reports_each_once_with_exact_balances()
    {
        const int reports = 400, streams = 8;
        // One player plays hundreds of rounds: the ball stock must not be what stops them.
        var config = new Dictionary<string, string?> { ["MARLOW_CONFIG_DIR"] = TestConfig.ManyBalls() };
        await WithTwoServers(config, async (servers, schema) =>
        {
            Assert.NotEqual(servers[0].BaseUrl, servers[1].BaseUrl);
            using var first = new GameClient(servers[0].BaseUrl, RunningServer.Key);
            await first.GuestLoginAsync();
            var clients = servers.Select(s => new GameClient(s.BaseUrl, RunningServer.Key) { Token = first.Token }).ToArray();

            // Each report goes to one server, and every third is sent again to the other one at the same time.
            var next = -1;
            async Task Stream()
            {
                for (int i; (i = Interlocked.Increment(ref next)) < reports;)
                {
                    var round = GameClient.CoinRound(1 + i % 6);
                    round["report_id"] = GameClient.NewReportId();
                    var sends = new List<Task<System.Text.Json.Nodes.JsonObject>> { clients[i % 2].PostAsync("/api/money/add", round) };
                    if (i % 3 == 0)
                    {
                        sends.Add(clients[(i + 1) % 2].PostAsync("/api/money/add", round));
                    }
                    foreach (var reply in await Task.WhenAll(sends))
                    {
                        GameClient.Ok(reply);
                    }
                }
            }
            await Task.WhenAll(Enumerable.Range(0, streams).Select(_ => Stream()));

            var chips = Enumerable.Range(0, reports).Sum(i => (1 + i % 6) * GameClient.LevelOneCoin);
            foreach (var c in clients)
            {
                var (c1, m1) = await c.BalanceAsync();
                Assert.Equal(chips, c1);
                Assert.Equal(0, m1, 6);
            }
            await using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Stores.PostgresConnection) { SearchPath = schema }.ConnectionString);
            await db.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM applied_reports), (SELECT COUNT(*) FROM reports WHERE kind = 'money'), " +
                                                      "(SELECT COUNT(*) FROM schema_version)", db);
            await using var r = await count.ExecuteReaderAsync();
            await r.ReadAsync();
            Assert.Equal((reports, reports, Storage.SchemaSteps.All.Count), (r.GetInt64(0), r.GetInt64(1), (int)r.GetInt64(2)));
            foreach (var c in clients)
            {
                c.Dispose();
            }
        });
    }

    [NeedsFact(Tool.Postgres)]
    public async Task Two_processes_on_one_database_hold_one_guest_login_limit_and_one_password_lock_per_address()
    {
        await WithTwoServers(new Dictionary<string, string?> { ["MARLOW_OPERATOR_KEY"] = "operator-secret-1" }, async (servers, _) =>
        {
            var clients = servers.Select(s => new GameClient(s.BaseUrl, RunningServer.Key)).ToArray();
            var burst = Hosting.RequestLimits.Defaults.GuestLoginBurst;
            var args = GameClient.LoginArgs(GameClient.Now());
            // The burst is spent half at each process, at once.
            var replies = await Task.WhenAll(Enumerable.Range(0, burst).Select(i => clients[i % 2].PostAsync("/api/user/guest", args, withToken: false)));
            Assert.All(replies, r => GameClient.Ok(r));
            foreach (var c in clients)
            {
                var refused = await c.PostAsync("/api/user/guest", args, withToken: false);
                Assert.Equal(1007, (int)refused["code"]!);
                Assert.Contains("too many new players from your address", (string)refused["message"]!);
            }

            // Wrong status passwords, alternately at the two processes: the page locks for the address at both.
            async Task<System.Net.HttpStatusCode> Status(string url, string password)
            {
                using var http = new HttpClient();
                using var req = new HttpRequestMessage(HttpMethod.Get, url + "/status");
                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic",
                    Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("operator:" + password)));
                using var resp = await http.SendAsync(req);
                return resp.StatusCode;
            }
            var attempts = Hosting.RequestLimits.Defaults.StatusPasswordAttempts;
            for (var i = 0; i < attempts; i++)
            {
                Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await Status(servers[i % 2].BaseUrl, "guess" + i));
            }
            // The attempts are used up between them: the next wrong one locks, and then even the right password waits at both.
            Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await Status(servers[1].BaseUrl, "guess"));
            foreach (var s in servers)
            {
                Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await Status(s.BaseUrl, "operator-secret-1"));
            }
            foreach (var c in clients)
            {
                c.Dispose();
            }
        });
    }
}
