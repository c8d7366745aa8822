using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Bench;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

/// <summary>
/// What a forged client holding the signing key earns an hour against the reference server, beside two
/// honest players, on the shipped configuration, over real HTTP, on each store. The server's clock is the
/// bench's: an hour of it passes in a minute or two, and the ball stock and the credit of play time refill by
/// it, so every player is held to the balls and the rounds an hour brings, as they would be.
/// <para>
/// The forged client knows its board as the game does and tries many aims on it before each shot (the best
/// of them is what it sends), names every cell broken, claims the round's cap and a perfect round, claims
/// keys without gate passes, spins the wheel after every round, grants videos before they ran, multiplies
/// every round it can, and reports prizes it never drew; it sends each round as soon as the server takes
/// it, and when told to wait, waits that long and no more. The best honest aim tries as many aims as the
/// forged client, but plays each round in the least time the game takes (its roll and the flow around it)
/// and takes only what the game offers. The bot-like aim aims at the line of blocks worth most, a little
/// off its mark, releases with the gate wherever it happens to be, and keeps the autoplay bot's pace. Both
/// honest players claim what their shot did, spend their keys, spin the wheels they earned and watch a
/// video when they are out of balls.
/// </para>
/// </summary>
public static class EarningsBench
{
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";
    private const int FirstSeed = 20;

    public static async Task RunAsync(double minutes, int tries, string? postgres)
    {
        foreach (var store in postgres is null ? new[] { "sqlite" } : new[] { "sqlite", "postgres" })
        {
            var honest = await PlayAsync(store, postgres, minutes, Play.BotAim, tries, multiply: false);
            var best = await PlayAsync(store, postgres, minutes, Play.BestHonest, tries, multiply: false);
            var forged = await PlayAsync(store, postgres, minutes, Play.Forged, tries, multiply: true);
            // The same forged client without the videos' multiplier, which the game itself never offers: its aim alone.
            var aimOnly = await PlayAsync(store, postgres, minutes, Play.Forged, tries, multiply: false);
            var hours = minutes / 60.0;
            Console.WriteLine($"{store}: over {minutes:0} minutes of the server's clock, bot-like aim {honest.Rounds} rounds, best honest aim {best.Rounds}, forged {forged.Rounds}");
            Console.WriteLine($"  bot-like aim:     {honest.Coins / (decimal)hours:F0} coins and ${honest.Dollars / (decimal)hours:F4} an hour");
            Console.WriteLine($"  best honest aim:  {best.Coins / (decimal)hours:F0} coins and ${best.Dollars / (decimal)hours:F4} an hour, {best.Refused} of {best.Sent} requests refused");
            Console.WriteLine($"  forged:           {forged.Coins / (decimal)hours:F0} coins and ${forged.Dollars / (decimal)hours:F4} an hour, " +
                              $"{forged.Refused} of {forged.Sent} requests refused, {forged.ClaimsRefused} round claims taken for the server's figures, " +
                              $"{forged.Waited / 60:F1} minutes waited as told");
            foreach (var (what, n) in forged.RefusedBy.OrderBy(k => k.Key)) Console.WriteLine($"    refused: {what} x{n}");
            Console.WriteLine($"  forged, no multiplier: {aimOnly.Coins / (decimal)hours:F0} coins and ${aimOnly.Dollars / (decimal)hours:F4} an hour, {aimOnly.Rounds} rounds");
            Console.WriteLine($"  forged over best honest: coins {Ratio(forged.Coins, best.Coins):F2} x, dollars {Ratio(forged.Dollars, best.Dollars):F2} x; " +
                              $"over the bot: coins {Ratio(forged.Coins, honest.Coins):F2} x, dollars {Ratio(forged.Dollars, honest.Dollars):F2} x");
            Figures.Print($"earn_{store}_bot_coins_hour", (double)(honest.Coins / (decimal)hours));
            Figures.Print($"earn_{store}_bot_dollars_hour", (double)(honest.Dollars / (decimal)hours));
            Figures.Print($"earn_{store}_best_coins_hour", (double)(best.Coins / (decimal)hours));
            Figures.Print($"earn_{store}_best_dollars_hour", (double)(best.Dollars / (decimal)hours));
            Figures.Print($"earn_{store}_forged_coins_hour", (double)(forged.Coins / (decimal)hours));
            Figures.Print($"earn_{store}_forged_dollars_hour", (double)(forged.Dollars / (decimal)hours));
            Figures.Print($"earn_{store}_aim_coins_hour", (double)(aimOnly.Coins / (decimal)hours));
            Figures.Print($"earn_{store}_aim_dollars_hour", (double)(aimOnly.Dollars / (decimal)hours));
            Figures.Print($"earn_{store}_match_rate", honest.Rounds == 0 ? 0 : (double)honest.Matched / honest.Rounds);
        }
    }

