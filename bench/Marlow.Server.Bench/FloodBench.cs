using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>
/// Idle connections tried against a server process by the ten thousand, from many loopback addresses,
/// while one player already connected reports a round every 20 ms: how many connections the server
/// holds before it refuses more, what they cost it in memory, and the player's latency beside the same
/// player's on a quiet server.
/// </summary>
public static class FloodBench
{
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";
    private const int Addresses = 200;

    public static async Task RunAsync(int tries, string? nofile)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlow-flood-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var config = BenchConfig.WithBallStock(dir, 1000);
        var info = new ProcessStartInfo(nofile is null ? "dotnet" : "prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (nofile is not null) { info.ArgumentList.Add("--nofile=" + nofile); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marlow.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "data") })
            info.ArgumentList.Add(a);
        info.Environment["MARLOW_SIGNING_KEY"] = Key;
        info.Environment["MARLOW_CONFIG_DIR"] = config;
        BenchPace.Lift(info.Environment);
        using var server = Process.Start(info)!;
        var listening = new TaskCompletionSource<string>();
        var lines = 0;
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            Interlocked.Increment(ref lines);
            if (e.Data.Contains("Now listening on: ")) listening.TrySetResult(e.Data[(e.Data.IndexOf("http", StringComparison.Ordinal))..].Trim());
        };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Interlocked.Increment(ref lines); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var url = new Uri(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        try
        {
            var player = await Player.StartAsync(url, IPAddress.Parse("127.0.0.2"));
            var quiet = await player.RoundsAsync(TimeSpan.FromSeconds(5));
            var rssBefore = Rss(server.Id);

            var flood = new List<Socket>();
            var playing = player.RoundsAsync(null);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < tries; i++)
            {
                var from = IPAddress.Parse($"127.0.{2 + i % Addresses / 250}.{1 + i % Addresses % 250}");
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(url.Host, url.Port);
                    flood.Add(s);
                }
                catch (SocketException)
                {
                    s.Dispose();
                }
                // The refused ones are let go as the flood goes, so the flooder's own descriptors hold out.
                if (i % 1000 == 999) flood.RemoveAll(Closed);
            }
            var seconds = watch.Elapsed.TotalSeconds;
            await Task.Delay(1000);
            flood.RemoveAll(Closed);
            var held = flood.Count;
            var rssFlood = Rss(server.Id);
            await Task.Delay(2000);
            var during = await player.StopAsync(playing);
            foreach (var s in flood) s.Dispose();

            Console.WriteLine($"connection flood: {tries:N0} idle connections tried from {Addresses} addresses in {seconds:F1} s; server open-files limit {nofile ?? "as inherited"}");
            Console.WriteLine($"  held open by the server at once: {held:N0}; refused and closed: {tries - held:N0}; server alive: {!server.HasExited}; its console: {lines} lines");
            Console.WriteLine($"  server memory: {rssBefore / 1024.0:F0} MB before, {rssFlood / 1024.0:F0} MB holding the flood");
            Console.WriteLine($"  player reports, quiet server (baseline): n {quiet.Count}, p50 {P(quiet, 0.5):F1} ms, p99 {P(quiet, 0.99):F1} ms, max {quiet[^1]:F1} ms");
            Console.WriteLine($"  player reports during the flood:         n {during.Count}, p50 {P(during, 0.5):F1} ms, p99 {P(during, 0.99):F1} ms, max {during[^1]:F1} ms, failed {player.Failures}");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Closed(Socket s)
    {
        try
        {
            if (s.Poll(0, SelectMode.SelectRead) && s.Available == 0) { s.Dispose(); return true; }
            return false;
        }
        catch (SocketException) { s.Dispose(); return true; }
    }

    private static long Rss(int pid) =>
        File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)).FirstOrDefault();

    private static double P(List<double> sorted, double q) => sorted[(int)Math.Min(sorted.Count - 1, q * sorted.Count)];

    /// <summary>One player on one kept connection, reporting a round every 20 ms.</summary>
    private sealed class Player(HttpClient http, Uri url, string token)
    {
        private volatile bool _stop;
        public int Failures;

        public static async Task<Player> StartAsync(Uri url, IPAddress from)
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 1,
                ConnectCallback = async (ctx, ct) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                },
            };
            var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var login = await Post(http, url, "/api/user/guest", new()
            {
                ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench",
                ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), ["version"] = "15",
            }, "");
            return new Player(http, url, (string)login["data"]!["authorization"]!);
        }

        public async Task<List<double>> RoundsAsync(TimeSpan? length)
        {
            _stop = false;
            var times = new List<double>();
            var watch = Stopwatch.StartNew();
            while (!_stop && (length is null || watch.Elapsed < length))
            {
                var one = Stopwatch.StartNew();
                try
                {
                    var reply = await Post(http, url, "/api/money/add", new()
                    {
                        ["chips"] = "1", ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = "0",
                        ["method"] = "0", ["money"] = "0", ["type"] = "0", ["version"] = "15", ["report_id"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                    }, token);
                    if ((int)reply["code"]! != 0) Failures++;
                    times.Add(one.Elapsed.TotalMilliseconds);
                }
                catch (HttpRequestException)
                {
                    Failures++;
                }
                await Task.Delay(20);
            }
            times.Sort();
            return times;
        }

        public async Task<List<double>> StopAsync(Task<List<double>> running)
        {
            _stop = true;
            return await running;
        }

        private static async Task<JsonNode> Post(HttpClient http, Uri url, string path, Dictionary<string, string> a, string token)
        {
            string Join(IEnumerable<KeyValuePair<string, string>> p) => string.Join("&", p.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + "=" + x.Value));
            var body = Join(new Dictionary<string, string>(a) { ["signature"] = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(token + Join(a) + Key))) });
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(url, path)) { Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded") };
            if (token.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", token);
            using var resp = await http.SendAsync(req);
            return JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
        }
    }
}
