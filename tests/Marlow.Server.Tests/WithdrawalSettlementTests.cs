/*
 * Covers the settling of withdrawals at two levels. The first two tests go through HTTP: a player
 * asks for a card on the cash-out page, an operator's browser loads the status page for a cookie
 * and a proof, posts a decision, and the redirect's outcome is compared with the player's balance
 * and history. The last two call the SQL store directly, to check what a refusal returns to the
 * card stock, the fruits and the coins. Throughout, the price is taken when the withdrawal is
 * made, so a payment moves nothing and a refusal must give back exactly once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Marlow.TestSupport;

namespace Marlow.Server.Tests;

/// <summary>The operator settles withdrawals on the status page: paid, or refused with what it took given back once.</summary>
public partial class WithdrawalSettlementTests
{
    private const string OperatorKey = "operator-secret-2";

    /// <summary>
    /// Group 1 is the withdrawal's id, group 2 the proof. The dot does not match a line break, so
    /// the page must keep each form on one line up to its proof field, with the attributes in this
    /// order; the lazy match stops at the first proof after the id.
    /// </summary>
    [GeneratedRegex("<form method=\"post\" action=\"/status/withdrawals\" class=\"card\" id=\"settle-(\\d+)\">.*?name=\"proof\" value=\"([^\"]+)\"")]
    private static partial Regex SettleForm();

    /// <summary>The operator's browser: signed in, keeping cookies, not following redirects.</summary>
    private static HttpClient OperatorBrowser(string? key = OperatorKey)
    {
        // The cookie container carries the status page's cookie into the later post. Redirects
        // stay unfollowed because the tests read the outcome from the Location header. With a null
        // key no Authorization header is sent at all.
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
        if (key != null)
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + key)));
        return http;
    }

    /// <summary>The proof of the form that settles the withdrawal, read off the status page.</summary>
    private static async Task<string> ProofAsync(HttpClient browser, RunningServer server, long withdrawalId)
    {
        // Loading the page also gives this browser the cookie its post needs, so call this with
        // the same client that will decide. Single throws when the withdrawal has no settle form
        // on the page.
        var page = await browser.GetStringAsync(server.BaseUrl + "/status");
        var form = SettleForm().Matches(page).Single(m => m.Groups[1].Value == withdrawalId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return form.Groups[2].Value;
    }

    private static Task<HttpResponseMessage> DecideAsync(HttpClient browser, RunningServer server, long id, string proof, string decision, string reason = "") =>
        browser.PostAsync(server.BaseUrl + "/status/withdrawals", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["proof"] = proof, ["decision"] = decision, ["reason"] = reason,
        }));

    /// <summary>A player with $110 who asks for the $100 card on the cash-out page; returns the withdrawal's id.</summary>
    private static async Task<(GameClient game, long id)> WithdrawalAsync(RunningServer server)
    {
        // The caller owns the returned client and disposes it.
        var game = await CashoutPageTests.RichPlayerAsync(server, 0, "+00:00");
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var page = await browser.GetStringAsync(CashoutPageTests.Link(game, now));
        using var posted = await browser.PostAsync(game.BaseUrl + "/api/withdraw/verify", CashoutPageTests.Form(page, game, now, "player@example.com", "1"));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        // 110 - 100 = 10: the dollars leave the balance with the request, before any operator has
        // decided.
        Assert.Equal(10, (await game.BalanceAsync()).Money);
        return (game, (long)History(await game.PostAsync("/api/cash/apply_history"))[0]!["id"]!);
    }

    /// <summary>
    /// Goes through Ok, so a refused reply fails here instead of showing up as a missing array.
    /// </summary>
    private static System.Text.Json.Nodes.JsonArray History(System.Text.Json.Nodes.JsonObject reply) => GameClient.Ok(reply)["data"]!.AsArray();

    /// <summary>
    /// Two players with one withdrawal each, so that the refund of one and the kept payment of the
    /// other can be read from separate balances.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_refusal_gives_the_dollars_back_once_and_a_payment_keeps_them(string store)
    {
        await using var server = await RunningServer.StartAsync(store, operatorKey: OperatorKey);
        var (refused, refusedId) = await WithdrawalAsync(server);
        var (paid, paidId) = await WithdrawalAsync(server);
        using var op = OperatorBrowser();

        // A refusal needs a reason; without one nothing changes.
        var proof = await ProofAsync(op, server, refusedId);
        using (var noReason = await DecideAsync(op, server, refusedId, proof, "refused"))
        {
            Assert.Equal(HttpStatusCode.SeeOther, noReason.StatusCode);
            Assert.Contains("outcome=reason", noReason.Headers.Location!.OriginalString);
        }
        // Status 1 is a withdrawal still waiting; further down the same field reads 4 after the
        // refusal and 3 after the payment.
        Assert.Equal(1, (int)History(await refused.PostAsync("/api/cash/apply_history"))[0]!["status"]!);

        // The same decision sent several times at once (a double click, a resent form) is applied once.
        var posts = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => DecideAsync(op, server, refusedId, proof, "refused", "The address <bounced>")));
        // Which of the four posts wins is not fixed, so the outcomes are searched by content, not
        // by position.
        var outcomes = posts.Select(p => p.Headers.Location!.OriginalString).ToList();
        Assert.Single(outcomes, l => l.Contains("outcome=refused"));
        Assert.All(outcomes.Where(l => !l.Contains("outcome=refused")), l => Assert.Contains("outcome=already", l));
        // 10 + 100 = 110; a refund applied by two of the posts would show 210.
        Assert.Equal(110, (await refused.BalanceAsync()).Money);
        var row = History(await refused.PostAsync("/api/cash/apply_history"))[0]!;
        Assert.Equal(4, (int)row["status"]!);
        Assert.Equal("The address <bounced>", (string?)row["reason"]);
        // The Location is a path on the server, hence the base address in front. It is fetched as
        // the operator, since the redirect was not followed.
        var message = await op.GetStringAsync(server.BaseUrl + outcomes.First(l => l.Contains("outcome=refused")));
        Assert.Contains("id=\"settled\">Withdrawal " + refusedId + " is refused", message);

        // The player's cash-out page shows the refusal and its reason, escaped.
        using var browser = new HttpClient();
        var page = await browser.GetStringAsync(CashoutPageTests.Link(refused, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        Assert.Contains("Failed<br><small>The address &lt;bounced&gt;</small>", page);

        using (var pay = await DecideAsync(op, server, paidId, await ProofAsync(op, server, paidId), "paid", "sent 2025-06-14"))
            Assert.Contains("outcome=paid", pay.Headers.Location!.OriginalString);
        // The balance stays at 10 below because the price was already taken with the request.
        Assert.Equal(3, (int)History(await paid.PostAsync("/api/cash/apply_history"))[0]!["status"]!);
        Assert.Equal(10, (await paid.BalanceAsync()).Money);
        // A paid withdrawal cannot be refused afterwards.
        using (var late = await DecideAsync(op, server, paidId, proof, "refused", "changed my mind"))
            Assert.Contains("outcome=already", late.Headers.Location!.OriginalString);
        Assert.Equal(10, (await paid.BalanceAsync()).Money);
        // Both withdrawals are settled by now, so none is left waiting.
        Assert.Contains("<td id=\"waiting\">0</td>", await op.GetStringAsync(server.BaseUrl + "/status"));

        // The ticker of every game tells the paid withdrawal, masked, and never the refused one.
        using var other = server.NewClient();
        var light = GameClient.Ok(await other.GuestLoginAsync())["data"]!["notice_light"]!;
        var told = Assert.Single(light["paid"]!.AsArray())!;
        // Here the mask keeps two letters at each end of the six-letter name and puts six
        // asterisks for the two between, so their number does not tell the name's length.
        Assert.Equal("pl******er@example.com", (string?)told["address"]);
        Assert.Equal(100, (double)told["out_amount"]!);
        Assert.Equal("USD", (string?)told["currency"]);
        refused.Dispose();
        paid.Dispose();
    }

    /// <summary>
    /// Four of the attempts name the same waiting withdrawal, so one that got through would change
    /// the status or the balance checked at the end.
    /// </summary>
    [Fact]
    public async Task Decisions_need_the_operator_key_and_a_form_of_this_browser()
    {
        await using var server = await RunningServer.StartAsync(Stores.Sqlite, operatorKey: OperatorKey);
        var (game, id) = await WithdrawalAsync(server);
        using var op = OperatorBrowser();
        var proof = await ProofAsync(op, server, id);

        // The proof sent is the one the signed-in operator got, and the browser has no cookie
        // either; the 401 shows that the key is checked before the form.
        using var stranger = OperatorBrowser(key: null);
        using (var anonymous = await DecideAsync(stranger, server, id, proof, "refused", "x"))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var wrongKey = OperatorBrowser(key: "guess");
        using (var guessed = await DecideAsync(wrongKey, server, id, proof, "refused", "x"))
            Assert.Equal(HttpStatusCode.Unauthorized, guessed.StatusCode);
        // Signed in, but the form came from elsewhere: no cookie of this page, or a proof made for another browser.
        using var otherBrowser = OperatorBrowser();
        using (var noCookie = await DecideAsync(otherBrowser, server, id, proof, "refused", "x"))
            Assert.Equal(HttpStatusCode.Forbidden, noCookie.StatusCode);
        // Called for the cookie alone, the returned proof is dropped. The next post therefore
        // fails on its proof and not on a missing cookie.
        await ProofAsync(otherBrowser, server, id);
        using (var foreignProof = await DecideAsync(otherBrowser, server, id, proof + "x", "refused", "x"))
            Assert.Equal(HttpStatusCode.Forbidden, foreignProof.StatusCode);
        // No withdrawal in this fresh database has an id that high, so the decision ends as
        // missing.
        using (var unknown = await DecideAsync(op, server, id + 1000, proof, "paid"))
            Assert.Contains("outcome=missing", unknown.Headers.Location!.OriginalString);
        // A form cut off on its way is a bad request with a page, not a server error.
        using (var cutOff = await op.PostAsync(server.BaseUrl + "/status/withdrawals", CashoutPageTests.CutOffMultipart()))
        {
            Assert.Equal(HttpStatusCode.BadRequest, cutOff.StatusCode);
            Assert.Contains("The form could not be read (", await cutOff.Content.ReadAsStringAsync());
        }

        Assert.Equal(1, (int)History(await game.PostAsync("/api/cash/apply_history"))[0]!["status"]!);
        Assert.Equal(10, (await game.BalanceAsync()).Money);
        game.Dispose();
    }

    /// <summary>
    /// Works on the store without a server. Claim takes nothing from the player's balance, so the
    /// stock of one is the only limit that can stop it.
    /// </summary>
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_refused_withdrawal_gives_its_card_back_to_the_stock(string store)
    {
        var dir = RunningServer.NewDataDir();
        await using var db = store == Stores.Postgres
            ? SqlGameStore.Postgres(Stores.PostgresConnection!, RunningServer.NewSchema())
            : SqlGameStore.Sqlite(Path.Combine(dir, "marlow.db"));
        // Must come before the first player is created, as the database is new.
        await db.InitializeAsync(CancellationToken.None);
        var player = await db.CreatePlayerAsync(new PlayerRecord { TokenHash = Guid.NewGuid().ToString("N"), Dollars = 500_000_000 }, CancellationToken.None);

        // A card with a stock of one.
        Task Claim() => db.ChangePlayerAsync(player.Id, p => new PlayerChange<int>
        {
            Result = 0, CardStock = 1,
            NewWithdrawal = new WithdrawalRecord(0, p.Id, 7, 1, 100_000_000, "a@example.com", WithdrawalStatus.Waiting, 1, 1, "USD", "card", 100),
        }, CancellationToken.None);
        await Claim();
        // The method itself is passed, so the second claim runs inside the assertion.
        var sold = await Assert.ThrowsAsync<RefusalException>(Claim);
        Assert.Contains("sold out", sold.Message);

        // Single also proves that the claim that was sold out left no row behind.
        var first = (await db.WithdrawalsAsync(player.Id, CancellationToken.None)).Single().Id;
        Assert.Equal(SettleResult.Settled, await db.SettleWithdrawalAsync(first, SettleDecision.Refused, "wrong address", 5, CancellationToken.None));
        // Passes only if a refused withdrawal no longer counts against the stock. Its row stays in
        // the history, which is why two are listed afterwards.
        await Claim();
        Assert.Equal(2, (await db.WithdrawalsAsync(player.Id, CancellationToken.None)).Count);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_refused_fruit_or_coin_withdrawal_gives_back_what_it_took(string store)
    {
        var dir = RunningServer.NewDataDir();
        await using var db = store == Stores.Postgres
            ? SqlGameStore.Postgres(Stores.PostgresConnection!, RunningServer.NewSchema())
            : SqlGameStore.Sqlite(Path.Combine(dir, "marlow.db"));
        await db.InitializeAsync(CancellationToken.None);
        var player = await db.CreatePlayerAsync(new PlayerRecord
        {
            TokenHash = Guid.NewGuid().ToString("N"), Coins = 7_000_000, FruitsJson = "{\"101\":2,\"102\":1,\"103\":1}",
        }, CancellationToken.None);

        // Charges the player and records the withdrawal in one change. In these tests freezeType 3
        // goes with fruits and 2 with coins, and the refund has to follow it; fruits lists what
        // was taken and is null for coins.
        async Task<long> Withdraw(int freezeType, long amount, Action<PlayerRecord> pay, IReadOnlyList<string>? fruits)
        {
            await db.ChangePlayerAsync(player.Id, p =>
            {
                pay(p);
                return new PlayerChange<int>
                {
                    Result = 0, NewWithdrawal = new WithdrawalRecord(0, p.Id, 9, freezeType, amount, "a@example.com", WithdrawalStatus.Waiting, 1, 1, "USD", "card", 1),
                    WithdrawalFruits = fruits,
                };
            }, CancellationToken.None);
            // The newest withdrawal comes first. Were it the oldest, both calls would return the
            // same id and the second settlement below would not be Settled.
            return (await db.WithdrawalsAsync(player.Id, CancellationToken.None))[0].Id;
        }

        // One of each listed fruit is spent: 101 goes from 2 to 1, 102 and 103 from 1 to 0.
        var fruitCard = await Withdraw(3, 3_000_000, p => p.FruitsJson = "{\"101\":1,\"102\":0,\"103\":0}", ["101", "102", "103"]);
        var coinCard = await Withdraw(2, 5_000_000, p => p.Coins -= 5_000_000, null);
        Assert.Equal(SettleResult.Settled, await db.SettleWithdrawalAsync(fruitCard, SettleDecision.Refused, "no", 5, CancellationToken.None));
        Assert.Equal(SettleResult.Settled, await db.SettleWithdrawalAsync(coinCard, SettleDecision.Refused, "no", 5, CancellationToken.None));
        // The repeat carries time 6, so the check for UpdatedAt 5 below shows that it changed
        // nothing.
        Assert.Equal(SettleResult.AlreadySettled, await db.SettleWithdrawalAsync(coinCard, SettleDecision.Refused, "no", 6, CancellationToken.None));
        Assert.Equal(SettleResult.NotFound, await db.SettleWithdrawalAsync(coinCard + 100, SettleDecision.Paid, "", 6, CancellationToken.None));

        var after = (await db.GetPlayerAsync(player.Id, CancellationToken.None))!;
        // 7,000,000 - 5,000,000 + 5,000,000. The fruit card's amount of 3,000,000 must not be
        // added as coins; its refund is the fruits alone.
        Assert.Equal(7_000_000, after.Coins);
        Assert.Equal("{\"101\":2,\"102\":1,\"103\":1}", after.FruitsJson);
        var settled = await db.WithdrawalsAsync(player.Id, CancellationToken.None);
        Assert.All(settled, w => Assert.Equal(WithdrawalStatus.Failed, w.Status));
        Assert.All(settled, w => Assert.Equal(5, w.UpdatedAt));
        Assert.Equal("no", (await db.WithdrawalReasonsAsync(player.Id, CancellationToken.None))[coinCard]);
        // The store is disposed only when the method ends, so a file still in use may keep the
        // folder from being deleted; that does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
