using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Tests.Economy;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Net;

/// <summary>The HUD's balance follows the server's word without taking back a coin the player saw land.</summary>
public sealed class ServerBalanceTests : IDisposable
{
    private readonly StatsWorld _w = new();
    private readonly List<string> _warnings = new();
    private (decimal Coins, decimal Dollars) _pending;

    public ServerBalanceTests()
    {
        _w.World.Log.AddSink(new WarningSink(_warnings));
        _w.Stats.Balance.Pending = () => _pending;
        Login(coins: 100, dollars: 1);
    }

    public void Dispose() => _w.Dispose();

    private StatisticModul Stats => _w.Stats;

    private static JsonObject Balance(double coins, double dollars) => new() { ["chips"] = coins, ["money"] = dollars };

    private void Login(double coins, double dollars) =>
        new InnerMessageCenter().DealMsg(new InnerMsg(Balance(coins, dollars)) { msgType = InnerMessageType.Balance });

    /// <summary>A round that paid 10 coins and 0.5 dollars is reported; its award display has not landed.</summary>
    private void Report()
    {
        Stats.PayoutReported(10, 0.5m);
        _pending = (_pending.Coins + 10, _pending.Dollars + 0.5m);
    }

    private void Land()
    {
        Stats.AddCurrency(CurrencyType.coin, 10, 0.2f);
        Stats.AddCurrency(CurrencyType.dollar, 0.5f, 0.2f);
    }

    private void Answer(double? serverCoins, double serverDollars = 1.5)
    {
        _pending = (_pending.Coins - 10, _pending.Dollars - 0.5m);
        var refused = serverCoins == null;
        var data = refused ? null : new JsonObject { ["balance"] = Balance(serverCoins!.Value, serverDollars) };
        Stats.TakeReportReply(new ReportReply(RequestUrl.userMoneyChange, data, refused, _pending.Coins == 0, 10, 0.5m));
    }

    private (float coins, float dollars) Shown() => (Stats.Coin.CurrentCurrency, Stats.Dollar.CurrentCurrency);

    /// <summary>The last value the HUD's coin counter was told to show.</summary>
    private double HudCoins() => Convert.ToDouble(_w.Commands.Last(c => c.cmd == UICommands.RefreshHUDTopBar && (int)(CurrencyType)c.args[0] == 1).args[1]);

    [Theory]
    [InlineData("answered, then lands", false, 110.0, 110f, false)]
    [InlineData("lands, then answered", true, 110.0, 110f, false)]
    [InlineData("refused, then lands", false, null, 100f, true)]
    [InlineData("lands, then refused", true, null, 100f, true)]
    [InlineData("the server holds less (a cash-out elsewhere)", true, 60.0, 60f, true)]
    public void A_pay_out_ends_at_the_server_s_figure_and_a_coin_that_landed_moves_only_when_the_server_says_otherwise(
        string order, bool landsFirst, double? server, float final, bool corrected)
    {
        Report();
        if (landsFirst) Land();
        Answer(server);
        // Between the answer and the landing nothing moves: the player sees the coins arrive once.
        if (!landsFirst) Assert.Equal((100f, 1f), Shown());
        if (!landsFirst) Land();
        Assert.True(final == Shown().coins, $"{order}: {Shown().coins}");
        Assert.Equal(final, HudCoins(), 3);
        Assert.Equal(corrected, _warnings.Count > 0);
    }

    [Fact]
    public void While_reports_wait_a_reply_for_an_earlier_one_keeps_the_coins_already_shown()
    {
        Report();
        Land();
        Report();
        Land();
        // The first of the two is answered; the second still waits.
        Answer(110);
        Assert.Equal((120f, 2f), Shown());
        Answer(120, 2);
        Assert.Equal((120f, 2f), Shown());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_login_during_the_run_shows_the_server_s_balance_plus_the_reports_still_waiting()
    {
        Report();
        Land();
        Login(coins: 100, dollars: 1);
        Assert.Equal((110f, 1.5f), Shown());
        Assert.Equal(110, HudCoins(), 3);
    }

    [Fact]
    public void A_pay_out_of_an_earlier_run_counts_when_the_server_answers_it_and_not_before()
    {
        // Left out of the balance at the start (the server may hold it already), it rises once credited.
        Stats.TakeReportReply(new ReportReply(RequestUrl.userMoneyChange, new JsonObject { ["balance"] = Balance(100, 1) }, false, true, 10, 0.5m, Carried: true));
        Assert.Equal((100f, 1f), Shown());
        Stats.TakeReportReply(new ReportReply(RequestUrl.userMoneyChange, new JsonObject { ["balance"] = Balance(110, 1.5) }, false, true, 10, 0.5m, Carried: true));
        Assert.Equal((110f, 1.5f), Shown());
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(0.7)]
    [InlineData(0.03)]
    [InlineData(2.9)]
    public void A_dollar_pay_out_that_lands_as_a_float_leaves_nothing_on_its_way(double dollars)
    {
        // 0.7 lands as 0.69999999f: the remainder must not hold the game unsettled until the next landing.
        Stats.PayoutReported(0, (decimal)dollars);
        Stats.AddCurrency(CurrencyType.dollar, (float)(dollars * 0.4), 0.2f);
        Assert.True(Stats.HasUnlanded);
        Stats.AddCurrency(CurrencyType.dollar, (float)(dollars * 0.6), 0.2f);
        Assert.False(Stats.HasUnlanded);
        Assert.Empty(_warnings);
    }

    private sealed class WarningSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) { if (level == LogLevel.Warning) lines.Add(message); }
    }
}
