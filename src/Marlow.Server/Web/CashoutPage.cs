/*
 * Answers the signed cash-out link on GET and its form on POST, both at one path and both through
 * the same link check, so a posted form has to carry the link's values again. GET issues a form id
 * with its proof and renders the page. POST checks the proof, then what was entered, and hands the
 * store one callback that takes the price and describes the withdrawal. No state is held here
 * between requests: it lives in the store, the browser's cookie and the hidden fields. A bad link
 * or proof ends in a page without a form, while a wrong entry or a refused payment shows the form
 * again with a message.
 */
using System.Globalization;
using System.Net.Mail;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;
using Marlow.Server.Security;
using Marlow.Server.Storage;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Web;

/// <summary>
/// The cash-out page the game opens in the browser. The link carries user_id, timestamp and a
/// signature made with the player's token and the signing key; the page shows the balance and the
/// cards, and its form (protected by a cookie-bound proof) records one withdrawal: each form shown is
/// kept, and a withdrawal spends it in its own transaction.
/// </summary>
public static class CashoutPage
{
    /// <summary>
    /// Also the form's action, the cookie's path and the name refusals are counted under, so all of
    /// these move together.
    /// </summary>
    public const string Path = "/api/withdraw/verify";
    private const string Cookie = "marlow_cashout";
    /// <summary>
    /// The same number as WithdrawalStatus.Waiting and the "Waiting" case of StatusName; the three
    /// have to agree.
    /// </summary>
    public const int Waiting = 1;

