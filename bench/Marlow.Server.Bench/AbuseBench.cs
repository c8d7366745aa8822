/*
 * Runs an embedded server on a temporary data directory and sends it several kinds of bad request
 * over real HTTP, one kind after another. Body signs a form, Post sends it and returns the HTTP
 * status with the reply's own code, and the attack table wraps both into one function per attack.
 * For each entry, many attacker loops and one player loop run against the same timer, and a row of
 * rates and waiting times is printed once they have all finished. The server and the HTTP client
 * are shared by all the attacks, while each attack gets a player of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;

/// <summary>
/// Refusals per second under each kind of abuse, with the default limits, while one normal player
/// reports a round every 50 ms: how fast the server turns attackers away and how long the player waits.
/// </summary>
public static class AbuseBench
{
    /// <summary>
    /// Given to the server at start and mixed into each signature by Body, so both sides must use
    /// this same value.
    /// </summary>
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";
    /// <summary>
    /// Each loop waits for its reply before sending again, so this is also the most attack requests
    /// in flight at once.
    /// </summary>
    private const int Attackers = 64;

    public static async Task RunAsync(double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlow-abuse-" + Guid.NewGuid().ToString("N"));
        // The player pauses 50 ms between rounds, so it plays at most 20 a second: a stock of 1000
        // balls lasts at least 50 seconds of one attack.
        await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
        {
            DataDir = dir, SigningKey = Key, OperatorKey = "operator-secret", ConfigDir = BenchConfig.WithBallStock(dir, 1000), Pace = BenchPace.Unpaced,
        });
        // There are at most 65 requests in flight against 128 connections, so the player's request
        // does not queue inside the client, which would count as server delay.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Attackers * 2 };
        using var http = new HttpClient(handler);
        var url = server.GameBaseUrl;

        // Sorts the fields by ordinal key order, hashes the token, the joined fields and the key
        // with SHA-1, and adds the lower-case hex as one more field. A login has no token yet and
        // passes an empty one.
        string Body(Dictionary<string, string> a, string token)
        {
            string Join(IEnumerable<KeyValuePair<string, string>> p) => string.Join("&", p.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + "=" + x.Value));
            return Join(new Dictionary<string, string>(a) { ["signature"] = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(token + Join(a) + Key))) });
        }
        async Task<(int Status, int Code)> Post(string path, string body, string token = "", string contentType = "application/x-www-form-urlencoded")
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(body, Encoding.UTF8, contentType) };
            if (token.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", token);
            using var resp = await http.SendAsync(req);
            var text = await resp.Content.ReadAsStringAsync();
            // A reply that is not JSON, or has no code, gives -1, so it cannot be mistaken for the
            // success code 0.
            var code = resp.Content.Headers.ContentType?.MediaType == "application/json" ? (int?)JsonNode.Parse(text)?["code"] ?? -1 : -1;
            return ((int)resp.StatusCode, code);
        }
        // A function rather than a value, so each request carries the time it is built.
        var now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var login = new Dictionary<string, string>
        {
            ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench", ["version"] = "15",
        };
        async Task<string> NewPlayer() => (string)JsonNode.Parse(await (await http.PostAsync(url + "/api/user/guest", new StringContent(
            Body(new Dictionary<string, string>(login) { ["timestamp"] = now() }, ""), Encoding.UTF8, "application/x-www-form-urlencoded"))).Content.ReadAsStringAsync())!["data"]!["authorization"]!;
        var token = await NewPlayer();
        var round = new Dictionary<string, string>
        {
            ["chips"] = "20", ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = "0",
            ["method"] = "0", ["money"] = "0.05", ["type"] = "0", ["version"] = "15",
        };
        var forged = Body(round, token)[..^40] + new string('a', 40);
        var wrong = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:guess")));

        // The functions run once per request, so logins and analytics posts are built afresh,
        // while the forged form is built once and repeated. Attacks that need a token use the
        // first player's, not that of a measured player.
        var attacks = new (string Name, Func<Task<(int Status, int Code)>> Send)[]
        {
            ("forged signatures", () => Post("/api/money/add", forged, token)),
            ("guest logins from one address", () => Post("/api/user/guest", Body(new Dictionary<string, string>(login) { ["timestamp"] = now() }, ""))),
            ("analytics posts from one address", () => Post("/analytics/api/login", $"af_id=x{Random.Shared.Next()}&bundle_id=b&timestamp={now()}&idfa=i&version=15")),
            ("oversized requests (20 KB)", () => Post("/api/money/add", "chips=" + new string('9', 20_000), token)),
            ("malformed cash-out forms", () => Post("/api/withdraw/verify", "user_id=1&timestamp=x")),
            ("wrong status passwords", async () =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, url + "/status");
                req.Headers.Authorization = wrong;
                using var resp = await http.SendAsync(req);
                return ((int)resp.StatusCode, -1);
            }),
        };

        Console.WriteLine($"{Attackers} attackers per attack for {seconds:0.#} s each, default limits, SQLite; one player reports a round every 50 ms");
        Console.WriteLine($"{"attack",-34} {"requests/s",10} {"refused/s",10} {"player p50",10} {"p99",7} {"max",7} {"> 50 ms",8}");
        // One player for each attack, made before the guest login flood, each with a full stock of balls.
        var players = new List<string>();
        foreach (var _ in attacks) players.Add(await NewPlayer());
        foreach (var ((name, send), playerToken) in attacks.Zip(players))
        {
            // The timer starts here. The loops look at it only between requests and let the last
            // one finish, so a run lasts a little longer than asked and the rates divide by the
            // measured time.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            // Incremented by all the attacker loops at once, hence Interlocked.
            long sent = 0, refused = 0;
            // Only the player's loop adds to this, and it is read after that loop has ended, so it
            // needs no lock.
            var latencies = new List<double>();
            async Task Attack()
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var (status, code) = await send();
                        Interlocked.Increment(ref sent);
                        // A reply with status 200 and code 0 counts as served; 429, or 200 with
                        // another code, counts as refused.
                        if (status != 200 || code != 0) Interlocked.Increment(ref refused);
                    }
                    catch (HttpRequestException)
                    {
                        // A connection the server drops counts as a refusal too, and the loop goes
                        // on instead of ending.
                        Interlocked.Increment(ref sent);
                        Interlocked.Increment(ref refused);
                    }
                }
            }
            async Task Play()
            {
                while (!stop.IsCancellationRequested)
                {
                    var one = Stopwatch.StartNew();
                    // A new random id makes each report a round of its own instead of a repeat of
                    // the last.
                    var report = new Dictionary<string, string>(round) { ["report_id"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) };
                    var (_, code) = await Post("/api/money/add", Body(report, playerToken), playerToken);
                    // The exception reaches the caller through Task.WhenAll, once the attackers
                    // have stopped on the timer.
                    if (code != 0) throw new InvalidOperationException($"the player was refused ({code}) during {name}");
                    latencies.Add(one.Elapsed.TotalMilliseconds);
                    // The pause follows the reply: with a 10 ms answer the rounds start about 60
                    // ms apart.
                    await Task.Delay(50);
                }
            }
            var watch = Stopwatch.StartNew();
            // Play() is called while this argument is built, before WhenAll walks the lazy Select,
            // so the player starts ahead of the attackers.
            await Task.WhenAll(Enumerable.Range(0, Attackers).Select(_ => Task.Run(Attack)).Append(Play()));
            var elapsed = watch.Elapsed.TotalSeconds;
            latencies.Sort();
            // Needs the sorted list with at least one sample. Of 150 samples, p50 reads index 75
            // and p99 index 148 (148.5 cut down); the Min keeps q = 1 inside the list.
            double P(double q) => latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
            Console.WriteLine($"{name,-34} {sent / elapsed,10:F0} {refused / elapsed,10:F0} {P(0.5),8:F1}ms {P(0.99),5:F1}ms {latencies[^1],5:F1}ms {latencies.Count(l => l > 50),8}");
        }
        // Stopped before the delete, as the server keeps its data in this directory.
        await server.StopAsync();
        Directory.Delete(dir, recursive: true);
    }
}
