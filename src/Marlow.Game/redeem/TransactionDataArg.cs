using System.Text.Json.Nodes;
using Marlow.Game.Net;

namespace Marlow.Game.Redeem;

/// <summary>One withdrawal of the history, as the server keeps it.</summary>
public sealed class TransactionDataArg
{
    public int id;
    public int user_id;
    public int cash_id;
    /// <summary>What the card was bought with: 1 dollars, 2 coins, anything else fruits.</summary>
    public int freeze_type;
    public decimal freeze_amount;
    /// <summary>The payout e-mail address.</summary>
    public string address = "";
    public int status;
    public string created_at = "";
    public string updated_at = "";
    public string currency = "";
    public string name = "";
    public decimal out_amount;
    /// <summary>Why the operator refused the withdrawal; empty unless it was refused with a reason.</summary>
    public string reason = "";

    /// <summary>
    /// Fills a record from a JSON object by field name; fields it does not name are left at their
    /// defaults, other keys are ignored. A number that does not read is a malformed record.
    /// </summary>
    public static TransactionDataArg FromJson(JsonObject o)
    {
        int Int(string key) => o[key] is { } n ? JsonText.Int(n) : 0;
        decimal Amount(string key) => o[key] is { } n ? JsonText.Decimal(n) : 0m;
        string Text(string key) => JsonText.Text(o[key]);
        return new TransactionDataArg
        {
            id = Int("id"),
            user_id = Int("user_id"),
            cash_id = Int("cash_id"),
            freeze_type = Int("freeze_type"),
            freeze_amount = Amount("freeze_amount"),
            address = Text("address"),
            status = Int("status"),
            created_at = Text("created_at"),
            updated_at = Text("updated_at"),
            currency = Text("currency"),
            name = Text("name"),
            out_amount = Amount("out_amount"),
            reason = Text("reason"),
        };
    }

    /// <summary>The status by its name; the number itself for a status this client does not know.</summary>
    public string StatusName =>
        Enum.IsDefined(typeof(TransactionStatus), status) ? ((TransactionStatus)status).ToString() : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
