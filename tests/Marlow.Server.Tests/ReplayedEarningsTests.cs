using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Rules.Draws;
using Marlow.Server.Apis;
using Marlow.Server.Hosting;
using Marlow.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Marlow.Server.Tests;

/// <summary>
/// What a client holding the key cannot make up now that the server replays each round: a key without a gate
/// pass, a multiplier without a video that ran, and a log flooded by its forged claims.
/// </summary>
public class ReplayedEarningsTests
{
    private static async Task<int> KeysAsync(GameClient game) =>
        (int)GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!["slots_key"]!;

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_key_is_paid_only_for_a_gate_pass_of_a_replayed_round_and_once(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var keys = await KeysAsync(game);

        // Before any round, after a round without a shot and after a shot that missed the gate: no pass, no key.
        var refused = await game.PostAsync("/api/slots/add_key");
        GameClient.Refused(refused);
        Assert.Equal(EconomyApi.NoPassMessage, (string)refused["message"]!);
        GameClient.Ok(await game.RoundAsync("0", "0"));
        GameClient.Refused(await game.PostAsync("/api/slots/add_key"));
        var missed = GameClient.Ok(await game.CoinRoundAsync(2))["data"]!["round"]!;
        Assert.False((bool)missed["gate_pass"]!);
        GameClient.Refused(await game.PostAsync("/api/slots/add_key"));
        Assert.Equal(keys, await KeysAsync(game));

        // A shot through the gate (several times over): one key, once; two such rounds owe two.
        var through = GameClient.Ok(await game.CoinRoundAsync(1, gate: true))["data"]!["round"]!;
        Assert.True((bool)through["gate_pass"]!);
        Assert.Equal(keys + 1, (int)GameClient.Ok(await game.PostAsync("/api/slots/add_key"))["data"]!["slots_key"]!);
        GameClient.Refused(await game.PostAsync("/api/slots/add_key"));
        GameClient.Ok(await game.CoinRoundAsync(1, gate: true));
        GameClient.Ok(await game.CoinRoundAsync(1, gate: true));
        GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
        GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
        GameClient.Refused(await game.PostAsync("/api/slots/add_key"));
        Assert.Equal(keys + 3, await KeysAsync(game));
    }

    private static string Config(int videoSeconds)
    {
        var dir = RulesConfig.Copy();
        var file = Path.Combine(dir, "game.json");
        var g = JsonNode.Parse(File.ReadAllText(file))!;
        g["physical_strength"]!["video_seconds"] = videoSeconds;
        g["physical_strength"]!["ad_chances_per_day"] = 2;
        File.WriteAllText(file, g.ToJsonString());
        return dir;
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_video_multiplies_the_last_rounds_pay_by_the_servers_draw_only_once_it_has_run_and_once_a_round(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock, configDir: Config(15));
        using var game = server.NewClient();
        var promised = (string)(await game.GuestLoginAsync(clock.Seconds.ToString(CultureInfo.InvariantCulture)))["data"]!["draw_hash"]!;
        var config = (JsonObject)GameClient.Ok(await game.PostAsync("/api/config/get", new() { ["version"] = "15" }))["data"]!;
        Task<JsonObject> Multiply(string ticket) =>
            game.PostAsync("/api/draw/spin", new() { ["kind"] = "ad_double", ["client_seed"] = "f00d", ["ticket"] = ticket, ["version"] = "15" });
        const string ticket = "0123456789abcdef0123456789abcdef";
        static void No(JsonObject reply) => Assert.NotEqual(0, (int)reply["code"]!);

        // No round yet; then a round of two coins (40) and a video of the multiplier's kind.
        GameClient.Ok(await game.VideoTicketAsync(ticket, adType: 4));
        clock.Advance(TimeSpan.FromSeconds(15));
        No(await Multiply(ticket));
        GameClient.Ok(await game.CoinRoundAsync(2));
        GameClient.Ok(await game.VideoTicketAsync(ticket, adType: 4));
        // Before its length has run, the draw is told to come back; a ball video's ticket or none pays no multiplier.
        Assert.Equal(1007, (int)(await Multiply(ticket))["code"]!);
        clock.Advance(TimeSpan.FromSeconds(15));
        No(await Multiply("fedcba9876543210fedcba9876543210"));
        var draw = GameClient.Ok(await Multiply(ticket))["data"]!;

        // The seed was promised; the ratio follows from the two seeds by the shared rules; what it adds is paid at once.
        Assert.Equal(promised, DrawRandom.Commit((string)draw["seed"]!));
        var tables = new DrawTables();
        tables.ReadAdRatios(config["ad_double"]);
        var ratio = PrizeDraw.Ratio(tables, new DrawRandom((string)draw["seed"]!, "f00d", DrawKinds.AdDouble));
        Assert.Equal(ratio, decimal.Parse((string)draw["reward_value"]!, CultureInfo.InvariantCulture));
        Assert.Equal((double)(40 * (ratio - 1)), (double)draw["chips"]!);
        Assert.Equal((40 * (double)ratio, 0.0), await game.BalanceAsync());

        // The same ticket, or another video for the same round: nothing more. The next round may be multiplied,
        // while the day's videos last.
        No(await Multiply(ticket));
        GameClient.Ok(await game.VideoTicketAsync("00000000000000000000000000000001", adType: 4));
        clock.Advance(TimeSpan.FromSeconds(15));
        No(await Multiply("00000000000000000000000000000001"));
        GameClient.Ok(await game.CoinRoundAsync(1));
        GameClient.Ok(await Multiply("00000000000000000000000000000001"));
        GameClient.Ok(await game.CoinRoundAsync(1));
        GameClient.Ok(await game.VideoTicketAsync("00000000000000000000000000000002", adType: 4));
        clock.Advance(TimeSpan.FromSeconds(15));
        No(await Multiply("00000000000000000000000000000002"));
    }

    private sealed class Lines : ILogger
    {
        public readonly List<(LogLevel Level, string Text)> Written = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Written.Add((logLevel, formatter(state, exception)));
    }

    [Fact]
    public void Claims_the_replay_does_not_bear_out_are_told_once_a_player_a_minute_with_seed_shot_and_both_cell_lists()
    {
        var log = new Lines();
        var clock = ManualClock.AtNow();
        var replays = new ReplayLog(log, clock);
        for (var i = 0; i < 50; i++) replays.Mismatch(7, 42, "shot-a", "1,1;2,2", "2,2");
        replays.Mismatch(8, 43, "shot-b", "3,3", "");
        var info = log.Written.Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();
        Assert.Equal(2, info.Count);
        Assert.Contains("Player 7: 1 claims", info[0]);
        Assert.Contains("seed 42, shot \"shot-a\", claimed [1,1;2,2], replayed [2,2]", info[0]);
        Assert.Equal(51, log.Written.Count(l => l.Level == LogLevel.Debug));

        // A minute on, the next line counts the rounds since the last one.
        clock.Advance(ReplayLog.Interval);
        replays.Mismatch(7, 44, "shot-c", "", "1,1");
        Assert.Contains("Player 7: 50 claims", log.Written.Last(l => l.Level == LogLevel.Information).Text);
        replays.Match();
        Assert.Equal((53L, 1L, 52L), (replays.Replayed, replays.Matched, replays.Differed));
    }
}
