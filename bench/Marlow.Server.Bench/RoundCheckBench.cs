using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Bench;
using Marlow.Rules.Field;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Storage;

/// <summary>
/// What the server's check of a round costs. In process, on one core: the board dealt from the player's seed,
/// the shot replayed on it by the field's rules, its breaks counted and the survivors and next seed kept, on the
/// shipped configuration, beside the bare read and write of the player's board that every round's report does
/// anyway. Over HTTP: round reports a second with the replay, beside the same endpoint with the replay skipped.
/// </summary>
public static class RoundCheckBench
{
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";

    public static void Run(int rounds)
    {
        var config = GameConfig.Load(GameConfig.DefaultDirectory);
        var player = new PlayerRecord { NewbieLevel = config.NewbieLevelCount + 1, Dollars = 5 * Money.Scale };
        BoardKeeper.FirstSeed(player, 20);
        var random = new Random(20);
        var replayUs = new double[rounds];
        var n = 0;
        var checkedUs = Measure(rounds, () =>
        {
            var state = BoardState.Read(player);
            var (board, level) = BoardKeeper.Deal(player, config, state);
            // An aim anywhere within the bot's reach, the gate anywhere on its lane.
            var shot = ShotSearch.Aim((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 8 - 4), random.Next(2) == 0);
            var clock = Stopwatch.StartNew();
            var record = ShotReplay.Play(config.FieldRules, board, shot);
            if (n < replayUs.Length) replayUs[n++] = clock.Elapsed.TotalMicroseconds;
            BoardKeeper.Count(player, board, level, state, record.Broken, record.Perfect, record.GatePasses > 0);
            BoardKeeper.Describe(player, new JsonObject());
        });
        var bareUs = Measure(rounds, () =>
        {
            var board = BoardKeeper.Kept(player);
            player.BoardJson = board.ToJson().ToJsonString();
        });
        // The warm-up's replays came first; the timed ones are the last.
        var replays = replayUs.Take(n).ToArray();
        Array.Sort(checkedUs);
        Array.Sort(bareUs);
        Array.Sort(replays);
        var median = Figures.Quantile(checkedUs, 0.5);
        Console.WriteLine($"round checked (deal, replay, count): median {median:F1} µs, p99 {Figures.Quantile(checkedUs, 0.99):F1} µs a round; " +
                          $"the replay alone: median {Figures.Quantile(replays, 0.5):F1} µs, p99 {Figures.Quantile(replays, 0.99):F1} µs; " +
                          $"bare board read and write: median {Figures.Quantile(bareUs, 0.5):F1} µs");
        Figures.Print("check_round_median_us", median);
        Figures.Print("check_round_p99_us", Figures.Quantile(checkedUs, 0.99));
        Figures.Print("check_replay_median_us", Figures.Quantile(replays, 0.5));
        Figures.Print("check_replay_p99_us", Figures.Quantile(replays, 0.99));
        Figures.Print("check_bare_median_us", Figures.Quantile(bareUs, 0.5));
        Figures.Print("check_rounds_per_core_second", 1e6 / checkedUs.Average());
        Figures.Print("check_bare_per_core_second", 1e6 / bareUs.Average());
    }

    private static double[] Measure(int rounds, Action round)
    {
        for (var i = 0; i < Math.Min(1000, rounds); i++) round(); // the JIT's tiers first
        var times = new double[rounds];
        var watch = new Stopwatch();
        for (var i = 0; i < rounds; i++)
        {
            watch.Restart();
            round();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        return times;
    }

    /// <summary>Clients sending round reports at once, each a player of its own past the lessons.</summary>
    public const int RateClients = 16;

    /// <summary>
    /// Round reports a second over HTTP, each with a shot at a random aim, with the replay and with the replay
    /// skipped (the reports then counted on the cells they name, none): the same endpoint, store and clients.
    /// </summary>
    public static async Task RateAsync(double seconds, string? postgres)
    {
        foreach (var store in postgres is null ? new[] { "sqlite" } : new[] { "sqlite", "postgres" })
        {
            var verified = await RateOnceAsync(seconds, store == "postgres" ? postgres : null, unverified: false);
            var unverified = await RateOnceAsync(seconds, store == "postgres" ? postgres : null, unverified: true);
            Console.WriteLine($"{store}: {verified:F0} round reports a second replayed, {unverified:F0} with the replay skipped ({verified / unverified:F2} x), {RateClients} clients");
            Figures.Print($"verified_{store}_rps", verified);
            Figures.Print($"unverified_{store}_rps", unverified);
        }
    }

    private static async Task<double> RateOnceAsync(double seconds, string? postgres, bool unverified)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-verified-").FullName;
        try
        {
            await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
            {
                DataDir = dir, SigningKey = Key, ConfigDir = BenchConfig.WithBallStock(dir, 1000), UnverifiedRounds = unverified,
                PostgresConnection = postgres, PostgresSchema = postgres != null ? "bench_" + Guid.NewGuid().ToString("N")[..8] : null,
                Limits = RequestLimits.Defaults with { GuestLoginBurst = RateClients + 10 },
            });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
            var players = new List<SignedClient>();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            for (var i = 0; i < RateClients; i++)
            {
                var p = new SignedClient(http, server.GameBaseUrl, Key);
                await p.LoginAsync(now);
                // Past the lessons, so the rounds are played on the full boards of the grid tables.
                for (var l = 0; l < 5; l++)
                {
                    await p.PostAsync("/api/money/add", Round(new Random(i)));
                    await p.PostAsync("/api/user/novice_level");
                }
                players.Add(p);
            }
            var count = 0L;
            var until = Stopwatch.StartNew();
            var warm = TimeSpan.FromSeconds(1);
            var timed = TimeSpan.FromSeconds(seconds);
            var measuring = Stopwatch.StartNew();
            await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
            {
                var random = new Random(100 + i);
                while (until.Elapsed < warm + timed)
                {
                    var reply = await p.PostAsync("/api/money/add", Round(random));
                    if (!SignedClient.Ok(reply)) throw new InvalidOperationException("a round was refused: " + reply.ToJsonString());
                    if (until.Elapsed >= warm) Interlocked.Increment(ref count);
                }
            })));
            var rate = count / (until.Elapsed - warm).TotalSeconds;
            await server.StopAsync();
            return rate;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Dictionary<string, string> Round(Random random)
    {
        var round = SignedClient.Money("0", "0");
        round["broken"] = "";
        round["shot"] = ShotSearch.Aim((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 8 - 4), random.Next(2) == 0).Format();
        round["rules"] = "1";
        return round;
    }
}
