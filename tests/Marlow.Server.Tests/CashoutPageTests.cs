using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>The cash-out page opened with the link the game forms, and the withdrawal made through it.</summary>
public partial class CashoutPageTests
{
    /// <summary>The link as the game forms it: local timestamp, and SHA-1 of token + sorted pairs + key.</summary>
    public static string Link(GameClient game, long localTimestamp, string? signature = null)
    {
        var ts = localTimestamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The signature covers the pairs in sorted order, so timestamp has to come before user_id
        // here. The order in the query string below is different and does not affect the
        // signature.
        var pairs = GameClient.Join([new("timestamp", ts), new("user_id", game.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // A caller may pass its own signature to build a forged link. Otherwise it is computed
        // from the player's token and key.
        signature ??= GameClient.Sign(game.Token, pairs, game.Key);
        return $"{game.BaseUrl}/api/withdraw/verify?user_id={game.UserId}&timestamp={ts}&signature={signature}";
    }

    [GeneratedRegex("name=\"proof\" value=\"([^\"]+)\"")]
    private static partial Regex ProofField();

    internal static async Task<GameClient> RichPlayerAsync(RunningServer server, long zone, string timezone)
    {
        var game = server.NewClient();
        game.Zone = (timezone, zone);
        await game.GuestLoginAsync(GameClient.Now(zone), timezone);
        for (var i = 0; i < 5; i++)
        {
            GameClient.Ok(await game.CoinRoundAsync(1));
        }
        await server.GiveAsync(game.UserId, 11_000 - 5 * GameClient.LevelOneCoin, 110);
        return game;
    }

    /// <summary>
    /// Builds the post as a browser would, taking signature, form and proof from the served HTML.
    /// Passing proof replaces only that field, which lets a test forge it while everything else
    /// stays valid. The timestamp must be the one the link was signed with.
    /// </summary>
    internal static FormUrlEncodedContent Form(string page, GameClient game, long ts, string email, string cashId, string? proof = null) => new(new Dictionary<string, string>
    {
        ["user_id"] = game.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["timestamp"] = ts.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["signature"] = Regex.Match(page, "name=\"signature\" value=\"([^\"]+)\"").Groups[1].Value,
        ["form"] = Regex.Match(page, "name=\"form\" value=\"([^\"]+)\"").Groups[1].Value,
        ["proof"] = proof ?? ProofField().Match(page).Groups[1].Value,
        ["email"] = email,
        ["cash_id"] = cashId,
    });

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_withdrawal_made_on_the_page_appears_in_the_history(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // Eight hours is 28800 seconds, matching +08:00. The link carries local time, so the same
        // offset is added to the UTC timestamp below, and a server that compared it with plain UTC
        // would find it eight hours off.
        const long zone = 8 * 3600;
        using var game = await RichPlayerAsync(server, zone, "+08:00");
        // The cookie container makes this client act like one browser: the cookie set when the
        // page is fetched goes back with each post.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + zone;

        var page = await browser.GetStringAsync(Link(game, ts));
        Assert.Contains("$110", page);

        using var posted = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, ts, "player@example.com", "1"));
        var result = await posted.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.Contains("recorded", result);
        Assert.Contains("player@example.com", result);

        var history = GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray();
        var record = Assert.Single(history)!;
        Assert.Equal(1, (int)record["cash_id"]!);
        Assert.Equal(1, (int)record["status"]!);
        Assert.Equal("player@example.com", (string)record["address"]!);
        Assert.Equal(100, (double)record["out_amount"]!);
        // 110 minus the 100 dollar card leaves 10.
        Assert.Equal(10, (await game.BalanceAsync()).Money);

        // The same cookie and form again, as a refreshed page or a replaying script sends it: a form is good for one withdrawal.
        using var again = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, ts, "player@example.com", "1"));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("already recorded", await again.Content.ReadAsStringAsync());
        // The repeated post must change neither the history nor the balance, so both are read
        // again after the conflict.
        Assert.Single(GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray());
        Assert.Equal(10, (await game.BalanceAsync()).Money);

