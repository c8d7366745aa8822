/*
 * Each test starts its own server and drives it through game clients or plain HTTP clients, so
 * limits spent in one test do not carry into another. Three tests push a limit just past its edge,
 * then show that a caller at a second loopback address still gets through. The last plays a long
 * session under the default limits and compares the final balance with the sum of what the server
 * said it paid. Where waiting matters, a manual clock is advanced instead of sleeping.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;
using Marlow.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Marlow.Server.Tests;

/// <summary>The limits on anonymous requests and password guesses, and that normal play never meets them.</summary>
public class LimitTests
{
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// A throttled call still returns a JSON reply; the code and the message mark the refusal, so
    /// callers pass the parsed body.
    /// </summary>
    private static void Throttled(JsonObject reply)
    {
        Assert.Equal(1007, (int)reply["code"]!);
        Assert.Contains("try again", (string)reply["message"]!);
    }

    [Fact]
    public async Task The_301st_guest_login_of_a_burst_is_refused_while_a_returning_and_a_new_player_elsewhere_start()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var returning = server.NewClient();
        await returning.GuestLoginAsync();
        using var flood = server.NewClient();
        var args = GameClient.LoginArgs(GameClient.Now());
        // With a burst of 300, the returning player's login leaves 299 places for these 300
        // requests, so exactly one is refused. They run at once, so which one it is cannot be
        // known.
        var replies = await Task.WhenAll(Enumerable.Range(0, RequestLimits.Defaults.GuestLoginBurst)
            .Select(_ => flood.PostAsync("/api/user/guest", args, withToken: false)));
        // The returning player's own guest login was the first of the burst.
        Assert.Equal(RequestLimits.Defaults.GuestLoginBurst - 1, replies.Count(r => (int)r["code"]! == 0));
        Throttled(replies.Single(r => (int)r["code"]! != 0));
        Throttled(await flood.PostAsync("/api/user/guest", args, withToken: false));

        // A player with a token logs in from the same address; a new player at another address gets an account.
        GameClient.Ok(await returning.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())));
        using var elsewhere = server.NewClient(Second);
        await elsewhere.GuestLoginAsync();
    }

    [Fact]
    public async Task Analytics_posts_are_limited_per_device_and_per_address_and_refused_ones_are_not_stored()
    {
        // The device limit is below the address limit, so one device can run out while its address
        // still has room, and the fourteen posts below cross both.
        var limits = RequestLimits.Defaults with { AnalyticsBurstPerDevice = 5, AnalyticsBurstPerAddress = 12 };
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, limits: limits);
        // The device goes in the form body and the address comes from the client passed in, so a
        // test can vary one and hold the other.
        async Task<JsonObject> Post(HttpClient http, string device) =>
            (JsonObject)JsonNode.Parse(await (await http.PostAsync(server.Server.AnalyticsBaseUrl + "/api/login", new StringContent(
                $"af_id={device}&bundle_id=b&timestamp={GameClient.Now()}&idfa=i&version=15", Encoding.UTF8, "application/x-www-form-urlencoded")))
                .Content.ReadAsStringAsync())!;
        using var first = GameClient.Http(null);
        var codes = new List<int>();
        // Posts go one at a time because the expected codes depend on order. The last two are
        // refused for the address alone: device c has sent only one post by then, well under its
        // own five.
        foreach (var device in new[] { "a", "a", "a", "a", "a", "a", "b", "b", "b", "b", "b", "c", "c", "c" })
        {
            codes.Add((int)(await Post(first, device))["code"]!);
        }
        // Device a: five, then refused; b: five; c: one more fills the address's twelve (a's refused post counts there).
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1007, 0, 0, 0, 0, 0, 0, 1007, 1007 }, codes);
        using var second = GameClient.Http(Second);
        GameClient.Ok(await Post(second, "d"));

        await using var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "marlow.db")}");
        await db.OpenAsync();
        await using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM analytics";
        // Eleven accepted posts from the first address (five, five and one) and one from the
        // second make twelve rows. A stored refusal would raise the count.
        Assert.Equal(12L, (long)(await count.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task Wrong_status_passwords_lock_the_page_for_that_address_for_some_minutes()
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, time: clock, operatorKey: "operator-secret-1");
        // Each call opens a new client, so only the address and the password link one attempt to
        // the next.
        async Task<HttpStatusCode> Status(IPAddress? from, string password)
        {
            using var http = GameClient.Http(from);
            using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/status");
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + password)));
            using var resp = await http.SendAsync(req);
            return resp.StatusCode;
        }
        var attempts = RequestLimits.Defaults.StatusPasswordAttempts;
        // Each of the permitted wrong guesses gets a plain 401; only the one after them meets the
        // lock.
        for (var i = 0; i < attempts; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await Status(null, "guess" + i));
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, await Status(null, "guess"));
        // Locked: even the right password waits; another address is not locked.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Status(null, "operator-secret-1"));
        // The same password works from here, so the refusal just before came from the lock and not
        // from the password.
        Assert.Equal(HttpStatusCode.OK, await Status(Second, "operator-secret-1"));
        // One second beyond the lock's length keeps the check off the exact boundary.
        clock.Advance(TimeSpan.FromMinutes(RequestLimits.Defaults.StatusLockMinutes) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await Status(null, "operator-secret-1"));
    }

    [Fact]
    public async Task A_first_launch_and_two_thousand_rounds_of_autoplay_pass_under_the_default_limits()
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, time: clock);
        using var game = server.NewClient();
        using var analytics = GameClient.Http(null);
        // Seconds by which the manual clock leads the real one. It is worked out at each call
        // because each round adds 360 s: after 2000 rounds the lead is about 720,000 s, over eight
        // days. Timestamps sent to the game server need it to agree with that server's clock.
        long Skew() => clock.Seconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Both launches send the same calls except for the login: the first creates the guest, the
        // later one reuses its token.
        async Task Launch(bool first)
        {
            GameClient.Ok(await game.GetAsync("/api/upgrade/check",
                new() { ["bundle_id"] = "com.marlow.game", ["timestamp"] = GameClient.Now(Skew()), ["udid"] = "device-1", ["version"] = "15" }));
            if (first)
            {
                await game.GuestLoginAsync(GameClient.Now(Skew()));
            }
            else
            {
                GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now(Skew()))));
            }
            GameClient.Ok(await game.PostAsync("/api/config/get", new() { ["version"] = "15" }));
            GameClient.Ok(await game.PostAsync("/api/support/idfa_appsflyer_id", new() { ["appsflyer_id"] = "af-1", ["idfa"] = "ad-1" }));
            // The first contact and one A/B report per test the login names.
            var posts = new List<string> { $"/api/login|af_id=af-1&bundle_id=b&timestamp={GameClient.Now()}&idfa=ad-1&version=15" };
            posts.AddRange(Enumerable.Range(1, 7).Select(i => $"/api/ab_test_tag|af_id=af-1&bundle_id=b&timestamp={GameClient.Now()}&test_no=00{i}&test_name=t{i}&test_group=A"));
            foreach (var post in posts)
            {
                // Each entry is a path and a form body joined by a bar, so no value in it may
                // contain a bar. One launch sends eight such posts.
                var (path, body) = (post.Split('|')[0], post.Split('|')[1]);
                using var resp = await analytics.PostAsync(server.Server.AnalyticsBaseUrl + path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
                GameClient.Ok((JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!);
            }
        }

        await Launch(first: true);
        // The expected balance is built only from the server's replies and starts at zero, so the
        // final comparison holds only if the new guest began with nothing.
        double prizeChips = 0, prizeMoney = 0;
        for (var round = 0; round < 2000; round++)
        {
            // Rounds come as fast as the server answers; the clock moves on so the ball stock is never the limit.
            clock.Advance(TimeSpan.FromMinutes(6));
            // After an event prize the round is on the event level: the server's figures say what it paid.
            var paid = GameClient.Ok(await game.CoinRoundAsync(1, gate: round % 10 == 0))["data"]!["round"]!;
            prizeChips += (double)paid["chips"]!;
            prizeMoney += (double)paid["money"]!;
            // Rounds 0, 10, 20 and so on add a key and draw once, which makes 200 draws over the
            // session.
            if (round % 10 == 0)
            {
                GameClient.Ok(await game.PostAsync("/api/slots/add_key"));
                var draw = await game.SpinAndReportAsync();
                // The value arrives as text and is parsed with the invariant culture, so a decimal
                // point reads the same on any machine.
                var (type, value) = ((int)draw["reward_type"]!, double.Parse((string)draw["reward_value"]!, System.Globalization.CultureInfo.InvariantCulture));
                // Types 3 to 5 add to chips and 6 to 8 to money; a draw of another type leaves
                // both sums alone. A type 4 draw worth 50 raises the expected chips by 50.
                if (type is >= 3 and <= 5) prizeChips += value;
                if (type is >= 6 and <= 8) prizeMoney += value;
            }
        }
        await Launch(first: false);
        // The lead is read after the last advance; a value taken before the rounds would be days
        // short.
        game.Zone = ("+00:00", Skew());
        var (chips, money) = await game.BalanceAsync();
        Assert.Equal(prizeChips, chips);
        // Money is a long sum of doubles that may carry fractions, so it is compared to six
        // decimals, while chips must match exactly.
        Assert.Equal(prizeMoney, money, 6);
    }
}
