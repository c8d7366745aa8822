using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Bench;
using Marlow.Rules.Field;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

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
        var replayUs = new List<double>();
        var replayBytes = new List<double>();
        var replaySteps = new List<double>();
        var checkedUs = Measure(rounds, () =>
        {
            var state = BoardState.Read(player);
            var (board, level) = BoardKeeper.Deal(player, config, state);
            // An aim anywhere within the bot's reach, the gate anywhere on its lane.
            var shot = ShotSearch.Aim((float)(random.NextDouble() * 100 - 50), (float)(random.NextDouble() * 8 - 4), random.Next(2) == 0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var record = ShotReplay.Play(config.FieldRules, board, shot);
            replayUs.Add(clock.Elapsed.TotalMicroseconds);
            replayBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            replaySteps.Add(record.Steps);
            BoardKeeper.Count(player, board, level, state, record.Broken, record.Perfect, record.GatePasses > 0);
            BoardKeeper.Describe(player, new JsonObject());
        });
        var bareUs = Measure(rounds, () =>
        {
            var board = BoardKeeper.Kept(player);
            player.BoardJson = board.ToJson().ToJsonString();
        });
        // The warm-up's replays came first; the timed ones are the last.
        var replays = replayUs.Skip(replayUs.Count - rounds).ToArray();
        Array.Sort(checkedUs);
        Array.Sort(bareUs);
        Array.Sort(replays);
        var median = Figures.Quantile(checkedUs, 0.5);
        Console.WriteLine($"round checked (deal, replay, count): median {median:F1} µs, p99 {Figures.Quantile(checkedUs, 0.99):F1} µs a round; " +
                          $"the replay alone: median {Figures.Quantile(replays, 0.5):F1} µs, p99 {Figures.Quantile(replays, 0.99):F1} µs; " +
                          $"bare board read and write: median {Figures.Quantile(bareUs, 0.5):F1} µs");
        Console.WriteLine($"a replay allocates {replayBytes.Average() / 1024:F0} KB and plays {replaySteps.Average():F0} steps on average (mean {replayUs.Average():F0} µs)");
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
    /// Round reports a second over HTTP, each the honest report of a shot at a random aim, with the replay and with
    /// the replay skipped (the reports then counted on the cells they name): the same endpoint, store and clients.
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
                Limits = RequestLimits.Defaults with { GuestLoginBurst = 1_000_000 }, Pace = BenchPace.Unpaced,
            });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
            var store = server.Services.GetRequiredService<IGameStore>();
            var config = server.Services.GetRequiredService<GameConfig>();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            async Task<SignedClient> NewPlayer(int i)
            {
                var p = new SignedClient(http, server.GameBaseUrl, Key);
                await p.LoginAsync(now);
                // Past the lessons, so the rounds are played on the full boards of the grid tables.
                for (var l = 0; l < 5; l++)
                {
                    await p.PostAsync("/api/money/add", Round(new Random(i)));
                    await p.PostAsync("/api/user/novice_level");
                }
                return p;
            }
            var warm = TimeSpan.FromSeconds(1);
            var timed = TimeSpan.FromSeconds(seconds);
            // Each client's rate over the time it spent on its reports: a player out of balls is replaced, untimed.
            var rates = await Task.WhenAll(Enumerable.Range(0, RateClients).Select(i => Task.Run(async () =>
            {
                var random = new Random(100 + i);
                var p = await NewPlayer(i);
                var sent = 0;
                var count = 0L;
                var busy = TimeSpan.Zero;
                var until = Stopwatch.StartNew();
                while (until.Elapsed < warm + timed)
                {
                    if (++sent >= 990)
                    {
                        (p, sent) = (await NewPlayer(i), 0);
                    }
                    // The honest report of the shot: the cells it breaks on the board the player is dealt, their pay. Made
                    // before the report is timed, the same in both runs, so the replay is all the two differ by.
                    var report = await HonestRoundAsync(store, config, p.UserId, random);
                    var one = Stopwatch.StartNew();
                    var reply = await p.PostAsync("/api/money/add", report);
                    if (!SignedClient.Ok(reply)) throw new InvalidOperationException("a round was refused: " + reply.ToJsonString());
                    if (until.Elapsed >= warm)
                    {
                        count++;
                        busy += one.Elapsed;
                    }
                }
                return count / busy.TotalSeconds;
            })));
            var rate = rates.Sum();
            await server.StopAsync();
            return rate;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<Dictionary<string, string>> HonestRoundAsync(IGameStore store, GameConfig config, long id, Random random)
    {
        var player = await store.GetPlayerAsync(id, CancellationToken.None) ?? throw new InvalidOperationException("the player is gone");
        var (board, _) = BoardKeeper.Deal(player, config, BoardState.Read(player));
        var round = Round(random);
        Shot.TryParse(round["shot"], out var shot);
        var record = ShotSearch.Play(config.FieldRules, board, shot);
        decimal coins = 0, dollars = 0;
        foreach (var (c, r) in record.Broken)
        {
            var cell = board.At(c, r)!;
            if (cell.Type == Marlow.Rules.Boards.BlockKind.Coin) coins += cell.Award;
            else if (cell.Type is Marlow.Rules.Boards.BlockKind.Dollar or Marlow.Rules.Boards.BlockKind.Dollarcoin) dollars += cell.Award;
        }
        round["chips"] = coins.ToString(CultureInfo.InvariantCulture);
        round["money"] = dollars.ToString(CultureInfo.InvariantCulture);
        round["broken"] = RoundShot.CellsText(record.Broken);
        return round;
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
