/*
 * Lets the operator settle open withdrawals from the status page and shows what the last decision
 * did. Show puts SettledMessage at the top of the page and SettleSection at its end, which writes
 * a form per withdrawal with a proof derived from the browser's cookie. A post reaches Settle,
 * which checks sign-in, form, proof and values in that order before it touches the store. It then
 * redirects to the page with an id and an outcome word, which SettledMessage turns into text
 * through Outcomes.
 */
using System.Globalization;
using System.Text;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Security;
using Marlow.Server.Storage;

namespace Marlow.Server.Web;

// The operator's decisions on withdrawals: each open withdrawal can be marked paid, once the payout is
// sent, or refused with a reason, which gives the player back what it took. The forms post to their own
// endpoint, behind the same operator check as the page and a proof bound to this browser's cookie, so a
// page elsewhere cannot make the operator's browser settle anything.
public static partial class StatusPage
{
    /// <summary>
    /// Must stay below /status: the operator cookie is limited to that path, and a post elsewhere
    /// would arrive without it.
    /// </summary>
    public const string SettlePath = "/status/withdrawals";
    private const string OperatorCookie = "marlow_operator";
    public const int MaxReasonLength = 200;

    /// <summary>
    /// Keyed by the outcome words Settle puts in its redirect. A word without an entry here makes
    /// SettledMessage show nothing, so a new outcome needs a line in both places; {0} takes the
    /// withdrawal id.
    /// </summary>
    private static readonly Dictionary<string, string> Outcomes = new(StringComparer.Ordinal)
    {
        ["paid"] = "Withdrawal {0} is marked paid.",
        ["refused"] = "Withdrawal {0} is refused; the player has been given back what it took.",
        ["already"] = "Withdrawal {0} was already paid or refused; nothing changed.",
        ["missing"] = "There is no withdrawal {0}.",
        ["reason"] = "Withdrawal {0} was not refused: a refusal needs a reason.",
    };

    /// <summary>One form per open withdrawal, and the cookie its proof is bound to.</summary>
    private static string SettleSection(HttpContext http, ServerContext s, IReadOnlyList<WithdrawalRecord> open)
    {
        var b = new StringBuilder("<h2 id=\"settle\">Settle withdrawals</h2>");
        if (open.Count == 0)
        {
            return b.Append("<p>No withdrawal is waiting.</p>").ToString();
        }
        // One proof serves all the forms, since it depends on the cookie and not on the
        // withdrawal. OperatorNonce may add a cookie header, so this has to run before the
        // response starts.
        var proof = Html.E(s.Tokens.OperatorFormProof(OperatorNonce(http)));
        b.Append("<p>Mark a withdrawal paid once its payout is sent, or refuse it with a reason: a refused withdrawal gives the player back what it took.</p>");
        foreach (var w in open)
        {
            var id = w.Id.ToString(CultureInfo.InvariantCulture);
            // The amount is divided as a decimal to keep fractions of a dollar. Both buttons share
            // the name "decision", and a browser sends only the value of the one pressed.
            b.Append("<form method=\"post\" action=\"").Append(SettlePath).Append("\" class=\"card\" id=\"settle-").Append(id).Append("\">")
                .Append("<b>#").Append(id).Append("</b> player ").Append(w.PlayerId.ToString(CultureInfo.InvariantCulture))
                .Append(": $").Append(Html.E((decimal)w.OutAmount / Money.Scale)).Append(" to ").Append(Html.E(w.Address))
                .Append("<input type=\"hidden\" name=\"id\" value=\"").Append(id).Append("\">")
                .Append("<input type=\"hidden\" name=\"proof\" value=\"").Append(proof).Append("\">")
                .Append("<p><label>Reason or payout note <input name=\"reason\" maxlength=\"").Append(MaxReasonLength).Append("\" size=\"30\"></label></p>")
                .Append("<button name=\"decision\" value=\"paid\">Mark paid</button> <button name=\"decision\" value=\"refused\">Refuse</button></form>");
        }
        return b.ToString();
    }

