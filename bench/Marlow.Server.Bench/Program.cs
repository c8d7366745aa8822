// Load figures for the server: concurrent round reports against an embedded server.
// Usage: dotnet run -c Release --project bench/Marlow.Server.Bench -- [players] [reports-per-player] [postgres-connection]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- abuse [seconds-per-attack]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- load [seconds-per-level] [postgres-connection]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- store [seconds-per-level]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- flood [connections-tried] [open-files-limit]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- trim [reports]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- check [rounds]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- forged [minutes] [tries] [postgres-connection]
//        dotnet run -c Release --project bench/Marlow.Server.Bench -- verified [seconds] [postgres-connection]
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;

// Runs one benchmark per launch, chosen by the first argument: a mode word hands its parsed
// arguments to a bench class and returns, so the rest runs only when no mode matched. That default
// run starts an embedded server on a temporary directory, logs its players in one after another
// before the clock starts, then has them report rounds concurrently into one shared list of
// latencies. Printing the figures, stopping the server and deleting the directory come last, in
// that order.
if (args is ["load", ..])
{
    await LoadBench.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
    return;
}
if (args is ["store", ..])
{
    await StoreBench.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5);
    return;
}
if (args is ["trim", ..])
{
    await TrimBench.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000);
    return;
}
if (args is ["flood", ..])
{
    await FloodBench.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50_000, args.Length > 2 ? args[2] : null);
    return;
}
if (args is ["forged", ..])
{
    await EarningsBench.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 120, args.Length > 3 ? args[3] : null);
    return;
}
if (args is ["verified", ..])
{
    await RoundCheckBench.RateAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
    return;
}
if (args is ["check", ..])
{
    RoundCheckBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000);
    return;
}
if (args is ["abuse", ..])
{
    await AbuseBench.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5);
    return;
}
// A first word that is no known mode lands here and fails in int.Parse with a FormatException.
var players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
var each = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
const string key = "Abcdefghijklmnopqrstuvwxyz012345";
var dir = Path.Combine(Path.GetTempPath(), "marlow-bench-" + Guid.NewGuid().ToString("N"));
// The stock follows the reports each player sends, held between 5 and 1000: 100 reports give 100,
// 3 give 5, 5000 give 1000.
var config = BenchConfig.WithBallStock(dir, Math.Min(1000, Math.Max(each, 5)));
// With a connection given, a random schema name keeps this run's tables apart from those of other
// runs.
await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
{
    DataDir = dir, SigningKey = key, ConfigDir = config, PostgresConnection = args.Length > 2 ? args[2] : null,
    PostgresSchema = args.Length > 2 ? "bench_" + Guid.NewGuid().ToString("N")[..8] : null,
    // All the bench's players come from one address.
    Limits = RequestLimits.Defaults with { GuestLoginBurst = players + 10 }, Pace = BenchPace.Unpaced,
});
using var http = new HttpClient();

string Body(Dictionary<string, string> a, string token)
{
    string Join(IEnumerable<KeyValuePair<string, string>> p) => string.Join("&", p.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + "=" + x.Value));
    // The signature covers the token, the sorted pairs and the key, before it joins the pairs
    // itself. For token T and pairs b=2, a=1 the hash is over Ta=1&b=2 and the key, and the body
    // starts a=1&b=2&signature=. Ordinal order is the same under any culture.
    var sig = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(token + Join(a) + key)));
    return Join(new Dictionary<string, string>(a) { ["signature"] = sig });
}
// The HTTP status is not looked at: callers judge the JSON body, and a body that is not JSON
// throws. The empty token of a login leaves the header out.
async Task<JsonNode> Post(string path, Dictionary<string, string> a, string token)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, server.GameBaseUrl + path) { Content = new StringContent(Body(a, token)) };
    if (token.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", token);
    using var resp = await http.SendAsync(req);
    return JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
}

var tokens = new List<string>();
for (var i = 0; i < players; i++)
{
    var login = await Post("/api/user/guest", new()
    {
        ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench",
        ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), ["version"] = "15",
    }, "");
    tokens.Add((string)login["data"]!["authorization"]!);
}
var round = new Dictionary<string, string>
{
    ["chips"] = "20", ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = "0",
    ["method"] = "0", ["money"] = "0.05", ["type"] = "0", ["version"] = "15",
};
var latencies = new List<double>();
var watch = Stopwatch.StartNew();
// One task per player, each awaiting its reply before the next report, so at most `players`
// reports are in flight.
await Task.WhenAll(tokens.Select(async t =>
{
    for (var i = 0; i < each; i++)
    {
        var one = Stopwatch.StartNew();
        // Each report carries its own id, as the game's do.
        var reply = await Post("/api/money/add", new Dictionary<string, string>(round) { ["report_id"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) }, t);
        // A nonzero code ends the run without figures: WhenAll rethrows once the other tasks are
        // done.
        if ((int)reply["code"]! != 0) throw new InvalidOperationException(reply.ToJsonString());
        // The tasks resume on pool threads, and List does not support concurrent writes.
        lock (latencies) latencies.Add(one.Elapsed.TotalMilliseconds);
    }
}));
watch.Stop();
latencies.Sort();
// Takes the entry at q times the count, rounded down, so the list has to be sorted and non-empty:
// of 5000 latencies p50 reads index 2500.
double P(double q) => latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
Console.WriteLine($"store: {(args.Length > 2 ? "postgres" : "sqlite")}, players {players}, reports {latencies.Count}");
Console.WriteLine($"throughput: {latencies.Count / watch.Elapsed.TotalSeconds:F0} reports/s");
Console.WriteLine($"latency ms: p50 {P(0.5):F1}  p95 {P(0.95):F1}  p99 {P(0.99):F1}  max {latencies[^1]:F1}");
// Stopped explicitly because the server's data lives in this directory, and `await using` would
// dispose it only at the program's end, after the delete.
await server.StopAsync();
Directory.Delete(dir, recursive: true);