        // The page the withdrawal answered with carries a fresh form; the balance no longer covers the card.
        using var next = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(result, game, ts, "player@example.com", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, next.StatusCode);
        // The refusal for lack of funds is a 400 and not a 409, since the form itself was fresh.
        // The history still holds only the first withdrawal.
        Assert.Single(GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Stale_forged_and_cross_site_requests_are_refused(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = await RichPlayerAsync(server, 0, "+00:00");
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // Four links that must be refused: one an hour old, one an hour ahead, one with a made-up
        // signature of the right length, and one signed for this player but naming the next user
        // id.
        foreach (var link in new[] { Link(game, now - 3600), Link(game, now + 3600), Link(game, now, new string('0', 40)),
                     Link(game, now).Replace("user_id=" + game.UserId, "user_id=" + (game.UserId + 1)) })
        {
            using var resp = await browser.GetAsync(link);
            Assert.Equal(HttpStatusCode.Forbidden, resp.StatusCode);
        }

        var page = await browser.GetStringAsync(Link(game, now));
        // A page elsewhere posting the form: no cookie of ours, or a proof it cannot make.
        using var stranger = new HttpClient();
        // The fields are all genuine, copied from the real page, but this client never fetched it
        // and has no cookie, so the post is refused.
        using var noCookie = await stranger.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, now, "a@example.com", "1"));
        Assert.Equal(HttpStatusCode.Forbidden, noCookie.StatusCode);
        // The reverse case: the cookie is present and only the proof is wrong.
        using var badProof = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, now, "a@example.com", "1", proof: "forged"));
        Assert.Equal(HttpStatusCode.Forbidden, badProof.StatusCode);
        // Cookie and proof are valid here, so the request gets as far as checking the address.
        // That is why the answer is 400 instead of 403, and the rejected text must not come back
        // as markup.
        using var badEmail = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, now, "<script>@x", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, badEmail.StatusCode);
        Assert.DoesNotContain("<script>", await badEmail.Content.ReadAsStringAsync());
        // None of the refused posts may have left a record behind.
        Assert.Empty(GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task The_last_card_of_a_stock_goes_to_one_player_only(string store)
    {
        // The edits go into a copy of the default configuration, which has to be written before
        // the server starts with it.
        var config = ConfigValidationTests.CopyDefaults();
        var cashFile = Path.Combine(config, "cash.json");
        var cash = JsonNode.Parse(await File.ReadAllTextAsync(cashFile))!.AsArray();
        // The first card's stock is cut to one, stored as a string. It is the card that the posts
        // below ask for with cash_id 1.
        cash[0]!["amount"] = "1";
        await File.WriteAllTextAsync(cashFile, cash.ToJsonString());
        await using var server = await RunningServer.StartAsync(store, configDir: config);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // Each player is funded and has a page open before anyone posts, so the requests differ
        // only in who gets there first.
        var players = new List<(GameClient game, HttpClient browser, string page)>();
        for (var i = 0; i < 6; i++)
        {
            var game = await RichPlayerAsync(server, 0, "+00:00");
            var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
            players.Add((game, browser, await browser.GetStringAsync(Link(game, now))));
        }
        // The posts are started together and awaited as a group, so they compete for the single
        // card. Sending them one after another would not test the stock check under concurrency.
        var posts = await Task.WhenAll(players.Select(p =>
            p.browser.PostAsync(p.game.BaseUrl + "/api/withdraw/verify", Form(p.page, p.game, now, "player@example.com", "1"))));
        // Exactly one post may succeed. The status of the other five is left open.
        Assert.Single(posts, r => r.StatusCode == HttpStatusCode.OK);
        var recorded = 0;
        // Counting the histories across the players catches a withdrawal that was recorded even
        // though its answer was not OK. Clients and browsers are disposed here because they were
        // kept in a list without using.
        foreach (var (game, browser, _) in players)
        {
            recorded += GameClient.Ok(await game.PostAsync("/api/cash/apply_history"))["data"]!.AsArray().Count;
            game.Dispose();
            browser.Dispose();
        }
        Assert.Equal(1, recorded);
    }

    [Fact]
    public async Task Every_value_shown_is_escaped()
    {
        var config = ConfigValidationTests.CopyDefaults();
        var cashFile = Path.Combine(config, "cash.json");
        var cash = JsonNode.Parse(await File.ReadAllTextAsync(cashFile))!.AsArray();
        // The name holds the characters that matter in HTML: angle brackets, an ampersand and
        // double quotes. It comes from configuration, so this covers escaping of values the player
        // did not type.
        cash[0]!["name"] = "<img src=x onerror=alert(1)> & \"PayPal\"";
        await File.WriteAllTextAsync(cashFile, cash.ToJsonString());
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, configDir: config);
        using var game = await RichPlayerAsync(server, 0, "+00:00");
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var page = await browser.GetStringAsync(Link(game, now));
        Assert.DoesNotContain("<img", page);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt; &amp; &quot;PayPal&quot;", page);
        // The apostrophe is valid in an address, so the withdrawal goes through and the address is
        // shown back. It has to appear as &#39;, while the plus sign stays as it is.
        using var posted = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", Form(page, game, now, "o'brien+cash@example.com", "1"));
        var result = await posted.Content.ReadAsStringAsync();
        Assert.Contains("o&#39;brien+cash@example.com", result);
        Assert.DoesNotContain("<img", result);
    }

    /// <summary>
    /// Each row holds a case name, the expected status and text the page must contain. The cut-off
    /// row gives only the start of its message, so the detail after the bracket is not fixed.
    /// </summary>
    public static TheoryData<string, int, string> MalformedForms => new()
    {
        { "text/plain", 400, "The form was not sent as a form." },
        { "too many fields", 400, "The form could not be read (Form value count limit 1024 exceeded)" },
        { "too large", 413, "The form is larger than 64 KB." },
        { "cut off", 400, "The form could not be read (" },
        { "no signature", 400, "This link is not complete." },
    };

    /// <summary>A multipart form whose body ends inside its first field, as a dropped upload leaves it.</summary>
    internal static HttpContent CutOffMultipart()
    {
        // The boundary is xx, yet the body stops in the middle of the address and the closing
        // --xx-- never comes, so a reader runs out of input inside the field.
        var content = new StringContent("--xx\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nplayer@exa");
        // StringContent sets text/plain by default. Replacing the header is what makes the server
        // read the body as multipart.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xx");
        return content;
    }

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_form_is_answered_with_a_page_saying_what_was_wrong(string @case, int status, string message)
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite);
        using var browser = new HttpClient();
        // The sizes are chosen to pass the limits: 1100 fields against 1024, and 70,000 characters
        // against 64 KB, which is 65,536 bytes. The last arm serves the no signature case, and a
        // new row with an unmatched name would also end up there.
        HttpContent content = @case switch
        {
            "text/plain" => new StringContent("user_id=1&timestamp=2", System.Text.Encoding.UTF8, "text/plain"),
            "too many fields" => new FormUrlEncodedContent(Enumerable.Range(0, 1100).Select(i => KeyValuePair.Create("f" + i, "v"))),
            "too large" => new FormUrlEncodedContent([KeyValuePair.Create("email", new string('a', 70_000))]),
            "cut off" => CutOffMultipart(),
            _ => new FormUrlEncodedContent([KeyValuePair.Create("user_id", "1"), KeyValuePair.Create("timestamp", "2")]),
        };
        using var posted = await browser.PostAsync(server.BaseUrl + "/api/withdraw/verify", content);
        Assert.Equal(status, (int)posted.StatusCode);
        // The page escapes its text, so the expected message is encoded the same way before the
        // comparison.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(message), await posted.Content.ReadAsStringAsync());
    }
}
