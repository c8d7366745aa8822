using System.Numerics;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class RewardDisplayTests
{
    private sealed class Payer(Vector3 at, double value, bool coin) : IAwardPayer
    {
        public Vector3 AwardPosition => at;
        public double AwardValue => value;
        public bool IsCoinAward => coin;
        public int AwardBlockType => coin ? 1 : 2;
    }

    [Fact]
    public void The_pays_of_one_shot_share_one_growing_total_and_the_other_currency_stands_on_top()
    {
        using var ui = new UiPanelHarness();
        // Three neighbouring coin blocks break together, and a dollar block with them.
        for (var i = 0; i < 3; i++) UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(new Vector3(i * 1.2f, 0.5f, 4f), 20, coin: true));
        UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(new Vector3(1.2f, 0.5f, 5.2f), 0.05, coin: false));
        ui.Host.Step();

        var live = ui.Mgr.worldModul!.AwardPopUps.ToList();
        Assert.Equal(2, live.Count);
        var coins = live.Single(e => e.CoinAward);
        var dollars = live.Single(e => !e.CoinAward);
        Assert.Equal(("+" + 60.ToString("N0"), 3), (coins.awardText!.Content, coins.MergedCount));
        Assert.True(coins.Transform.LocalScale.X > 1f, "the total does not grow");
        // On screen the dollar pop-up stands above the coins' one: never across it.
        var cam = Camera.Main!;
        var c = cam.WorldToScreenPoint(coins.Transform.Position);
        var d = cam.WorldToScreenPoint(dollars.Transform.Position);
        Assert.True(d.Y > c.Y + 20f, $"coins at {c.Y}, dollars at {d.Y}");

        // A pay after the shot's pop-up has gone opens a new one.
        ui.Seconds(AwardEffect.RiseSeconds + AwardEffect.HoldSeconds + AwardEffect.FadeSeconds + 0.2f);
        Assert.Empty(ui.Mgr.worldModul.AwardPopUps);
        UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(Vector3.Zero, 20, coin: true));
        Assert.Equal(1, ui.Mgr.worldModul.AwardPopUps.Single().MergedCount);
    }

    [Fact]
    public void Each_block_s_coin_flies_to_its_counter_which_ticks_up_and_the_round_s_credit_does_not_count_it_twice()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var coin = Marlow.Game.Economy.CurrencyType.coin;
        ui.Balance.Set(coin, 100m, 0f);
        for (var i = 0; i < 3; i++) UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(new Vector3(i, 0.5f, 4f), 20, coin: true));
        Assert.Equal(3, bar.flights!.InFlight);
        Assert.Equal(HudNumbers.Coins(100), bar.coinText!.Content);

        // The coins land one after another and the counter goes up with each.
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            ui.Host.Step();
            if (seen.LastOrDefault() != bar.coinText.Content) seen.Add(bar.coinText.Content);
        }
        Assert.Equal(0, bar.flights.InFlight);
        Assert.Equal(new[] { "100", "120", "140", "160" }.Select(n => HudNumbers.Coins(int.Parse(n))), seen);

        // The round's pay-out is credited as always; the counter stays where the coins brought it.
        ui.Balance.Credit(coin, 60m, 0.2f);
        ui.Host.Step();
        Assert.Equal(HudNumbers.Coins(160), bar.coinText.Content);
        ui.Seconds(0.3f);
        Assert.Equal(HudNumbers.Coins(160), bar.coinText.Content);
        // A doubled pay-out counts up only by what the coins did not bring.
        for (var i = 0; i < 2; i++) UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(Vector3.Zero, 10, coin: true));
        ui.Seconds(1f);
        Assert.Equal(HudNumbers.Coins(180), bar.coinText.Content);
        ui.Balance.Credit(coin, 40m, 0.2f);
        Assert.Equal(HudNumbers.Coins(180), bar.coinText.Content);
        ui.Seconds(0.3f);
        Assert.Equal(HudNumbers.Coins(200), bar.coinText.Content);
        // A pay-out cut below what landed: the counter comes back to it when the round's gain is shown.
        for (var i = 0; i < 2; i++) UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(Vector3.Zero, 10, coin: true));
        ui.Seconds(1f);
        Assert.Equal(HudNumbers.Coins(220), bar.coinText.Content);
        UIManager.CallUICmd(UICommands.GetFloatAward, 5f, 0f);
        Assert.Equal(HudNumbers.Coins(205), bar.coinText.Content);
    }
}