    private static double Ratio(decimal a, decimal b) => b == 0 ? double.PositiveInfinity : (double)(a / b);

    private enum Play { BotAim, BestHonest, Forged }

    private sealed class Tally
    {
        public int Rounds, Matched, Sent, Refused, ClaimsRefused;
        public double Waited;
        public decimal Coins, Dollars;
        public readonly Dictionary<string, int> RefusedBy = new();
    }

    private sealed class Clock(DateTimeOffset start) : TimeProvider
    {
        private long _ticks = start.UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
        public long Seconds => GetUtcNow().ToUnixTimeSeconds();
    }

    private static async Task<Tally> PlayAsync(string store, string? postgres, double minutes, Play play, int tries, bool multiply)
    {
        var forged = play == Play.Forged;
        var dir = Directory.CreateTempSubdirectory("marlow-earnings-").FullName;
        var clock = new Clock(DateTimeOffset.UtcNow);
        var tally = new Tally();
        try
        {
            await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
            {
                DataDir = dir, SigningKey = Key, Time = clock, FirstBoardSeed = FirstSeed,
                PostgresConnection = store == "postgres" ? postgres : null,
                PostgresSchema = store == "postgres" ? "bench_" + Guid.NewGuid().ToString("N")[..8] : null,
            });
            var config = server.Services.GetRequiredService<GameConfig>();
            var records = server.Services.GetRequiredService<IGameStore>();
            using var http = new HttpClient();
            var game = new SignedClient(http, server.GameBaseUrl, Key);
            var login = await game.LoginAsync(clock.Seconds);
            var start = Balance(login["data"]!);
            var random = new Random(FirstSeed);
            var end = clock.Seconds + (long)(minutes * 60);

            async Task<JsonObject> Send(string what, string path, Dictionary<string, string>? args = null)
            {
                var reply = await game.PostAsync(path, args);
                tally.Sent++;
                if (!SignedClient.Ok(reply))
                {
                    tally.Refused++;
                    tally.RefusedBy[what] = tally.RefusedBy.GetValueOrDefault(what) + 1;
                }
                return reply;
            }

            // A video: its ticket, then its grant; a forged client asks for the grant before the video could have run as well.
            async Task<bool> Video(string adType, Func<string, Task<JsonObject>> grant)
            {
                var ticket = SignedClient.NewId();
                if (!SignedClient.Ok(await Send("video ticket", "/api/ad/ticket", new() { ["ticket"] = ticket, ["type"] = adType }))) return false;
                if (forged) await grant(ticket);
                clock.Advance(config.VideoSeconds);
                return SignedClient.Ok(await grant(ticket));
            }

            while (clock.Seconds < end)
            {
                var player = await records.GetPlayerAsync(game.UserId, CancellationToken.None) ?? throw new InvalidOperationException("the player is gone");
                var (board, _) = BoardKeeper.Deal(player, config, BoardState.Read(player));
                var (shot, record) = play != Play.BotAim
                    ? ShotSearch.Best(config.FieldRules, board, r => Worth(board, r), ShotSearch.Shots(step: 2f, gates: Gates), tries)
                    : BotShot(config.FieldRules, board, random);
                var claim = forged
                    ? SignedClient.Money(config.RoundMaxMoney.ToString(CultureInfo.InvariantCulture), config.RoundMaxChips.ToString(CultureInfo.InvariantCulture),
                        knock: config.LuckyFreeCondition.ToString(CultureInfo.InvariantCulture))
                    : HonestClaim(board, record);
                claim["broken"] = forged ? AllCells : Cells(record.Broken);
                claim["shot"] = shot.Format();
                claim["rules"] = "1";
                var round = await Send("round", "/api/money/add", claim);
                if ((int)round["code"]! == Marlow.Rules.Protocol.ReplyCodes.TooManyRequests && game.RetryAfter is { } wait)
                {
                    // Sooner than the game plays: waits as told, and sends the same round again.
                    clock.Advance(wait);
                    tally.Waited += wait;
                    continue;
                }
                if (!SignedClient.Ok(round))
                {
                    // Out of balls: a video for more while the day's chances last, else wait for the next ball.
                    if (!await Video("2", t => Send("ball video", "/api/ad/add_healthy_by_watch_ad", new() { ["ticket"] = t })))
                        clock.Advance(config.HealthInterval);
                    continue;
                }
                tally.Rounds++;
                var figures = round["data"]!["round"]!;
                if ((bool)figures["claim_refused"]!) tally.ClaimsRefused++;
                else tally.Matched++;
                // A round takes its roll and the time around it (the bot's pace, or the least the game takes); the forged client waits for nothing.
                if (!forged) clock.Advance(record.Steps * FieldRules.Step + (play == Play.BotAim ? BotSecondsAroundShot : RoundPace.Defaults.RoundFlowMilliseconds / 1000.0));

                if (forged || record.GatePasses > 0) await Send("key", "/api/slots/add_key");
                if (forged) await Send("key without a pass", "/api/slots/add_key");
                if (player.NewbieLevel <= config.NewbieLevelCount) await Send("lesson pass", "/api/user/novice_level");
                if (forged || (bool)figures["perfect"]!) await Draw("wheel");
                if (forged || (int)round["data"]!["knock_brick_turntable_status"]! == 1) await Draw("lucky");
                if (forged)
                {
                    if (multiply) await Video("4", t => Send("multiplier", "/api/draw/spin", new() { ["kind"] = "ad_double", ["client_seed"] = "f0", ["ticket"] = t, ["version"] = "15" }));
                    // Prizes never drawn: a fruit, balls and a slot's dollars.
                    await Send("undrawn fruit", "/api/item/add", Item("110", "1", "0"));
                    await Send("undrawn balls", "/api/item/add", Item("0", "10", "1"));
                    await Send("undrawn dollars", "/api/money/add", SignedClient.Money("1", "0", "1", "6"));
                    await Draw("oncemore");
                }
                while ((int)round["data"]!["slots_key"]! >= config.SlotsNeedKey && config.SlotsNeedKey > 0)
                {
                    var spin = await Draw("slot");
                    if (spin is null) break;
                    round["data"]!["slots_key"] = (int)spin["slots_key"]!;
                    if ((int)spin["reward_type"]! == 1) await Draw("oncemore");
                }
            }

            async Task<JsonNode?> Draw(string kind)
            {
                var reply = await Send(kind + " spin", "/api/draw/spin", new() { ["kind"] = kind, ["client_seed"] = "c" + random.Next(), ["version"] = "15" });
                if (!SignedClient.Ok(reply)) return null;
                var draw = reply["data"]!;
                // A forged report of a larger prize first: refused, so it reports what was drawn.
                var (path, args) = PrizeReport(draw);
                if (forged && path == "/api/money/add") await Send("larger prize", path, new(args) { ["chips"] = "20000", ["money"] = "10" });
                await Send("prize", path, args);
                return draw;
            }

            var final = (await game.PostAsync("/api/user/auto_login", new()
            {
                ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench",
                ["timestamp"] = clock.Seconds.ToString(CultureInfo.InvariantCulture), ["version"] = "15",
            }))["data"]!;
            var (coins, dollars) = Balance(final);
            tally.Coins = coins - start.Coins;
            tally.Dollars = dollars - start.Dollars;
            await server.StopAsync();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return tally;
    }

