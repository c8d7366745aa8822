/*
 * Checks the cash-out goal, first as plain calculation and then through the running game.
 * CashOutGoal.First picks a goal from a card list, and the goal turns a balance into a share of
 * the way and a line of text. The last test starts the whole game through UiPanelHarness, moves
 * the balance and compares the top bar's fill and label with what the goal gives for the same
 * dollars.
 */
using Marlow.Engine;
using Marlow.Game.Redeem;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class CashOutProgressTests
{
    private static GiftCardData Card(int type, string price) => new(price, price, "card", "9", type, 1, "PAYPAL");

    /// <summary>
    /// Past the price the share stays at 1: 75.5 against 20 gives 1, not 3.775. Just below it,
    /// 19.999 reads $19.99 and keeps the counting line, so the "now" wording waits for the full 20.
    /// </summary>
    [Theory]
    [InlineData("0", 0f, "$0 / $20 to cash out")]
    [InlineData("3.527", 0.17635f, "$3.52 / $20 to cash out")]
    [InlineData("19.999", 0.99995f, "$19.99 / $20 to cash out")]
    [InlineData("20", 1f, "Cash out $20 now!")]
    [InlineData("75.5", 1f, "Cash out $20 now!")]
    public void The_line_counts_the_dollars_toward_the_cheapest_dollar_card_and_never_rounds_up_to_it(string balance, float share, string line)
    {
        // Coin and fruit cards, and a dollar card whose price does not read, are no cash-out goal.
        var goal = CashOutGoal.First([Card(GiftCardData.Coins, "5"), Card(GiftCardData.Dollars, "100"), Card(GiftCardData.TwentyFruits, "20"),
            Card(GiftCardData.Dollars, "20"), Card(GiftCardData.Dollars, "twenty")])!;
        // The balance arrives as text because an attribute argument cannot be a decimal.
        var dollars = decimal.Parse(balance, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(20m, goal.Price);
        Assert.Equal(share, goal.Share(dollars), 4);
        Assert.Equal(line, goal.Line(dollars));
    }

    [Fact]
    public void No_dollar_card_means_no_goal() => Assert.Null(CashOutGoal.First([Card(GiftCardData.Coins, "5")]));

    [Fact]
    public void The_line_shows_once_the_cards_are_in_follows_the_dollar_counter_and_opens_the_redeem_screen()
    {
        using var ui = new UiPanelHarness();
        var line = UiTestDriver.Find("TopBar/root/cashOutProgress")!.GetComponent<CashOutProgress>()!;
        ui.Seconds(CashOutProgress.FadeSeconds + 0.1f);
        Assert.Equal(1f, line.group!.Alpha);
        // The price comes from the live goal, so the quarter and half steps below hold for
        // whatever card the test server lists.
        var price = line.Goal!.Price;

        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.dollar, price / 4, 0f);
        ui.Host.Step();
        Assert.Equal(0.25f, line.fill!.FillAmount, 3);
        Assert.Equal(line.Goal.Line(price / 4), line.label!.Content);

        // A note landing on the counter ahead of the round's credit moves the line with the counter.
        Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.AddLanded(coin: false, (double)(price / 4));
        // The landed quarter adds to the quarter already set, so the fill reaches 0.5 with no
        // further balance change.
        ui.Host.Step();
        Assert.Equal(0.5f, line.fill.FillAmount, 3);
        Assert.Equal(line.Goal.Line(price / 2), line.label.Content);

        ui.Ui.Click("TopBar/root/cashOutProgress");
        Assert.True(ui.Mgr.mainUI!.redeemPanel!.OpenCount > 0, "the redeem screen did not open");
    }
}
