/*
 * Walks one new guest player through the game's requests and checks the shape of the replies.
 * Envelope checks the outer object and the clock, while HasKeys checks the data inside it. The
 * steps form one story: version check, logins, settings, rounds and prizes, video rewards, cash
 * history, then analytics posts to a separate base address. A last login compares the player's
 * figures with what the earlier steps should add up to, so the order and number of those steps
 * matter.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>Every request of the game's table, answered in the envelope with the keys the game reads.</summary>
public class RequestTableTests
{
    /// <summary>
    /// Expected of both the guest login and the later auto_login, so the two replies cannot drift
    /// apart. Extra keys in a reply do not fail the check.
    /// </summary>
    private static readonly string[] LoginKeys =
    [
        "user_id", "is_organic", "balance", "authorization", "ad_unit", "physical_strength", "abtest_tags", "levels_data", "slots_key",
        "slots_need_key", "fruits", "fixed_reward_data", "horse_race_lamp", "notice_light", "is_turntable_open", "knock_brick_num",
        "active_turntable", "knock_brick_turntable_status", "free_knock_brick_num", "operation", "operation_txt",
    ];

    /// <summary>
    /// The names are compared exactly as spelt, "diffuculty" included, so a change here must go
    /// with the same change in the server's reply.
    /// </summary>
    private static readonly string[] ConfigKeys =
    [
        "buff", "grid_refresh", "cash", "diffuculty", "notice_level", "ad_double", "ball_configs", "special_level", "slots", "oncemoreslots",
        "turntable_data", "active_turntable_data", "turntable_fruits_data",
    ];

    /// <summary>
    /// Checks what surrounds the data in a reply. Pass withTag as false where no player is logged
    /// in yet, as with the version check: the "tag" key must still be there, but its content is not
    /// looked at.
    /// </summary>
    private static void Envelope(JsonObject reply, bool withTag = true)
    {
        foreach (var k in new[] { "code", "message", "data", "tag", "time" })
        {
            Assert.True(reply.ContainsKey(k), $"envelope lacks \"{k}\": {reply.ToJsonString()}");
        }
        // The time is in whole Unix seconds and may differ from the test's clock by up to five
        // either way, so a value in milliseconds would fail.
        Assert.InRange((long)reply["time"]!, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        if (withTag)
        {
            var tag = reply["tag"]!.AsObject();
            Assert.True(tag.ContainsKey("dice_lifestamp") && tag.ContainsKey("dice_extra") && tag.ContainsKey("opportunity_ad_healthy"), tag.ToJsonString());
        }
    }

    /// <summary>
    /// Only presence counts: a key whose value is null passes. A missing node, or one that is not
    /// an object, throws before any key is checked.
    /// </summary>
    private static void HasKeys(JsonNode? node, params string[] keys)
    {
        var o = node!.AsObject();
        foreach (var k in keys)
        {
            Assert.True(o.ContainsKey(k), $"\"{k}\" missing from {o.ToJsonString()}");
        }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Every_request_is_answered_with_the_keys_the_game_reads(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();

        // This comes before the guest login, so the request is answered without a player and its
        // tag is not examined.
        var version = GameClient.Ok(await game.GetAsync("/api/upgrade/check",
            new() { ["bundle_id"] = "com.marlow.game", ["timestamp"] = GameClient.Now(), ["udid"] = "device-1", ["version"] = "15" }));
        Envelope(version, withTag: false);
        HasKeys(version["data"], "upgrade", "version", "url");

        var login = await game.GuestLoginAsync();
        Envelope(login);
        HasKeys(login["data"], LoginKeys);
        var data = login["data"]!;
        HasKeys(data["balance"], "chips", "money");
        HasKeys(data["physical_strength"], "max_physical_strength", "recovery_interval_time", "dice_lifestamp", "dice_extra", "opportunity_ad_healthy", "recovery_num");
        HasKeys(data["levels_data"], "current_level", "try_times");
        HasKeys(data["fixed_reward_data"], "slot_data", "turntable_data");
        HasKeys(data["notice_light"], "min_time", "max_time", "paid");
        // The count is exact, so adding or removing a fruit on the server means changing this
        // number too.
        Assert.Equal(25, data["fruits"]!.AsObject().Count);
        Assert.NotEmpty(data["ad_unit"]!["video"]!["custom"]!["X"]!.AsArray());
        Assert.NotEmpty(data["ad_unit"]!["inter"]!["custom"]!["X"]!.AsArray());
        Assert.True(((string)data["authorization"]!).Length >= 40);

        var again = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())));
        Envelope(again);
        HasKeys(again["data"], LoginKeys);
        // The second login must find the same player, not create another.
        Assert.Equal(game.UserId, (long)again["data"]!["user_id"]!);

        var config = GameClient.Ok(await game.PostAsync("/api/config/get", new() { ["version"] = "15" }));
        Envelope(config);
        HasKeys(config["data"], ConfigKeys);

        Envelope(GameClient.Ok(await game.PostAsync("/api/support/idfa_appsflyer_id", new() { ["appsflyer_id"] = "af-1", ["idfa"] = "ad-1" })));
        var organic = GameClient.Ok(await game.PostAsync("/api/support/set_user_organic", new() { ["is_organic"] = "0", ["media_source"] = "ads" }));
        Envelope(organic);
        // The cast to string throws on a JSON number, so this also fixes the type: the flag comes
        // back as the text "0".
        Assert.Equal("0", (string)organic["data"]!["is_organic"]!);

        // A round that clears the first level through the gate: perfect, so its wheel may follow, and a key.
        Envelope(GameClient.Ok(await game.CoinRoundAsync(6, knock: "2", gate: true)));
        var key = GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
        Envelope(key);
        // The player starts with 3 keys and the report adds one; the spin below takes one away
        // again.
        Assert.Equal(4, (int)key["data"]!["slots_key"]!);
        // A spin: the server's draw, then the report of its prize.
        var spin = GameClient.Ok(await game.SpinAsync());
        Envelope(spin);
        // The prize decides both where it is reported and with which arguments, so the path is
        // taken from the draw and not written here.
        var (prizePath, prizeArgs) = GameClient.PrizeReport(spin["data"]!);
        Envelope(GameClient.Ok(await game.PostAsync(prizePath, prizeArgs)));
        // A perfect round, then its wheel: the server's draw and the report of its prize.
        Envelope(GameClient.Ok(await game.PerfectRoundAsync()));
        // The wheel is drawn only after the perfect round above, and closed only once its prize
        // has been reported.
        var wheel = GameClient.Ok(await game.SpinAsync("wheel"));
        Envelope(wheel);
        var (wheelPath, wheelArgs) = GameClient.PrizeReport(wheel["data"]!);
        Envelope(GameClient.Ok(await game.PostAsync(wheelPath, wheelArgs)));
        Envelope(GameClient.Ok(await game.PostAsync("/api/turntable/close")));
        Envelope(GameClient.Ok(await game.PostAsync("/api/user/novice_level")));
        // The ticket goes in first because the next request claims its reward by naming the same
        // ticket.
        Envelope(GameClient.Ok(await game.VideoTicketAsync("0123456789abcdef0123456789abcdef")));
        Envelope(GameClient.Ok(await game.PostAsync("/api/ad/add_healthy_by_watch_ad", new() { ["ticket"] = "0123456789abcdef0123456789abcdef" })));
        Envelope(GameClient.Ok(await game.PostAsync("/api/ad/watch_ad", new() { ["ad_source"] = "pelto", ["network_id"] = "pelto_network", ["type"] = "2" })));
        var history = GameClient.Ok(await game.PostAsync("/api/cash/apply_history"));
        Envelope(history);
        // The player has applied for nothing, yet the data must be an array and not null or an
        // object.
        Assert.IsType<JsonArray>(history["data"]);

        // Analytics: unsigned posts on their own base address.
        using var http = new HttpClient();
        // Posts the form text as it stands, without the game client and so without its token, and
        // parses the reply. Ok still requires success, but Envelope is not applied to these
        // replies.
        async Task<JsonObject> Analytics(string path, string body)
        {
            using var resp = await http.PostAsync(server.Server.AnalyticsBaseUrl + path,
                new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
            return GameClient.Ok((JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!);
        }
        var ts = GameClient.Now();
        await Analytics("/api/login", $"af_id=af-1&bundle_id=com.marlow.game&timestamp={ts}&idfa=ad-1&version=15");
        var worth = await Analytics("/api/ad_worth", $"af_id=af-1&bundle_id=com.marlow.game&timestamp={ts}&network_id=n&ad_source=s&type=2&revenue=0.0123&idfa=ad-1");
        // The revenue comes back as the same text that was sent, with no rounding.
        Assert.Equal("0.0123", (string)worth["data"]!["worth"]!);
        await Analytics("/api/ab_test_tag", $"af_id=af-1&bundle_id=com.marlow.game&timestamp={ts}&test_no=002&test_name=perfect&test_group=B");

        // The state the reports moved shows in the next login.
        var after = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!;
        Assert.Equal(2 * 6 * GameClient.LevelOneCoin, (double)after["balance"]!["chips"]!); // the two rounds' coins, as the server counted them
        // Compared to six decimal places because the amount is a floating-point sum.
        Assert.Equal(1.5, (double)after["balance"]!["money"]!, 6); // the first scripted slot prize and the first scripted wheel prize
        Assert.Equal(3, (int)after["slots_key"]!); // 3 + 1 earned - 1 spin
        Assert.Equal(2, (int)after["levels_data"]!["current_level"]!);
        Assert.Equal(0, (int)after["is_turntable_open"]!);
        Assert.Equal(3, (int)after["physical_strength"]!["dice_extra"]!);
        Assert.Equal(9, (int)after["physical_strength"]!["opportunity_ad_healthy"]!);
        Assert.Equal(12, (int)after["knock_brick_num"]!); // the coin blocks the server counted, not the 2 claimed
    }
}