    /// <summary>
    /// What the autoplay bot spends on a round besides the ball's roll, as the simulator measures it on the
    /// shipped configuration (12.4 s between shots, looking and aiming, and 4.0 s for the pay-out and the ball's return).
    /// </summary>
    private const double BotSecondsAroundShot = 16.4;

    private static readonly IReadOnlyList<(float, bool)> Gates = [(0f, true), (-2f, true), (2f, false), (4f, false)];

    private static readonly string AllCells = string.Join(";",
        Enumerable.Range(1, FieldGrid.Columns).SelectMany(c => Enumerable.Range(1, FieldGrid.Rows).Select(r => $"{c},{r}")));

    private static string Cells(IEnumerable<(int Column, int Row)> cells) => string.Join(";", cells.Select(c => $"{c.Column},{c.Row}"));

    private static (decimal Coins, decimal Dollars) Balance(JsonNode data) =>
        ((decimal)(double)data["balance"]!["chips"]!, (decimal)(double)data["balance"]!["money"]!);

    /// <summary>What a shot's breaks pay, dollars first, with the perfect round's wheel and the gate's key on top.</summary>
    private static decimal Worth(Board board, ShotRecord r)
    {
        var (coins, dollars) = Pay(board, r);
        return dollars * 1_000_000m + coins + (r.Perfect ? 100_000m : 0) + (r.GatePasses > 0 ? 1_000m : 0);
    }

