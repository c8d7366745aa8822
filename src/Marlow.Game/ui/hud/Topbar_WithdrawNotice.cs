using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Rules.Notices;

namespace Marlow.Game.UI;

/// <summary>
/// The withdrawal notices of the top bar's scrolling strip: after a countdown of random length, the next
/// of the withdrawals the server lists as really paid, its address masked, with its amount and currency.
/// With none listed there is no notice at all. The server tunes the gap.
/// </summary>
public sealed class Topbar_WithdrawNotice : Component, IInnerMsgDealer
{
    public const int NormalTextId = 33002;
    public const int BigTextId = 33003;
    /// <summary>A payout of this much or more is told as a big one.</summary>
    public const decimal BigAmount = 100m;
    public const string Mask = AddressMask.Stars;
    /// <summary>The currency the dollar sign stands for.</summary>
    public const string Dollars = "USD";

    /// <summary>One withdrawal the server paid, as it lists it: a masked address, the payout and its currency.</summary>
    public readonly record struct PaidWithdrawal(string Address, decimal Amount, string Currency);

    public bool inTiming;
    public float currentTiming;
    public float currentTimeLimit;
    public float resetMinTime;
    public float resetMaxTime;
    /// <summary>The paid withdrawals of the last login, newest first; the notices go through them in turn.</summary>
    public List<PaidWithdrawal> paid = new();
    private int _next;

    /// <summary>Masks an address as the strip shows it (an address the server masked stays as it is).</summary>
    public static string MaskAddress(string address) => AddressMask.Mask(address);

    /// <summary>The payout as the player reads it: "$20" for dollars, else the amount and its currency.</summary>
    public static string AmountText(PaidWithdrawal w) =>
        w.Currency is "" or Dollars ? HudNumbers.DollarAmount(w.Amount) : HudNumbers.Dollars(w.Amount) + " " + w.Currency;

    /// <summary>Starts counting towards the next notice, due after a random gap; with nothing to tell it stays stopped.</summary>
    public void RestartCountdown()
    {
        currentTiming = 0f;
        inTiming = paid.Count > 0;
        if (inTiming) currentTimeLimit = PresentationRandom.Range(resetMinTime, resetMaxTime);
    }

    protected override void Update()
    {
        if (!inTiming) return;
        currentTiming += Time.DeltaTime;
        if (currentTiming < currentTimeLimit) return;
        inTiming = false;
        RaiseNotice();
    }

    /// <summary>Raises the notice of the next paid withdrawal; with none, nothing.</summary>
    public void RaiseNotice()
    {
        if (paid.Count == 0) return;
        var w = paid[_next++ % paid.Count];
        var text = string.Format(CultureInfo.CurrentCulture, TextGetter.Get(w.Amount >= BigAmount ? BigTextId : NormalTextId), MaskAddress(w.Address), AmountText(w));
        UIManager.CallUICmd(UICommands.ShowWithdrawNotice, text);
    }

    /// <summary>The server's notice settings ("min_time", "max_time") and the withdrawals it paid ("paid").</summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.data is not JsonObject data)
        {
            CorvidDebug.Log("Notice light is not an object; the notice settings are kept.", Color.Red);
            return;
        }
        Read(data, "min_time", ref resetMinTime);
        Read(data, "max_time", ref resetMaxTime);
        paid = new List<PaidWithdrawal>();
        _next = 0;
        if (data["paid"] is not JsonArray list) return;
        foreach (var node in list)
        {
            if (node is JsonObject o && JsonText.Text(o["address"]) is { Length: > 0 } address && JsonText.TryDecimal(o["out_amount"], out var amount) && amount > 0)
                paid.Add(new PaidWithdrawal(address, amount, JsonText.Text(o["currency"])));
            else CorvidDebug.Log("A paid withdrawal of the notice light is malformed; skipped: " + LogRedaction.Json(node), Color.Red);
        }
    }

    // A value that is not a number keeps the one before, with a line in the log.
    private static void Read(JsonObject data, string key, ref float field)
    {
        if (JsonText.TryFloat(data[key], out var value)) field = value;
        else CorvidDebug.Log($"Notice light \"{key}\" is not a number: '{JsonText.Text(data[key])}'; kept {field}.", Color.Red);
    }
}
