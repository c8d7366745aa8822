using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// Keeps the player's withdrawals and balances as the server has them while they matter: the history
/// (which brings the balances with it) is read when the window comes back into focus (the player returns
/// from the cash-out page in the browser), when the redeem screen opens, and every few seconds while the
/// redeem screen or the history is open. A withdrawal the operator settles is told once, a refusal with
/// its reason and the refund.
/// </summary>
public sealed class AccountRefresh : Component
{
    /// <summary>Seconds between two readings while the redeem screen or the history is open.</summary>
    public const float PollSeconds = 4f;
    /// <summary>A reading not answered by then no longer holds the next one back.</summary>
    public const float AnswerSeconds = 15f;

    public const string PaidText = "Your cash-out of {0} is paid.";
    public const string RefusedText = "Cash-out of {0} refused: {1}. Refunded: {2}.";
    public const string RefusedNoReasonText = "Cash-out of {0} refused. Refunded: {1}.";

    private float _sinceAsked = float.PositiveInfinity;
    private bool _asking;
    private Dictionary<int, int>? _statuses;

    public RedeemPanel? redeem;
    public TransactionPanel? history;

    /// <summary>Readings asked of the server so far.</summary>
    public int Asked { get; private set; }

    /// <summary>Follows the history's replies: each one answers the reading and may settle a withdrawal.</summary>
    public void Watch(TransactionData data) => data.OnRecieveTransactionData += Took;

    /// <summary>Asks for the history (and with it the balances) unless a reading is already on its way.</summary>
    public void Refresh()
    {
        if (!Enabled || (_asking && _sinceAsked < AnswerSeconds)) return;
        var util = GameManager.Instance?.util;
        if (util == null || util.GetAuthorization().Length == 0) return;
        _asking = true;
        _sinceAsked = 0f;
        Asked++;
        util.SendRequestMessage(new OrvanRequestMsg(RequestUrl.WithdrawHistory), new Dictionary<string, string>());
    }

    protected override void Update()
    {
        _sinceAsked += Time.UnscaledDeltaTime;
        var open = redeem is { GameObject.ActiveSelf: true } || history is { GameObject.ActiveSelf: true };
        if (open && _sinceAsked >= PollSeconds) Refresh();
    }

    /// <summary>Back from the browser (or any other window): the cash-out may have moved the account.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Refresh();
    }

    private void Took(List<TransactionDataArg> records)
    {
        _asking = false;
        var first = _statuses == null;
        var before = _statuses ?? new Dictionary<int, int>();
        _statuses = records.ToDictionary(r => r.id, r => r.status);
        if (first) return;
        foreach (var r in records)
        {
            // Only a change seen here is told: a withdrawal settled before this run was told by its history.
            if (!before.TryGetValue(r.id, out var was) || was == r.status) continue;
            if (r.status == (int)TransactionStatus.Success) Notice(string.Format(CultureInfo.CurrentCulture, PaidText, HudNumbers.DollarAmount(r.out_amount)));
            else if (r.status == (int)TransactionStatus.Failed) Notice(RefusalText(r));
        }
    }

    /// <summary>What a refusal gave back, in the currency the card took.</summary>
    public static string RefusalText(TransactionDataArg r)
    {
        var payout = HudNumbers.DollarAmount(r.out_amount);
        var back = r.freeze_type switch
        {
            1 => HudNumbers.DollarAmount(r.freeze_amount),
            2 => HudNumbers.Coins(r.freeze_amount) + " coins",
            _ => "the fruits",
        };
        return r.reason.Length > 0
            ? string.Format(CultureInfo.CurrentCulture, RefusedText, payout, r.reason, back)
            : string.Format(CultureInfo.CurrentCulture, RefusedNoReasonText, payout, back);
    }

    private static void Notice(string text)
    {
        Debug.Log("Cash-out settled: " + text);
        UIManager.CallUICmd(UICommands.ShowNotice, text);
    }
}
