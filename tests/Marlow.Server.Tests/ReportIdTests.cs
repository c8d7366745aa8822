/*
 * Checks that a signed report moves the player's state once per report id. EachReport holds a
 * sample of each report kind, and StateAsync turns what the reports can change into one comparable
 * string. The tests compare the marked routes with the client's list, replay identical bytes, send
 * missing or malformed ids, and race twenty copies of one round. Apart from the route test, which
 * needs SQLite alone, they run on both SQLite and PostgreSQL. Each test starts its own server and
 * guest player, so nothing carries over between them.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;
using Marlow.Server.Tests.Support;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Server.Tests;

/// <summary>Each report changes the player once, however often the same signed request arrives.</summary>
public class ReportIdTests
{
    /// <summary>One report of each kind, in an order the server accepts (a round through the gate first, so keys, passes and the wheel are allowed).</summary>
    private static readonly (string Path, Dictionary<string, string> Args)[] EachReport =
    [
        ("/api/money/add", GameClient.CoinRound(1, gate: true)),
        ("/api/slots/add_key", new()),
        ("/api/draw/spin", new() { ["kind"] = "slot", ["client_seed"] = "c0ffee", ["version"] = "15" }),
        ("/api/user/novice_level", new()),
        ("/api/turntable/close", new()),
        ("/api/ad/ticket", new() { ["ticket"] = "0123456789abcdef0123456789abcdef", ["type"] = "2" }),
        ("/api/ad/add_healthy_by_watch_ad", new() { ["ticket"] = "0123456789abcdef0123456789abcdef" }),
        ("/api/ad/watch_ad", new() { ["ad_source"] = "pelto", ["network_id"] = "pelto_network", ["type"] = "2" }),
    ];

    /// <summary>What the reports move, as the next login shows it.</summary>
    private static async Task<string> StateAsync(GameClient game)
    {
        // The state is read through a fresh login rather than from the database, so the same check
        // serves both stores.
        var d = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!;
        // A JsonNode can have only one parent, so each value is cloned before it goes into the new
        // object. The keys are written in a fixed order, which lets two states be compared as
        // plain strings.
        return new JsonObject
        {
            ["balance"] = d["balance"]!.DeepClone(), ["slots_key"] = d["slots_key"]!.DeepClone(), ["fruits"] = d["fruits"]!.DeepClone(),
            ["level"] = d["levels_data"]!["current_level"]!.DeepClone(), ["wheel"] = d["is_turntable_open"]!.DeepClone(),
            ["balls"] = d["physical_strength"]!["dice_extra"]!.DeepClone(), ["videos"] = d["physical_strength"]!["opportunity_ad_healthy"]!.DeepClone(),
        }.ToJsonString();
    }

    /// <summary>
    /// The comparison works both ways: a marked route missing from ReportPaths fails it, and so
    /// does a listed path whose endpoint carries no AppliesOnceMetadata. Both sides are sorted
    /// ordinally, so registration order does not matter.
    /// </summary>
    [Fact]
    public async Task The_routes_that_apply_a_report_once_are_exactly_the_state_changing_requests()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        var marked = server.Server.Services.GetRequiredService<EndpointDataSource>().Endpoints
            .OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<AppliesOnceMetadata>() != null)
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/'))
            .Order(StringComparer.Ordinal);
        Assert.Equal(GameClient.ReportPaths.Order(StringComparer.Ordinal), marked);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_byte_identical_replay_of_any_report_is_answered_as_the_first_and_changes_nothing(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        foreach (var (path, args) in EachReport)
        {
            // The arguments are copied because EachReport is static and shared by the tests. The
            // body is built once, outside the loop, so every repeat carries the same bytes and the
            // same report id.
            var body = game.Body(new Dictionary<string, string>(args) { ["report_id"] = GameClient.NewReportId() }, game.Token);
            var first = GameClient.Ok(await game.PostRawAsync(path, body, game.Token));
            var after = await StateAsync(game);

            for (var i = 0; i < 3; i++)
            {
                var again = GameClient.Ok(await game.PostRawAsync(path, body, game.Token));
                // Only the data must match the first answer; the message differs, as it marks the
                // repeat.
                Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
                Assert.Equal("already applied", (string?)again["message"]);
            }
            Assert.Equal(after, await StateAsync(game));
        }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_report_without_a_well_formed_id_is_refused_with_1004_and_changes_nothing(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Ok(await game.RoundAsync("0", "0"));
        var before = await StateAsync(game);
        foreach (var (path, args) in EachReport)
        {
            // In turn: no id at all, an empty one, one character short of 32, one too many, 32
            // letters outside hexadecimal, and 32 characters of which only the last is wrong.
            foreach (var id in new string?[] { null, "", new('a', 31), new('a', 33), new string('g', 32), "0123456789abcdef0123456789abcde!" })
            {
                var withId = new Dictionary<string, string>(args);
                if (id != null) withId["report_id"] = id;
                var reply = await game.PostAsync(path, withId, withReportId: false);
                // One test covers 8 reports with 6 ids each, so the failure text names which of
                // the 48 cases broke.
                Assert.True((int)reply["code"]! == 1004, $"{path} with id '{id}': {reply.ToJsonString()}");
            }
        }
        Assert.Equal(before, await StateAsync(game));
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task The_same_report_sent_many_times_at_once_is_applied_once_and_ids_are_per_player(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        using var other = server.NewClient();
        await game.GuestLoginAsync();
        await other.GuestLoginAsync();
        // Two coins pay 40 chips, so a second application would show as 80 and twenty as 800.
        var round = new Dictionary<string, string>(GameClient.CoinRound(2)) { ["report_id"] = GameClient.NewReportId() };
        var body = game.Body(round, game.Token);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => game.PostRawAsync("/api/money/add", body, game.Token)));
        Assert.All(replies, r => GameClient.Ok(r));
        // Whichever request wins the race is the one reply without the repeat message; the other
        // 19 must carry it.
        Assert.Single(replies, r => (string?)r["message"] != "already applied");
        Assert.Equal((40.0, 0.0), await game.BalanceAsync());

        // Another player's report that happens to carry the same id is that player's own.
        GameClient.Ok(await other.PostAsync("/api/money/add", round));
        Assert.Equal((40.0, 0.0), await other.BalanceAsync());
        Assert.Equal((40.0, 0.0), await game.BalanceAsync());
    }
}
