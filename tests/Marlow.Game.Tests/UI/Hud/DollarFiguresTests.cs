/*
 * Holds the dollar displays to one written form and the dollar counter to its value through a
 * coin-only round. The first test feeds one amount to the counter, cash-out line, redeem screen,
 * card, history row, round gain and wheel sector, strips the text around each figure and compares
 * them. The second replays the balance calls of a round that pays coins and watches the dollar
 * changes.
 */
using System.Globalization;
using Marlow.Game.Economy;
using Marlow.Game.Redeem;
using Marlow.Game.Tests.Redeem;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

/// <summary>Every dollar figure on screen writes one balance the same way, cut down to the cent.</summary>
public sealed class DollarFiguresTests
{
    /// <summary>
    /// The third decimals separate cutting from rounding up: 4.225 must read 4.22, not 4.23. 1.9
    /// and 3.05 guard the other side, because as floats they lie slightly below their decimal
    /// value, and a plain cut of 3.05 would give 3.04.
    /// </summary>
    [Theory]
    [InlineData("1.9", "1.9")]
    [InlineData("3.05", "3.05")]
    [InlineData("4.225", "4.22")]
    [InlineData("4.325", "4.32")]
    [InlineData("0.025", "0.02")]
    public void Each_balance_reads_the_same_on_every_dollar_display(string server, string figure)
    {
        using var f = new RedeemFixture();
        f.CashList("[" + RedeemFixture.Card(1, GiftCardData.Dollars, "20", name: "transfer") + "]");
        var amount = decimal.Parse(server, CultureInfo.InvariantCulture);
        f.Ui.Balance.TakeServer(0m, amount, why: null);
        f.OpenRedeem();
        f.Ui.Host.Step();

        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var line = UiTestDriver.Find("TopBar/root/cashOutProgress")!.GetComponent<CashOutProgress>()!;
        var row = f.History.itemPrefab!;
        row.Fill(new TransactionDataArg { status = 1, out_amount = amount, name = "transfer" });
        // The round gain and the wheel sector take a float, while the other displays start from
        // the decimal balance.
        UIManager.CallUICmd(UICommands.GetFloatAward, 0f, float.Parse(server, CultureInfo.InvariantCulture));
        var floatAward = f.Ui.Mgr.hud!.floatAward!.dollarText!.Content;

        // Taking the first word of the cash-out line works only while the balance is below the 20
        // dollar card, since from there on the line begins with words instead of the amount.
        var shown = new Dictionary<string, string>
        {
            ["counter"] = bar.dollarText!.Content,
            ["cash-out line"] = line.label!.Content.Split(' ')[0].TrimStart('$'),
            ["redeem screen"] = f.Redeem.dollarText!.Content,
            ["dollar card"] = f.CardNamed("transfer").moneyText!.Content,
            ["history"] = row.outText!.Content.Split(' ')[0].TrimStart('$'),
            ["round gain"] = floatAward.TrimStart('+', ' '),
            ["wheel sector"] = new Marlow.Game.Turntable.TurnData { reward_type = Marlow.Game.Slots.SlotsRewardType.m1, reward_value = float.Parse(server, CultureInfo.InvariantCulture) }
                .show_text.TrimStart('$'),
        };
        Assert.All(shown, kv => Assert.True(kv.Value == figure, $"{kv.Key} shows {kv.Value}, not {figure}"));
    }

    [Fact]
    public void A_round_paying_only_coins_never_lowers_the_dollar_counter()
    {
        using var f = new RedeemFixture();
        var stats = Marlow.Game.Gameplay.GameManager.Instance!.statisticModul!;
        // 4.325 has a hidden half cent, so a step that wrote back a rounded or cut value would
        // show up in the recorded changes.
        stats.Balance.TakeServer(50m, 4.325m, why: null);
        var before = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.dollarText!.Content;
        var dollarsShown = new List<decimal>();
        stats.Balance.Changed += c => { if (c.Type == CurrencyType.dollar) dollarsShown.Add(c.New); };

        // Coins land first, then the payout is capped, reported and credited, and the server's
        // total of 70 (50 + 20) comes last with the dollars unchanged.
        stats.Balance.Land(CurrencyType.coin, 20m);
        stats.Balance.CapLanded(20m, 0m);
        stats.PayoutReported(20m, 0m);
        stats.AddCurrency(CurrencyType.coin, 20f, 0.2f);
        stats.AddCurrency(CurrencyType.dollar, 0f, 0.2f);
        stats.Balance.TakeServer(70m, 4.325m, "reply");
        f.Ui.Seconds(0.5f);

        Assert.Equal("4.32", before);
        Assert.Equal(before, Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.dollarText.Content);
        // This also passes when no dollar change was raised; what it forbids is a change to
        // another value, even a brief one.
        Assert.All(dollarsShown, d => Assert.Equal(4.325m, d));
    }
}
