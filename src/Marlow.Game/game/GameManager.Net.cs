using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.UI;
using Marlow.Game.Bridge;

namespace Marlow.Game.Gameplay;

// The game manager's side of the server connection: the facade, the message centre, the two reply
// events and the start of the server chain.
public sealed partial class GameManager
{
    /// <summary>The request, bridge and ad facade found on the bridge receiver object.</summary>
    public IOrvanUtil? util;

    /// <summary>The message bus and the server API.</summary>
    public InnerMessageCenter? innerMessageCenter;

    /// <summary>Set by the A/B test "perfect" in group "B"; nothing reads it, every perfect round opens the wheel.</summary>
    public bool perfectShowTurntable;

    /// <summary>
    /// The manager's first set-up: finds the facade on the bridge receiver object, subscribes to its failure and
    /// success events in that order, and creates the message centre with it. The facade is added to the
    /// receiver object when the scene did not bring one.
    /// </summary>
    public void InitNet()
    {
        util = FindOrAddFacade();
        util.OnReceiveFailureTask += OnReceiveFailureTask;
        util.OnReceiveSuccessTask += OnReceiveSuccessTask;
        innerMessageCenter = new InnerMessageCenter(util);
        innerMessageCenter.OnPerfectShowTurntable += () => perfectShowTurntable = true;
        // Read when each money report is sent; the statistics module is made after this.
        innerMessageCenter.DestoryBlockCountSource = () => statisticModul?.DestoryBlockCount ?? 0;
        // The balances follow the server's word: each pay-out reported, each report answered.
        innerMessageCenter.Reports!.OnWritten += entry => statisticModul?.PayoutReported(entry.Coins, entry.Dollars);
        innerMessageCenter.OnReportReply += reply => statisticModul?.TakeReportReply(reply);
        innerMessageCenter.OnAccountBalance += balance => statisticModul?.TakeAccountBalance(balance);
        // The board follows the server's deal: its seeds, and its board where it counted a round otherwise.
        innerMessageCenter.RoundFieldsSource = () => mapModul?.RoundReportFields() ?? new Dictionary<string, string>();
        innerMessageCenter.OnLoginBoard += data => mapModul?.TakeDealReply(data, login: true);
        innerMessageCenter.OnReportReply += reply =>
        {
            if (!reply.Round || reply.Refused || reply.Data is not { } data) return;
            mapModul?.TakeDealReply(data, login: false);
            if (data["round"] is System.Text.Json.Nodes.JsonObject round && JsonText.TryBool(round["claim_refused"], out var refused) && refused)
                Debug.LogWarning("The server counted the round otherwise: it paid " + JsonText.Text(round["chips"]) + " coins and $" +
                                 JsonText.Text(round["money"]) + " (perfect " + JsonText.Text(round["perfect"]) + ") for " + reply.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                 " coins and $" + reply.Dollars.ToString(System.Globalization.CultureInfo.InvariantCulture) + " reported; its figures stand" +
                                 (round["unverified"] is { } why ? " (" + JsonText.Text(why) + ")." : "."));
        };
    }

    /// <summary>Run once the statistics module is made: the balance counts what the outbox still holds, and the top bar shows it.</summary>
    public void WireReports()
    {
        if (statisticModul == null) return;
        if (innerMessageCenter?.Reports is { } reports) statisticModul.Balance.Pending = reports.PendingMoney;
        UIManager.Instance?.hud?.topBar?.Bind(statisticModul.Balance);
    }

    private static IOrvanUtil FindOrAddFacade()
    {
        var receiver = GameObject.Find(OrvanUtils.ReceiverName);
        if (receiver == null)
        {
            receiver = new GameObject(OrvanUtils.ReceiverName);
            DontDestroyOnLoad(receiver);
        }
        return receiver.GetComponent<IOrvanUtil>() ?? receiver.AddComponent<OrvanUtil>();
    }

    /// <summary>The body of the connection start: the loading panel, then the version check that begins the chain.</summary>
    public void StartServerConnection()
    {
        UIManager.CallUICmd(UICommands.LoadingPanelOpen);
        innerMessageCenter?.CheckUpgrade();
    }

    /// <summary>The facade's success event: every reply but the version check updates the server time first.</summary>
    public void OnReceiveSuccessTask(OrvanRequestMsg message)
    {
        if (message.requestUrl != RequestUrl.checkVersion) UpdateServerTime(message);
        innerMessageCenter?.DealSuccessfulMessage(message);
    }

    public void OnReceiveFailureTask(OrvanRequestMsg message) => innerMessageCenter?.DealFailureMessage(message);

    /// <summary>The ball-stock handler reads each reply's "time" and "tag"; its module fills this in.</summary>
    partial void UpdateServerTime(OrvanRequestMsg message);
}