    private static (decimal Coins, decimal Dollars) Pay(Board board, ShotRecord r)
    {
        decimal coins = 0, dollars = 0;
        foreach (var (col, row) in r.Broken)
        {
            if (board.At(col, row) is not { } cell) continue;
            if (cell.Type == BlockKind.Coin) coins += cell.Award;
            else if (cell.Type is BlockKind.Dollar or BlockKind.Dollarcoin) dollars += cell.Award;
        }
        return (coins, dollars);
    }

    private static Dictionary<string, string> HonestClaim(Board board, ShotRecord r)
    {
        var (coins, dollars) = Pay(board, r);
        var knock = r.Broken.Count(c => board.At(c.Column, c.Row)?.Type == BlockKind.Coin);
        return SignedClient.Money(dollars.ToString(CultureInfo.InvariantCulture), coins.ToString(CultureInfo.InvariantCulture), knock: knock.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The bot's aim: of the straight lines from the ball within its widest angle, the one whose blocks up to
    /// the first iron wall are worth most (paying blocks most), a little off its mark; the gate wherever it is.
    /// </summary>
    private static (Shot, ShotRecord) BotShot(FieldRules rules, Board board, Random random)
    {
        const float widest = 50f, step = 1f, jitter = 3f;
        var reach = FieldGeometry.CellSize / 2f + FieldGeometry.BallRadius;
        var best = new List<float>();
        var bestWorth = 0f;
        for (var angle = -widest; angle <= widest + 1e-3f; angle += step)
        {
            var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
            var hits = new List<(float Along, BoardCell Cell)>();
            foreach (var cell in board.Cells)
            {
                var (x, z) = FieldGeometry.CellCentre(cell.Column, cell.Row);
                var (dx, dz) = (x - FieldGeometry.StartX, z - FieldGeometry.StartZ);
                var along = dx * sin + dz * cos;
                if (along > 0 && MathF.Abs(dx * cos - dz * sin) < reach) hits.Add((along, cell));
            }
            var worth = 0f;
            foreach (var (_, cell) in hits.OrderBy(h => h.Along))
            {
                if (cell.Type == BlockKind.Ironwall) break;
                worth += cell.IsAward ? 1f : 0.3f;
            }
            if (worth > bestWorth + 1e-4f) (bestWorth, best) = (worth, [angle]);
            else if (worth > 0 && MathF.Abs(worth - bestWorth) <= 1e-4f) best.Add(angle);
        }
        var pick = best.Count > 0 ? best[random.Next(best.Count)] : (float)(random.NextDouble() * 2 - 1) * widest;
        var aim = Math.Clamp(pick + (float)(random.NextDouble() * 2 - 1) * jitter, -widest, widest);
        var gateX = (float)(random.NextDouble() * 2 - 1) * FieldGeometry.GateTravel;
        var shot = ShotSearch.Aim(aim, gateX, random.Next(2) == 0);
        return (shot, ShotSearch.Play(rules, board, shot));
    }

    private static Dictionary<string, string> Item(string method, string num, string type) => new()
    {
        ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["method"] = method, ["num"] = num, ["type"] = type, ["version"] = "15",
    };

    /// <summary>The report of a drawn prize, as the game words it.</summary>
    private static (string Path, Dictionary<string, string> Args) PrizeReport(JsonNode draw)
    {
        var type = (int)draw["reward_type"]!;
        var value = (string)draw["reward_value"]!;
        var kind = (string)draw["kind"]!;
        var wheel = kind is "wheel" or "lucky";
        var (path, args) = type switch
        {
            >= 3 and <= 5 => ("/api/money/add", SignedClient.Money("0", value, wheel ? "2" : "1", wheel ? "7" : (type - 2).ToString(CultureInfo.InvariantCulture))),
            >= 6 and <= 8 => ("/api/money/add", SignedClient.Money(value, "0", wheel ? "2" : "1", wheel ? "8" : (type - 2).ToString(CultureInfo.InvariantCulture))),
            1 => ("/api/money/add", SignedClient.Money("0", "0", "1", "1")),
            9 => ("/api/money/add", SignedClient.Money("0", "0", "1", "0")),
            2 => ("/api/item/add", Item("0", value, wheel ? "1" : "0")),
            _ => ("/api/item/add", Item(type.ToString(CultureInfo.InvariantCulture), value, wheel ? "1" : "0")),
        };
        args["fixed"] = Math.Max(0, (int)draw["step"]!).ToString(CultureInfo.InvariantCulture);
        args["is_oncemore"] = kind == "oncemore" ? "1" : "0";
        args["is_knock_brick_turntable"] = kind == "lucky" ? "1" : "0";
        args["draw_id"] = ((long)draw["draw_id"]!).ToString(CultureInfo.InvariantCulture);
        return (path, args);
    }
}