    /// <summary>The browser's operator cookie, set on first use.</summary>
    private static string OperatorNonce(HttpContext http)
    {
        var nonce = http.Request.Cookies[OperatorCookie];
        // A cookie of any other length, say 10 characters, is replaced by a new one, and forms
        // rendered with the old value then fail their proof.
        if (nonce is { Length: >= 32 and <= 64 })
        {
            return nonce;
        }
        nonce = TokenService.RandomText(24);
        // Secure follows the request's scheme, because a browser does not keep a Secure cookie
        // received over plain http from another host. The eight hours run from this moment: later
        // page views return above and do not extend them.
        http.Response.Cookies.Append(OperatorCookie, nonce, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/status", Secure = http.Request.IsHttps, MaxAge = TimeSpan.FromHours(8),
        });
        return nonce;
    }

    /// <summary>The line that tells the operator what their last decision did (from the redirect after it).</summary>
    private static string SettledMessage(HttpContext http)
    {
        var q = http.Request.Query;
        // Only plain digits pass as an id, so "-5" or " 5" shows no message. The wording comes
        // from Outcomes and never from the query.
        if (!long.TryParse(q["settled"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !Outcomes.TryGetValue(q["outcome"].ToString(), out var text))
        {
            return "";
        }
        var isError = q["outcome"] != "paid" && q["outcome"] != "refused";
        return "<p class=\"msg" + (isError ? " err" : "") + "\" id=\"settled\">" + Html.E(string.Format(CultureInfo.InvariantCulture, text, id)) + "</p>";
    }

    public static async Task<IResult> Settle(HttpContext http, ServerContext s, CancellationToken ct)
    {
        if (await SignInAsync(http, s) is { } refused)
        {
            return refused;
        }
        var (form, unread) = await PostedForm.ReadAsync(http.Request, ct);
        if (form is null)
        {
            s.Refusals.Count(SettlePath, unread!.Status, unread.Message);
            return Html.Page(http, "Marlow status", $"<p class=\"msg err\">{Html.E(unread.Message)}</p>", unread.Status);
        }
        // Read directly and not through OperatorNonce, which would make up a new value for a
        // browser that sent none.
        var nonce = http.Request.Cookies[OperatorCookie];
        if (string.IsNullOrEmpty(nonce) || !TokenService.SameText(s.Tokens.OperatorFormProof(nonce), form["proof"].ToString()))
        {
            s.Log.LogWarning("status page: a withdrawal decision without this browser's proof was refused");
            return Html.Page(http, "Marlow status", "<p class=\"msg err\">This form has expired. Please open the status page again.</p>", StatusCodes.Status403Forbidden);
        }
        var decision = form["decision"].ToString() switch
        {
            "paid" => SettleDecision.Paid,
            "refused" => SettleDecision.Refused,
            _ => (SettleDecision?)null,
        };
        if (!long.TryParse(form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || decision is null)
        {
            return Html.Page(http, "Marlow status", "<p class=\"msg err\">Choose a withdrawal and a decision.</p>", StatusCodes.Status400BadRequest);
        }
        // Control characters go before the trim, so a reason of only line breaks and spaces ends
        // up empty and counts as none.
        var reason = new string(form["reason"].ToString().Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        // The input's maxlength binds only the browser's form, so a longer post is cut here to its
        // first 200 characters.
        if (reason.Length > MaxReasonLength)
        {
            reason = reason[..MaxReasonLength];
        }
        string outcome;
        // Only a refusal needs a reason; a payment may be marked without a note. The store is not
        // asked in this case.
        if (decision == SettleDecision.Refused && reason.Length == 0)
        {
            outcome = "reason";
        }
        else
        {
            outcome = await s.Store.SettleWithdrawalAsync(id, decision.Value, reason, s.Now, ct) switch
            {
                SettleResult.Settled => decision == SettleDecision.Paid ? "paid" : "refused",
                SettleResult.AlreadySettled => "already",
                _ => "missing",
            };
            s.Log.LogInformation("withdrawal {Id}: operator decision {Decision}, outcome {Outcome}", id, decision, outcome);
        }
        // A 303 makes the browser fetch the page with GET, so reloading it does not post the
        // decision again. Withdrawal 7 marked paid leads to
        // /status?settled=7&outcome=paid#settled, where the fragment scrolls to the message.
        http.Response.Headers.Location = $"/status?settled={id.ToString(CultureInfo.InvariantCulture)}&outcome={outcome}#settled";
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }
}
