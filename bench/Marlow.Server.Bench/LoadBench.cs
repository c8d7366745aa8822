using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Bench;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Marlow.Server.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

/// <summary>
/// Signed round reports per second and their 99th-percentile latency at 1, 16 and 64 concurrent clients
/// on loopback, each client a player of its own, beside the fair baseline of each store (a bare endpoint
/// making the same durable transaction at its least, <see cref="DurableServer"/>) and, for information,
/// a plain minimal-API endpoint that reads a body of the same size and answers a small JSON object, all
/// measured in the same run with the same client.
/// </summary>
public static class LoadBench
{
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";
    public static readonly int[] Clients = [1, 16, 64];
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public static async Task RunAsync(double seconds, string? postgres)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, UseProxy = false });
        var round = new Dictionary<string, string>
        {
            ["chips"] = "20", ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = "0",
            ["method"] = "0", ["money"] = "0.05", ["type"] = "0", ["version"] = "15",
        };
        var sample = Body(new Dictionary<string, string>(round) { ["report_id"] = NewId() }, new string('t', 40));

        await using (var plain = await PlainServer.StartAsync())
        {
            foreach (var n in Clients)
            {
                var (rps, p99, cpu) = await DriveAsync(n, seconds, _ => () => Post(http, plain.Url, sample, ""));
                Report("plain", n, rps, p99, cpu);
            }
        }
        await DurableAsync("durable_sqlite", null);
        await StoreAsync("sqlite", null, Clients);
        if (postgres != null)
        {
            await DurableAsync("durable_postgres", postgres);
            await StoreAsync("postgres", postgres, Clients);
            // The server's pool of PostgreSQL connections is modest by default (several servers may share
            // one database); beside it, a pool as large as the clients, to tell what the pool holds back.
            await StoreAsync("postgres_pool64", postgres + ";Maximum Pool Size=64", [64]);
        }

        // The fair baseline of each store: the same durable transaction at its least, behind a bare endpoint.
        async Task DurableAsync(string name, string? connection)
        {
            var dir = Directory.CreateTempSubdirectory("marlow-durable-").FullName;
            try
            {
                await using var durable = await DurableServer.StartAsync(dir, connection);
                foreach (var n in Clients)
                {
                    var (rps, p99, cpu) = await DriveAsync(n, seconds, _ => () => Post(http, durable.Url, sample, ""));
                    Report(name, n, rps, p99, cpu);
                }
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        async Task StoreAsync(string name, string? connection, int[] levels)
        {
            var dir = Path.Combine(Path.GetTempPath(), "marlow-load-" + Guid.NewGuid().ToString("N"));
            try
            {
                await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
                {
                    DataDir = dir, SigningKey = Key, ConfigDir = BenchConfig.WithBallStock(dir, BallStock),
                    PostgresConnection = connection, PostgresSchema = connection != null ? "bench_" + Guid.NewGuid().ToString("N")[..8] : null,
                    // Every player of the bench comes from this one address.
                    Limits = RequestLimits.Defaults with { GuestLoginBurst = 1_000_000 }, Pace = BenchPace.Unpaced,
                });
                var url = server.GameBaseUrl + "/api/money/add";
                var players = new Player[Clients.Max()];
                for (var i = 0; i < players.Length; i++) players[i] = new Player(await NewPlayerAsync(http, server.GameBaseUrl));
                foreach (var n in levels)
                {
                    var (rps, p99, cpu) = await DriveAsync(n, seconds, i => async () =>
                    {
                        // A player's balls run out: the client goes on as a new player (its login is not timed).
                        if (players[i].Reports++ >= BallStock - 10) players[i] = new Player(await NewPlayerAsync(http, server.GameBaseUrl));
                        var token = players[i].Token;
                        await Post(http, url, Body(new Dictionary<string, string>(round) { ["report_id"] = NewId() }, token), token);
                    });
                    Report(name, n, rps, p99, cpu);
                }
                await server.StopAsync();
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    private const int BallStock = 1000;

    private sealed class Player(string token)
    {
        public string Token { get; } = token;
        public int Reports;
    }

    private static void Report(string name, int clients, double rps, double p99, double cpuMs)
    {
        Console.WriteLine($"{name,-16} {clients,3} clients: {rps,9:F0} requests/s, p99 {p99,6:F2} ms, {cpuMs * 1000,6:F0} µs of CPU a request (client and server)");
        Figures.Print($"server_{name}_cpu_us_{clients}", cpuMs * 1000);
        Figures.Print($"server_{name}_rps_{clients}", rps);
        Figures.Print($"server_{name}_p99_{clients}", p99);
    }

    /// <summary>n loops sending one request after another for the given seconds, after a warm-up; each answer must be code 0.</summary>
    private static async Task<(double Rps, double P99, double CpuMs)> DriveAsync(int n, double seconds, Func<int, Func<Task>> send)
    {
        var senders = Enumerable.Range(0, n).Select(send).ToArray();
        var latencies = new List<double>[n];
        var measuring = false;
        var stop = false;
        var tasks = Enumerable.Range(0, n).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(1 << 16);
            var one = new Stopwatch();
            while (!Volatile.Read(ref stop))
            {
                one.Restart();
                await senders[i]();
                if (Volatile.Read(ref measuring)) mine.Add(one.Elapsed.TotalMilliseconds);
            }
        })).ToArray();
        await Task.Delay(WarmUp);
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        Volatile.Write(ref measuring, true);
        var watch = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, false);
        var elapsed = watch.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return (all.Length / elapsed, Figures.Quantile(all, 0.99), cpu / Math.Max(1, all.Length));
    }

    private static async Task Post(HttpClient http, string url, string body, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded") };
        if (token.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", token);
        using var resp = await http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        if (!resp.IsSuccessStatusCode || !text.StartsWith("{\"code\":0,", StringComparison.Ordinal))
            throw new InvalidOperationException($"refused: {(int)resp.StatusCode} {text[..Math.Min(200, text.Length)]}");
    }

    private static async Task<string> NewPlayerAsync(HttpClient http, string baseUrl)
    {
        var login = new Dictionary<string, string>
        {
            ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench",
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), ["version"] = "15",
        };
        var reply = await http.PostAsync(baseUrl + "/api/user/guest", new StringContent(Body(login, ""), Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["data"]!["authorization"]!;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string Body(Dictionary<string, string> a, string token)
    {
        static string Join(IEnumerable<KeyValuePair<string, string>> p) => string.Join("&", p.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + "=" + x.Value));
        var signature = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(token + Join(a) + Key)));
        return Join(new Dictionary<string, string>(a) { ["signature"] = signature });
    }

    /// <summary>A bare minimal API with one POST endpoint: reads the body, answers a small envelope.</summary>
    private sealed class PlainServer(WebApplication app, string url) : IAsyncDisposable
    {
        public string Url { get; } = url;

        public static async Task<PlainServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapPost("/plain", async (HttpRequest request) =>
            {
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                return Results.Text("{\"code\":0,\"message\":\"ok\",\"data\":{\"length\":" + body.Length.ToString(CultureInfo.InvariantCulture) + "}}", "application/json");
            });
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new PlainServer(app, address.TrimEnd('/') + "/plain");
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
