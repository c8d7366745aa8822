using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Redeem;
using Marlow.Game.Tests.UI;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Redeem;

/// <summary>
/// The game started against the test server, with the redeem, fruit and history screens at hand, the
/// notices they show, and the player's balances and fruits set the way the server's replies set them.
/// </summary>
public sealed class RedeemFixture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public RedeemFixture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        UIManager.RegisterCMD(UICommands.ShowNotice, a => Notices.Add((string)a[0]));
        // These screens are shown with balances the test sets and the server does not hold: the account is not read back.
        Ui.Mgr.mainUI!.accountRefresh!.Enabled = false;
        Ui.Game.World.Log.AddSink(new LineSink(LogLines));
    }

    /// <summary>Every log line written since the fixture was made.</summary>
    public List<string> LogLines { get; } = new();

    private sealed class LineSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (lines) lines.Add(message);
        }
    }

    public UiPanelHarness Ui { get; } = new();
    public List<string> Notices { get; } = new();
    public RedeemPanel Redeem => Ui.Mgr.mainUI!.redeemPanel!;
    public FruitPanel Fruits => Ui.Mgr.mainUI!.fruitPanel!;
    public TransactionPanel History => Ui.Mgr.mainUI!.transactionPanel!;

    /// <summary>The pages the game asked the browser to open.</summary>
    public IEnumerable<string> Opened => Ui.Bridge.Sent(Marlow.Game.Bridge.OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL);

    public void Balances(float coins, float dollars)
    {
        var stats = GameManager.Instance!.statisticModul!;
        stats.ChangeCurrencyToValue(CurrencyType.coin, coins, 0f);
        stats.ChangeCurrencyToValue(CurrencyType.dollar, dollars, 0f);
    }

    /// <summary>The login's fruit map: one of each of the first <paramref name="kinds"/> kinds.</summary>
    public void FruitKinds(int kinds)
    {
        var map = new JsonObject();
        for (var k = 0; k < 25; k++) map[(101 + k).ToString(CultureInfo.InvariantCulture)] = k < kinds ? 1 : 0;
        Fruits.fruitData!.DealMsg(new InnerMsg(map) { msgType = InnerMessageType.Fruit });
    }

    /// <summary>A configuration's "cash" array, through the bus as the configuration reply sends it.</summary>
    public void CashList(string json) =>
        GameManager.Instance!.innerMessageCenter!.DealMsg(new InnerMsg(JsonNode.Parse(json)) { msgType = InnerMessageType.CashList });

    public static string Card(int id, int type, string price, string amount = "10", string name = "card", string icon = "PAYPAL") =>
        $"{{\"id\":{id},\"in_type\":{type},\"in_amount\":\"{price}\",\"out_amount\":\"{price}\",\"name\":\"{name}\",\"amount\":\"{amount}\",\"icon\":\"{icon}\"}}";

    public void OpenRedeem()
    {
        UIManager.CallUICmd(UICommands.OpenCashOut_Coin);
        Ui.Host.Step();
    }

    public RedeemCard CardNamed(string name) => Redeem.ShownCards.Single(c => c.Data!.name == name);

    public void Dispose()
    {
        Ui.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
