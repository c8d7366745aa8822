/*
 * Sends reports and logins that break one rule at a time and checks that the server refuses them,
 * then looks at the balance or the user id for traces. GameClient signs and sends the ordinary
 * requests; PostRaw and the last test build theirs by hand, because they need a body
 * GameClient.PostAsync is not asked to make. A guest login has to come first wherever a request
 * needs the token. The timestamp and encoding tests also hold the other side: odd but honest
 * senders must still be accepted.
 */
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>What the server refuses, and that a refusal changes nothing.</summary>
public class RefusalTests
{
    /// <summary>
    /// Pairs the stores with the fourteen case names, so one store's failure shows apart from
    /// another's. The names are the keys of the switch in the test below: a name added here without
    /// an arm there ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.All)
        {
            foreach (var c in new[]
                     {
                         "forged signature", "signature with another key", "no signature", "wrong token", "no token", "negative amount",
                         "absurd amount", "not a number", "unknown type", "missing parameter", "flag not 0 or 1", "slot prize not in the tables",
                         "round coins above the cap", "round dollars above the cap",
                     })
            {
                data.Add(store, c);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_report_is_refused_and_changes_nothing(string store, string @case)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        // The base for the cases about signature, token and the missing parameter: 0.05 dollars
        // and 20 coins, with nothing wrong in the amounts, so the refusal comes from the one thing
        // an arm spoils.
        var round = GameClient.Money("0.05", "20");
        // The two cap cases sit just past their limits, 20001 coins against 20000 and 10.01
        // dollars against 10. They would stop testing the edge if the limits moved.
        var reply = @case switch
        {
            "forged signature" => await game.PostAsync("/api/money/add", round, signature: new string('a', 40)),
            "signature with another key" => await game.PostAsync("/api/money/add", round,
                signature: GameClient.Sign(game.Token, GameClient.Join(round), "Zbcdefghijklmnopqrstuvwxyz012345")),
            "no signature" => await PostRaw(game, GameClient.Join(round)),
            "wrong token" => await game.PostAsync("/api/money/add", round, token: game.Token + "x"),
            "no token" => await game.PostAsync("/api/money/add", round, withToken: false),
            "negative amount" => await game.PostAsync("/api/money/add", GameClient.Money("-1", "20")),
            "absurd amount" => await game.PostAsync("/api/money/add", GameClient.Money("0", "1e12")),
            "not a number" => await game.PostAsync("/api/money/add", GameClient.Money("0", "lots")),
            "unknown type" => await game.PostAsync("/api/money/add", GameClient.Money("0", "20", type: "9")),
            "missing parameter" => await game.PostAsync("/api/money/add", Without(round, "knock_brick_num")),
            "flag not 0 or 1" => await game.PostAsync("/api/money/add", GameClient.Money("0", "20", oncemore: "2")),
            "slot prize not in the tables" => await game.PostAsync("/api/money/add", GameClient.Money("0", "777", type: "1", method: "1")),
            // Within what a parameter may hold, beyond what any board pays in one round (limits.round_max_chips 20000, round_max_money 10).
            "round coins above the cap" => await game.PostAsync("/api/money/add", GameClient.Money("0", "20001")),
            "round dollars above the cap" => await game.PostAsync("/api/money/add", GameClient.Money("10.01", "0")),
            _ => throw new ArgumentOutOfRangeException(nameof(@case)),
        };
        GameClient.Refused(reply);
        // The guest starts with nothing, so even a partly applied report, such as the dollars
        // without the coins, would show here.
        Assert.Equal((0.0, 0.0), await game.BalanceAsync());
    }

    /// <summary>
    /// Works on a copy, so the caller's arguments stay whole. A key that is not there is passed
    /// over silently, and the report would then go out complete.
    /// </summary>
    private static Dictionary<string, string> Without(Dictionary<string, string> args, string key)
    {
        var copy = new Dictionary<string, string>(args);
        copy.Remove(key);
        return copy;
    }

    /// <summary>
    /// Posts the body exactly as given, here without a signature but with the right token, so that
    /// only the signature is missing. The HTTP status is not looked at; the verdict is in the JSON
    /// reply.
    /// </summary>
    private static async Task<System.Text.Json.Nodes.JsonObject> PostRaw(GameClient game, string body)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Post, game.BaseUrl + "/api/money/add") { Content = new StringContent(body) };
        req.Headers.TryAddWithoutValidation("Authorization", game.Token);
        using var resp = await http.SendAsync(req);
        return (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Stale_or_future_timestamps_are_refused_and_local_clocks_accepted(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        // Two days old, a day ahead, an hour off with the zone the device named.
        foreach (var (offset, zone) in new[] { (-2 * 86400L, "+00:00"), (86400L, "+00:00"), (3600L, "+00:00"), (-600L, "GMT+1") })
        {
            // The last pair shows that the zone counts: a clock at GMT+1 should read 3600 seconds
            // ahead of UTC, so one 600 seconds behind is 70 minutes off, though it is only ten
            // minutes from UTC.
            GameClient.Refused(await game.PostAsync("/api/user/guest", GameClient.LoginArgs(GameClient.Now(offset), zone), withToken: false));
        }
        GameClient.Refused(await game.GetAsync("/api/upgrade/check",
            new() { ["bundle_id"] = "b", ["timestamp"] = GameClient.Now(-86400 * 30), ["udid"] = "u", ["version"] = "15" }));
        // The game sends its local wall clock: eight hours ahead of UTC in "+08:00", and zones it cannot read.
        await game.GuestLoginAsync(GameClient.Now(8 * 3600), "+08:00");
        // Worked out at run time because of daylight saving: the offset is -18000 seconds in
        // winter and -14400 in summer, and a fixed number would be an hour off for part of the
        // year.
        var newYork = (long)TimeZoneInfo.FindSystemTimeZoneById("America/New_York").GetUtcOffset(DateTimeOffset.UtcNow).TotalSeconds;
        GameClient.Ok(await game.PostAsync("/api/user/guest", GameClient.LoginArgs(GameClient.Now(newYork), "America/New_York"), withToken: false));
        // Three hours off is accepted here, while one hour off with "+00:00" was refused above:
        // with an unreadable zone the server cannot hold the clock to one offset.
        GameClient.Ok(await game.PostAsync("/api/user/guest", GameClient.LoginArgs(GameClient.Now(-3 * 3600), "Somewhere/Unknown"), withToken: false));
        // Half-hour zones count too: 5 * 3600 + 1800 is 19800 seconds. This login goes out with
        // the token of the guest login above.
        GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now(5 * 3600 + 1800), "+05:30")));
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_refused_token_login_lets_the_game_fall_back_to_a_new_guest(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var first = game.UserId;
        // Overwrites the client's token, so the next request presents one the server never gave
        // out.
        game.Token = "not-a-token-" + new string('x', 40);
        var refused = await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now()));
        GameClient.Refused(refused);
        await game.GuestLoginAsync();
        // A different id proves that the fallback made a new player and did not quietly return the
        // first one.
        Assert.NotEqual(first, game.UserId);
    }

    [Fact]
    public async Task Values_holding_separators_are_signed_as_sent_and_encoded_senders_are_accepted()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        // The game does not encode: the "=" inside a value reaches the signature unchanged.
        GameClient.Ok(await game.PostAsync("/api/support/idfa_appsflyer_id", new() { ["appsflyer_id"] = "a=b", ["idfa"] = "c d" }));
        // A sender that percent-encodes its form signs the plain values.
        using var http = new HttpClient();
        var args = new Dictionary<string, string> { ["appsflyer_id"] = "x y&z", ["idfa"] = "q" };
        // Signed over the joined plain text, before any encoding. On the wire "x y&z" becomes
        // "x+y%26z", so the server has to decode the form before it checks the signature.
        var signature = GameClient.Sign(game.Token, GameClient.Join(args), game.Key);
        // The signature goes into a copy, since it is sent with the arguments but is not part of
        // what was signed.
        var content = new FormUrlEncodedContent(new Dictionary<string, string>(args) { ["signature"] = signature });
        using var req = new HttpRequestMessage(HttpMethod.Post, game.BaseUrl + "/api/support/idfa_appsflyer_id") { Content = content };
        req.Headers.TryAddWithoutValidation("Authorization", game.Token);
        using var resp = await http.SendAsync(req);
        GameClient.Ok((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(await resp.Content.ReadAsStringAsync())!);
    }
}