    public static IEndpointRouteBuilder MapCashoutPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, Show);
        // The framework's own antiforgery check is off for this route; Withdraw compares the
        // form's proof with the cookie instead.
        app.MapPost(Path, Withdraw).DisableAntiforgery();
        return app;
    }

    /// <summary>
    /// The last three stay as the text that arrived, because the signature covers that text and the
    /// form posts it back.
    /// </summary>
    private sealed record Link(PlayerRecord Player, string UserId, string Timestamp, string Signature);

    /// <summary>Checks a link: a known player, a signature made with that player's token, a fresh timestamp.</summary>
    private static async Task<(Link? Link, string? Problem)> CheckLinkAsync(ServerContext s, string? userId, string? timestamp, string? signature, long lifetime, CancellationToken ct)
    {
        // NumberStyles.None takes digits alone, so "+5" or " 5" is refused. A SHA-1 in hex has 40
        // characters. These cheap tests come before the store is read.
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ||
            !Freshness.TryParse(timestamp ?? "", out var ts) || signature is null || signature.Length != 40)
        {
            return (null, Incomplete);
        }
        var player = await s.Store.GetPlayerAsync(id, ct);
        if (player is null)
        {
            // Worded like the wrong signature below, so the message does not tell an unknown
            // player from a bad signature.
            return (null, "This link is not valid.");
        }
        var token = s.Tokens.Derive(player.TokenNonce);
        // Signs the received text, not the parsed numbers: "007" parses as 7 but is signed as
        // "007".
        var signed = Sha1Signer.JoinSorted([new("timestamp", timestamp!), new("user_id", userId!)]);
        if (!Sha1Signer.Matches(Sha1Signer.Sign(token, signed, s.Settings.SigningKey), signature))
        {
            return (null, "This link is not valid.");
        }
        // Comes after the signature, so only a correctly signed link is told that it expired. The
        // caller sets the lifetime: with a setting of 600, Show passes 600 and Withdraw 1200.
        if (!Freshness.IsFresh(ts, s.Now, player.TzOffset, lifetime))
        {
            return (null, "This link has expired. Please open the cash-out page again from the game.");
        }
        return (new Link(player, userId!, timestamp!, signature), null);
    }

    /// <summary>
    /// Problem compares against this text to choose the status, so use the constant rather than a
    /// copy of the words.
    /// </summary>
    private const string Incomplete = "This link is not complete.";

    /// <summary>A page that says what was wrong: 400 for a request that is not a complete form or link, 403 for one that is refused.</summary>
    private static IResult Problem(HttpContext http, ServerContext s, string problem, int status = StatusCodes.Status403Forbidden)
    {
        if (problem == Incomplete)
        {
            status = StatusCodes.Status400BadRequest;
        }
        // Counted once the status is final, so the count and the reply agree.
        s.Refusals.Count(Path, status, problem);
        return Html.Page(http, "Cash out", $"<p class=\"msg err\">{Html.E(problem)}</p>", status);
    }

    public static async Task<IResult> Show(HttpContext http, ServerContext s, CancellationToken ct)
    {
        var q = http.Request.Query;
        var (link, problem) = await CheckLinkAsync(s, q["user_id"], q["timestamp"], q["signature"], s.Settings.CashoutLinkSeconds, ct);
        if (link is null)
        {
            return Problem(http, s, problem!);
        }
        var (form, proof) = await NewFormAsync(http, s, link, ct);
        return Html.Page(http, "Cash out", await BodyAsync(s, link, form, proof, null, false, ct));
    }

    /// <summary>
    /// A fresh form for this browser: a random form id, kept (as a hash) so that it can record one
    /// withdrawal, and the proof that binds it to the browser's cookie and to the link.
    /// </summary>
    private static async Task<(string Form, string Proof)> NewFormAsync(HttpContext http, ServerContext s, Link link, CancellationToken ct)
    {
        // A usable cookie value is kept, because each proof is made from it: a new value would
        // spoil the forms this browser has open in other tabs.
        var browser = http.Request.Cookies[Cookie];
        if (string.IsNullOrEmpty(browser) || browser.Length > 64)
        {
            browser = TokenService.RandomText(24);
        }
        // Sent with each new form, so the hour starts again. Secure follows the request's scheme,
        // so that the cookie also works over plain HTTP.
        http.Response.Cookies.Append(Cookie, browser, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = Path, Secure = http.Request.IsHttps, MaxAge = TimeSpan.FromHours(1),
        });
        var form = TokenService.RandomText(24);
        // Has to be stored before the page goes out: Withdraw hashes the posted id the same way
        // and asks the store to spend that hash.
        await s.Store.AddCashoutFormAsync(link.Player.Id, TokenService.Hash(form), s.Now, ct);
        return (form, Proof(s, browser, form, link));
    }

    /// <summary>
    /// The proof itself is not stored. Withdraw computes it again from the cookie, the posted form
    /// id and the link, and a change in one of them gives another proof.
    /// </summary>
    private static string Proof(ServerContext s, string browser, string form, Link link) => s.Tokens.FormProof(browser + "|" + form, link.Player.Id, link.Timestamp);

    public static async Task<IResult> Withdraw(HttpContext http, ServerContext s, CancellationToken ct)
    {
        var (posted, unread) = await PostedForm.ReadAsync(http.Request, ct);
        if (posted is null)
        {
            return Problem(http, s, unread!.Message, unread.Status);
        }
        // A form may be sent a while after the page was opened.
        var (link, problem) = await CheckLinkAsync(s, posted["user_id"], posted["timestamp"], posted["signature"], s.Settings.CashoutLinkSeconds * 2, ct);
        if (link is null)
        {
            return Problem(http, s, problem!);
        }
        var browser = http.Request.Cookies[Cookie];
        var form = posted["form"].ToString();
        var proof = posted["proof"].ToString();
        // The proof is computed only when there is a cookie and a form id of 1 to 64 characters. A
        // page left open past the cookie's hour comes back without the cookie and ends here.
        if (string.IsNullOrEmpty(browser) || form.Length is 0 or > 64 || !TokenService.SameText(Proof(s, browser, form, link), proof))
        {
            return Problem(http, s, "This form has expired. Please open the cash-out page again from the game.");
        }
        var email = posted["email"].ToString().Trim();
        string? error = null;
        var status = StatusCodes.Status400BadRequest;
        // TryCreate also accepts a display name before the address; Address then holds only the
        // address part, differs from what was typed, and the entry is refused.
        if (email.Length is 0 or > 254 || !MailAddress.TryCreate(email, out var address) || address.Address != email)
        {
            error = "Please enter a valid e-mail address.";
        }
        // Null both for an id that is not a number and for one that is not among the configured
        // cards.
        var card = int.TryParse(posted["cash_id"], NumberStyles.None, CultureInfo.InvariantCulture, out var cashId)
            ? s.Config.Cards.FirstOrDefault(c => c.Id == cashId)
            : null;
        if (error is null && card is null)
        {
            error = "Please choose a card.";
        }
        // After a wrong entry the store is not asked to spend the form, so the same form and proof
        // can be shown again.
        var formUsed = error is null;
        if (error is null)
        {
            try
            {
                var now = s.Now;
                // The price is checked against the record the store passes in, not against
                // link.Player, which was read before this call. The player returned replaces the
                // one in the link, so the page shows the new balances.
                link = link with
                {
                    Player = await s.Store.ChangePlayerAsync(link.Player.Id, p =>
                    {
                        p.LastSeenAt = now;
                        // Pays first: a refusal throws here, before a withdrawal is built.
                        var fruitsTaken = Pay(p, card!);
                        // The card's name and amounts are copied into the record, and the history
                        // reads them from there rather than from the configured card.
                        var w = new WithdrawalRecord(0, p.Id, card!.Id, card.InType, Money.ToMicros(card.InAmount), email, Waiting, now, now, "USD",
                            card.Name, Money.ToMicros(card.OutAmount));
                        // The fruit kinds go along because the card gives only a number of kinds,
                        // not which ones Pay took.
                        return new PlayerChange<PlayerRecord>
                        {
                            Result = p, ReportKind = "withdraw", ReportDetail = $"{{\"cash_id\":{card.Id}}}", NewWithdrawal = w, CardStock = card.Amount,
                            WithdrawalFruits = fruitsTaken,
                        };
                    }, ct, spendsForm: TokenService.Hash(form)), // spent in the withdrawal's own transaction: posted again, it records nothing
                };
                s.Log.LogInformation("withdrawal of card {Card} recorded for player {Player}", card!.Id, link.Player.Id);
            }
            catch (RefusalException e)
            {
                error = e.Refusal.Message;
                formUsed = true;
                if (e.Refusal.Code == ReplyCodes.Conflict)
                {
                    s.Log.LogWarning("cash-out form of player {Player} posted again; nothing recorded", link.Player.Id);
                    status = StatusCodes.Status409Conflict;
                }
                // Read again, since the balance may have moved: with 12 dollars and a card at 10
                // sent twice, the second answer should show 2, not 12. If the player is no longer
                // found, the earlier record serves.
                link = link with { Player = await s.Store.GetPlayerAsync(link.Player.Id, ct) ?? link.Player };
            }
        }
        // The page answered carries a fresh form unless the posted one is still good (a mistake in what was entered).
        var (next, nextProof) = formUsed ? await NewFormAsync(http, s, link, ct) : (form, proof);
        return Html.Page(http, "Cash out", await BodyAsync(s, link, next, nextProof, error ?? "Your withdrawal is recorded. It appears in your history below.", error is not null, ct),
            error is null ? 200 : status);
    }

    /// <summary>Takes the card's price from the player; for a fruit card, the kinds taken (one of each).</summary>
    private static IReadOnlyList<string> Pay(PlayerRecord p, CashCard card)
    {
        // Each case tests before it changes anything, so a refusal leaves the player's balances as
        // they were. A balance equal to the price is enough and ends at zero.
        switch (card.InType)
        {
            case CashCard.Dollars:
                if (p.Dollars < Money.ToMicros(card.InAmount))
                {
                    throw new RefusalException(Refusal.NotAllowed("Your dollar balance is below the price of this card."));
                }
                p.Dollars -= Money.ToMicros(card.InAmount);
                return [];
            case CashCard.Coins:
                if (p.Coins < Money.ToMicros(card.InAmount))
                {
                    throw new RefusalException(Refusal.NotAllowed("Your coin balance is below the price of this card."));
                }
                p.Coins -= Money.ToMicros(card.InAmount);
                return [];
            default:
                // FruitsJson maps each kind to a count; JSON that is not an object counts as no
                // fruit.
                var fruits = JsonNode.Parse(p.FruitsJson) as JsonObject ?? new JsonObject();
                // A kind with count 0 keeps its key but is not owned. ToList ends the enumeration
                // before the counts are changed below.
                var owned = fruits.Where(kv => kv.Value!.GetValue<int>() > 0).Select(kv => kv.Key).ToList();
                if (owned.Count < card.FruitKindsNeeded)
                {
                    throw new RefusalException(Refusal.NotAllowed($"This card needs {card.FruitKindsNeeded} kinds of fruit."));
                }
                // Takes the first owned kinds in the object's order: from {"a":2,"b":0,"c":1}, a
                // card needing 2 takes a and c and leaves a 1, b 0, c 0.
                var taken = owned.Take(card.FruitKindsNeeded).ToList();
                foreach (var key in taken)
                {
                    fruits[key] = fruits[key]!.GetValue<int>() - 1;
                }
                p.FruitsJson = fruits.ToJsonString();
                return taken;
        }
    }

    private static async Task<string> BodyAsync(ServerContext s, Link link, string form, string proof, string? message, bool isError, CancellationToken ct)
    {
        var p = link.Player;
        var b = new StringBuilder();
        if (message is not null)
        {
            b.Append("<p class=\"msg").Append(isError ? " err" : "").Append("\">").Append(Html.E(message)).Append("</p>");
        }
        // The cast to decimal comes before the division, which keeps the fraction of the balance.
        b.Append("<p>Player ").Append(Html.E(p.Id.ToString(CultureInfo.InvariantCulture))).Append("</p>")
            .Append("<table><tr><th>Dollars</th><td id=\"dollars\">$").Append(Html.E((decimal)p.Dollars / Money.Scale)).Append("</td></tr>")
            .Append("<tr><th>Coins</th><td id=\"coins\">").Append(Html.E((decimal)p.Coins / Money.Scale, "#,0")).Append("</td></tr>")
            .Append("<tr><th>Fruit kinds</th><td>").Append(PlayerView.FruitKinds(p)).Append(" / 25</td></tr></table>");
        b.Append("<form method=\"post\" action=\"").Append(Path).Append("\"><h2>Choose a card</h2>");
        var first = true;
        foreach (var card in s.Config.Cards)
        {
            // Already encoded piece by piece, so it is appended below as it is. Other types count
            // as fruit cards, as in Pay.
            var price = card.InType switch
            {
                CashCard.Dollars => "$" + Html.E(card.InAmount),
                CashCard.Coins => Html.E(card.InAmount, "#,0") + " coins",
                _ => Html.E(card.FruitKindsNeeded.ToString(CultureInfo.InvariantCulture)) + " kinds of fruit",
            };
            b.Append("<label class=\"card\"><input type=\"radio\" name=\"cash_id\" value=\"").Append(card.Id).Append('"').Append(first ? " checked" : "").Append("> ")
                .Append("<b>").Append(Html.E(card.Name)).Append("</b> — receive $").Append(Html.E(card.OutAmount)).Append(" for ").Append(price).Append("</label>");
            first = false;
        }
        // The link's values go back unchanged so that the POST passes the same check. The e-mail
        // field starts empty each time, also after a mistake.
        b.Append("<p><label>E-mail address for the payout<br><input type=\"email\" name=\"email\" required maxlength=\"254\" size=\"30\"></label></p>")
            .Append("<input type=\"hidden\" name=\"user_id\" value=\"").Append(Html.E(link.UserId)).Append("\">")
            .Append("<input type=\"hidden\" name=\"timestamp\" value=\"").Append(Html.E(link.Timestamp)).Append("\">")
            .Append("<input type=\"hidden\" name=\"signature\" value=\"").Append(Html.E(link.Signature)).Append("\">")
            .Append("<input type=\"hidden\" name=\"form\" value=\"").Append(Html.E(form)).Append("\">")
            .Append("<input type=\"hidden\" name=\"proof\" value=\"").Append(Html.E(proof)).Append("\">")
            .Append("<p><button type=\"submit\">Cash out</button></p></form>");
        // Read after the withdrawal was recorded, so the answer to a POST already lists it.
        var history = await s.Store.WithdrawalsAsync(p.Id, ct);
        var reasons = await s.Store.WithdrawalReasonsAsync(p.Id, ct);
        b.Append("<h2>History</h2>");
        if (history.Count == 0)
        {
            b.Append("<p>No withdrawals yet.</p>");
        }
        else
        {
            b.Append("<table id=\"history\"><tr><th>Date</th><th>Card</th><th>E-mail</th><th>Status</th></tr>");
            foreach (var w in history)
            {
                // CreatedAt is in Unix seconds and is shown in UTC, not in the player's time zone.
                b.Append("<tr><td>").Append(Html.E(DateTimeOffset.FromUnixTimeSeconds(w.CreatedAt).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)))
                    .Append("</td><td>").Append(Html.E(w.Name)).Append(" ($").Append(Html.E((decimal)w.OutAmount / Money.Scale)).Append(")</td><td>")
                    .Append(Html.E(w.Address)).Append("</td><td>").Append(Html.E(StatusName(w.Status)));
                if (reasons.TryGetValue(w.Id, out var reason) && reason.Length > 0)
                {
                    b.Append("<br><small>").Append(Html.E(reason)).Append("</small>");
                }
                b.Append("</td></tr>");
            }
            b.Append("</table>");
        }
        return b.ToString();
    }

    /// <summary>
    /// The numbers follow WithdrawalStatus; one not listed is shown as itself, so 7 reads "7".
    /// </summary>
    public static string StatusName(int status) => status switch
    {
        1 => "Waiting", 2 => "Pending", 3 => "Success", 4 => "Failed", 103 => "Auditing", _ => status.ToString(CultureInfo.InvariantCulture),
    };
}
