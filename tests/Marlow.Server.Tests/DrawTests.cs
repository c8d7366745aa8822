using System.Text.Json.Nodes;
using Marlow.Rules.Draws;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Server.Tests;

/// <summary>The server's draws of the slot machine: promised by hash, revealed after, and the only prizes it pays.</summary>
public class DrawTests
{
    /// <summary>A copy of the rule tests' configuration with the game settings and the slot tables changed.</summary>
    private static string Config(Action<JsonObject>? game = null, Action<JsonObject>? slots = null)
    {
        var dir = RulesConfig.Copy();
        void Edit(string file, Action<JsonObject>? edit)
        {
            if (edit == null) return;
            var path = Path.Combine(dir, file);
            var o = (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
            edit(o);
            File.WriteAllText(path, o.ToJsonString());
        }
        Edit("game.json", game);
        Edit("slots.json", slots);
        return dir;
    }

    private static void NoFixedRewards(JsonObject game) => game["fixed_rewards"]!["slot_data"] = new JsonArray();

    private static JsonArray OnlyRow(int type, double value) =>
        [new JsonObject { ["user_money"] = 0, ["reward_type"] = type, ["reward_value"] = value, ["weight"] = 1 }];

    private static async Task<JsonNode> LoginAsync(GameClient game) =>
        GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!;

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_spin_reveals_the_seed_it_promised_and_its_prize_follows_from_the_seeds_by_the_shared_rules(string store)
    {
        await using var server = await RunningServer.StartAsync(store, configDir: Config(g => g["start"]!["slots_key"] = 20));
        using var game = server.NewClient();
        var promised = (string)(await game.GuestLoginAsync())["data"]!["draw_hash"]!;
        var config = (JsonObject)GameClient.Ok(await game.PostAsync("/api/config/get", new() { ["version"] = "15" }))["data"]!;
        var tables = DrawTables.FromConfig(config);

        // The scripted first prizes come first, in order; then the tables draw.
        var steps = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            var seed = "seed" + i;
            var draw = GameClient.Ok(await game.SpinAsync(clientSeed: seed))["data"]!;
            Assert.Equal(promised, (string)draw["hash"]!);
            Assert.Equal(promised, DrawRandom.Commit((string)draw["seed"]!));
            Assert.NotEqual(promised, (string)draw["next_hash"]!);
            promised = (string)draw["next_hash"]!;
            steps.Add((int)draw["step"]!);
            var money = decimal.Parse((string)draw["user_money"]!, System.Globalization.CultureInfo.InvariantCulture);
            if ((int)draw["step"]! < 0)
            {
                var mine = PrizeDraw.Draw(tables, "slot", money, null, new DrawRandom((string)draw["seed"]!, seed, "slot"))!;
                Assert.Equal((mine.Type, mine.Value), ((int)draw["reward_type"]!, decimal.Parse((string)draw["reward_value"]!, System.Globalization.CultureInfo.InvariantCulture)));
            }
            var (path, args) = GameClient.PrizeReport(draw);
            GameClient.Ok(await game.PostAsync(path, args));
        }
        Assert.Equal([1, 2, 3], steps.Take(3));
        Assert.All(steps.Skip(3), s => Assert.Equal(-1, s));
        Assert.Equal(promised, (string)(await LoginAsync(game))["draw_hash"]!);
        Assert.Equal(8, (int)(await LoginAsync(game))["slots_key"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Only_the_prize_the_server_drew_is_paid_and_only_once(string store)
    {
        await using var server = await RunningServer.StartAsync(store, configDir: Config(NoFixedRewards, s => s["slots"] = OnlyRow(4, 100)));
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        // No draw, no prize: forged coins, dollars, fruits and balls are all refused.
        GameClient.Refused(await game.PostAsync("/api/money/add", GameClient.Money("0", "100", type: "1", method: "2")));
        GameClient.Refused(await game.PostAsync("/api/item/add", GameClient.Item("105", "1", "0")));
        GameClient.Refused(await game.PostAsync("/api/item/add", GameClient.Item("0", "3", "0")));

        var draw = GameClient.Ok(await game.SpinAsync())["data"]!;
        Assert.Equal((4, "100"), ((int)draw["reward_type"]!, (string)draw["reward_value"]!));
        var (path, args) = GameClient.PrizeReport(draw);
        // Another amount, another prize, or another draw's id is refused; the drawn prize is paid, once.
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["chips"] = "300" }));
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["method"] = "3" }));
        GameClient.Refused(await game.PostAsync("/api/item/add", GameClient.Item("105", "1", "0")));
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["draw_id"] = "7" }));
        GameClient.Ok(await game.PostAsync(path, args));
        GameClient.Refused(await game.PostAsync(path, args));
        Assert.Equal((100.0, 0.0), await game.BalanceAsync());
        Assert.Equal(2, (int)(await LoginAsync(game))["slots_key"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_spin_needs_all_the_keys_it_costs(string store)
    {
        await using var server = await RunningServer.StartAsync(store, configDir: Config(g =>
        {
            g["slots_need_key"] = 3;
            g["start"]!["slots_key"] = 1;
        }));
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Refused(await game.SpinAsync());
        Assert.Equal(1, (int)(await LoginAsync(game))["slots_key"]!);
        // Each key comes from a round whose replay passed the gate.
        GameClient.Ok(await game.CoinRoundAsync(1, gate: true));
        GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
        GameClient.Ok(await game.CoinRoundAsync(1, gate: true));
        GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
        await game.SpinAndReportAsync();
        Assert.Equal(0, (int)(await LoginAsync(game))["slots_key"]!);
        GameClient.Refused(await game.SpinAsync());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void The_replay_s_gate_stands_only_where_the_slot_machine_is_offered(int needKey, bool stands)
    {
        var config = Marlow.Server.Game.GameConfig.Load(Config(g => g["slots_need_key"] = needKey));
        Assert.Equal(stands, config.FieldRules.GateStands);
        var through = Marlow.Rules.Field.ShotReplay.Play(config.FieldRules, Marlow.Rules.Boards.FieldGrid.NewBoard(), new Marlow.Rules.Field.Shot(0f, 1f, 0f, true));
        Assert.Equal(stands, through.GatePasses > 0);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_once_more_spin_follows_only_a_blank_and_draws_from_the_once_more_table(string store)
    {
        await using var server = await RunningServer.StartAsync(store, configDir: Config(NoFixedRewards, s =>
        {
            s["slots"] = OnlyRow(1, 0);
            s["oncemoreslots"] = OnlyRow(3, 50);
        }));
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Refused(await game.SpinAsync("oncemore"));
        var blank = await game.SpinAndReportAsync();
        Assert.Equal(1, (int)blank["reward_type"]!);
        // A once-more prize reported as a normal spin's is refused; as the once-more spin's it is paid.
        var draw = GameClient.Ok(await game.SpinAsync("oncemore"))["data"]!;
        var (path, args) = GameClient.PrizeReport(draw);
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["is_oncemore"] = "0" }));
        GameClient.Ok(await game.PostAsync(path, args));
        GameClient.Refused(await game.SpinAsync("oncemore"));
        Assert.Equal((50.0, 0.0), await game.BalanceAsync());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_wheel_is_drawn_only_when_earned_and_after_a_round_that_was_not_perfect_it_pays_nothing(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Refused(await game.SpinAsync("wheel")); // no round yet
        GameClient.Ok(await game.RoundAsync("0", "20", knock: "60"));
        GameClient.Refused(await game.SpinAsync("wheel")); // the round was not perfect
        GameClient.Refused(await game.PostAsync("/api/money/add", GameClient.Money("0", "100", type: "2", method: "7")));
        GameClient.Refused(await game.PostAsync("/api/item/add", GameClient.Item("110", "1", "1")));

        GameClient.Ok(await game.PerfectRoundAsync());
        var wheel = GameClient.Ok(await game.SpinAsync("wheel"))["data"]!;
        Assert.Equal((7, "1", 1), ((int)wheel["reward_type"]!, (string)wheel["reward_value"]!, (int)wheel["step"]!)); // the scripted first wheel prize
        Assert.Equal(8, wheel["sectors"]!.AsArray().Count);
        var (path, args) = GameClient.PrizeReport(wheel);
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["money"] = "5" }));
        GameClient.Refused(await game.PostAsync(path, new Dictionary<string, string>(args) { ["is_knock_brick_turntable"] = "1" }));
        GameClient.Ok(await game.PostAsync(path, args));
        GameClient.Refused(await game.SpinAsync("wheel")); // one wheel a perfect round

        // A block count claimed beyond the coin blocks the server counted earns no lucky wheel.
        var forged = GameClient.Ok(await game.RoundAsync("0", "20", knock: "100"))["data"]!;
        Assert.Equal(6, (int)forged["knock_brick_num"]!);
        GameClient.Refused(await game.SpinAsync("lucky"));
        // Coin blocks counted round by round reach its 100.
        JsonNode earned;
        do
        {
            var round = await game.CoinRoundAsync(6);
            if ((int)round["code"]! == 1005)
            {
                GameClient.Ok(await game.BallVideoAsync());
                round = await game.CoinRoundAsync(6);
            }
            earned = GameClient.Ok(round)["data"]!;
        }
        while ((int)earned["knock_brick_turntable_status"]! == 0);
        Assert.Equal(100, (int)earned["knock_brick_num"]!);
        var lucky = await game.SpinAndReportAsync("lucky");
        Assert.Equal(-1, (int)lucky["step"]!);
        GameClient.Refused(await game.SpinAsync("lucky"));
        var login = await LoginAsync(game);
        Assert.Equal(2, (int)login["knock_brick_turntable_status"]!);
        Assert.Equal(1.0 + (int)lucky["reward_type"]! switch { >= 6 and <= 8 => double.Parse((string)lucky["reward_value"]!, System.Globalization.CultureInfo.InvariantCulture), _ => 0 },
            (double)login["balance"]!["money"]!, 6);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Three_sevens_record_the_777_cards_payout_as_a_withdrawal_waiting_for_the_operator_once_per_draw(string store)
    {
        await using var server = await RunningServer.StartAsync(store, configDir: Config(NoFixedRewards, s => s["slots"] = OnlyRow(9, 0)));
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var body = game.Body(new Dictionary<string, string> { ["kind"] = "slot", ["client_seed"] = "c0ffee", ["version"] = "15", ["report_id"] = GameClient.NewReportId() }, game.Token);
        var draw = GameClient.Ok(await game.PostRawAsync("/api/draw/spin", body, game.Token))["data"]!;
        Assert.Equal(9, (int)draw["reward_type"]!);
        Assert.Equal((1002, "1000"), ((int)draw["jackpot"]!["cash_id"]!, (string)draw["jackpot"]!["out_amount"]!));
        // The same spin sent again is answered again and records nothing more.
        Assert.Equal("already applied", (string?)(await game.PostRawAsync("/api/draw/spin", body, game.Token))["message"]);
        var (path, args) = GameClient.PrizeReport(draw);
        GameClient.Ok(await game.PostAsync(path, args));
        GameClient.Refused(await game.PostAsync(path, args));

        var history = GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray();
        var jackpot = Assert.Single(history)!;
        Assert.Equal((1002, 1, 1000.0, "777 jackpot"), ((int)jackpot["cash_id"]!, (int)jackpot["status"]!, (double)jackpot["out_amount"]!, (string)jackpot["name"]!));
        Assert.Equal((0.0, 0.0), await game.BalanceAsync());
        var status = await server.Server.Services.GetRequiredService<IGameStore>().StatusAsync(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), CancellationToken.None);
        Assert.Equal(1, status.WithdrawalsWaiting);
        // A second spin with three sevens is a second jackpot.
        await game.SpinAndReportAsync();
        Assert.Equal(2, GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray().Count);
    }
}
