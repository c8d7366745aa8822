using Marlow.Engine;
using Marlow.Game.Redeem;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Redeem;

public sealed class RedeemPanelTests
{
    [Fact]
    public void The_server_cards_with_some_left_come_in_order_then_the_two_built_in_cards()
    {
        using var f = new RedeemFixture();
        // The test server's own configuration reached the panel at start-up: its five cards, then the two built-in ones.
        Assert.Equal(7, f.Redeem.ShownCards.Count());
        Assert.Equal(new[] { 1001, 1002 }, f.Redeem.ShownCards.TakeLast(2).Select(c => c.Data!.cashOutID));

        f.CashList("[" + string.Join(",", RedeemFixture.Card(7, 1, "10", name: "first"), RedeemFixture.Card(8, 2, "500", amount: "0", name: "sold out"),
            RedeemFixture.Card(9, 2, "500", amount: "0.0", name: "none left"), RedeemFixture.Card(10, 3, "20", name: "fruity", icon: "AMAZON")) + "]");
        var cards = f.Redeem.ShownCards.ToList();
        Assert.Equal(new[] { "first", "fruity", "25 kinds of fruit = $1000", "777 = $1000" }, cards.Select(c => c.Data!.name));
        Assert.Equal("$10", cards[0].outText!.Content);
        Assert.Equal(SpriteGetter.GetSprite("MainUI/Redeem/Card_2"), cards[0].card!.Sprite);
        Assert.Equal(SpriteGetter.GetSprite("MainUI/Redeem/Card_1"), cards[1].card!.Sprite);
        Assert.Equal(SpriteGetter.GetSprite(RedeemCard.DollarIcon), cards[0].icon!.Sprite);
        Assert.Equal(SpriteGetter.GetSprite(RedeemCard.FruitIcon), cards[1].icon!.Sprite);
        Assert.Equal(SpriteGetter.GetSprite(RedeemCard.SlotsIcon), cards[3].icon!.Sprite);
    }

    [Fact]
    public void A_new_cash_list_reuses_the_cards_made_and_copies_the_template_only_for_the_surplus()
    {
        using var f = new RedeemFixture();
        var made = f.Redeem.cardItems.ToList();
        Assert.Equal(7, made.Count);

        f.CashList("[" + RedeemFixture.Card(1, 1, "5") + "]");
        Assert.Equal(made, f.Redeem.cardItems);
        Assert.Equal(3, f.Redeem.ShownCards.Count());
        Assert.Equal(4, made.Count(c => !c.GameObject.ActiveSelf));

        var nine = string.Join(",", Enumerable.Range(1, 9).Select(i => RedeemFixture.Card(i, 1, "5", name: "card " + i)));
        f.CashList("[" + nine + "]");
        Assert.Equal(11, f.Redeem.cardItems.Count);
        Assert.Equal(made, f.Redeem.cardItems.Take(7));
        Assert.Equal(11, f.Redeem.ShownCards.Count());
        var content = made[0].Transform.Parent!;
        Assert.All(f.Redeem.cardItems, c => Assert.Same(content, c.Transform.Parent));

        // A list with a card that does not read is refused whole: the cards shown stay.
        f.CashList("[" + RedeemFixture.Card(1, 1, "5") + ",{\"id\":2,\"in_type\":\"two\",\"in_amount\":\"1\"}]");
        f.CashList("[" + RedeemFixture.Card(1, 1, "lots") + "]");
        f.CashList("{\"cards\":[]}");
        Assert.Equal(11, f.Redeem.ShownCards.Count());
    }

    [Fact]
    public void Each_card_says_what_is_missing_and_the_triple_seven_card_is_never_claimed_here()
    {
        using var f = new RedeemFixture();
        f.CashList("[" + string.Join(",", RedeemFixture.Card(1, 1, "10", name: "dollars"), RedeemFixture.Card(2, 2, "5000000", name: "coins"),
            RedeemFixture.Card(3, 3, "20", name: "fruits")) + "]");
        f.Balances(4_999_999f, 9.5f);
        f.FruitKinds(19);
        f.Ui.Seconds(FruitData.RecountDelay);
        f.OpenRedeem();

        var fruits = f.CardNamed("fruits");
        Assert.Equal("Fruits:19/20", fruits.moneyText!.Content);
        Assert.Equal("Fruits:19/25", f.CardNamed("25 kinds of fruit = $1000").moneyText!.Content);
        Assert.Equal("9.5", f.CardNamed("dollars").moneyText!.Content);
        Assert.Equal("4,999,999", f.CardNamed("coins").moneyText!.Content);

        foreach (var name in new[] { "fruits", "25 kinds of fruit = $1000", "777 = $1000", "dollars", "coins" }) f.CardNamed(name).Claim();
        Assert.Equal(new[]
        {
            string.Format(TextGetter.Get(RedeemCard.FruitsShortTextId), 1),
            string.Format(TextGetter.Get(RedeemCard.FruitsShortTextId), 6),
            TextGetter.Get(RedeemCard.SlotsCardTextId),
            string.Format(TextGetter.Get(RedeemCard.DollarsShortTextId), "0.5"),
            string.Format(TextGetter.Get(RedeemCard.CoinsShortTextId), "1"),
        }, f.Notices);
        Assert.Empty(f.Opened);

        // With every kind owned the fruit cards open the page, priced in fruits only (the coin balance is not looked at).
        f.Balances(0f, 0f);
        f.FruitKinds(25);
        f.CardNamed("fruits").Claim();
        f.CardNamed("25 kinds of fruit = $1000").Claim();
        f.CardNamed("777 = $1000").Claim();
        Assert.Equal(2, f.Opened.Count());
    }

    [Fact]
    public async Task A_met_price_opens_the_servers_cash_out_page_with_an_address_the_server_accepts()
    {
        using var f = new RedeemFixture();
        f.Balances(0f, 10f);
        f.CashList("[" + RedeemFixture.Card(1, 1, "10", name: "ten") + "]");
        f.OpenRedeem();
        f.Ui.Ui.Click("MainUI/Redeem/root/ScrollView/Viewport/Content/CardItem");

        var url = Assert.Single(f.Opened);
        var server = LoopbackServer.Instance.GameBaseUrl;
        Assert.StartsWith(server + "/api/withdraw/verify?user_id=" + PlayerPrefs.GetString("user_id", "") + "&timestamp=", url);
        Assert.Matches("&signature=[0-9a-f]{40}$", url);
        Assert.DoesNotContain(f.LogLines, l => l.Contains(url[(url.IndexOf("signature=", StringComparison.Ordinal) + 10)..], StringComparison.Ordinal));

        using var browser = new HttpClient();
        using var page = await browser.GetAsync(url);
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Choose a card", await page.Content.ReadAsStringAsync());
        using var forged = await browser.GetAsync(url[..^1] + (url[^1] == '0' ? '1' : '0'));
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, forged.StatusCode);
    }

    [Fact]
    public void Every_way_in_opens_the_screens_above_their_caller_and_back_closes_them()
    {
        using var f = new RedeemFixture();
        foreach (var entry in new[] { "HUD/TopBar/root/Redeem_btn", "HUD/TopBar/root/Coin_background", "HUD/TopBar/root/Dollar_background" })
        {
            f.Ui.Ui.Click(entry);
            Assert.True(f.Redeem.GameObject.ActiveSelf, entry);
            Assert.Equal(1, UIManager.MaskCount);
            f.Ui.Ui.Click("MainUI/Redeem/root/backBtn");
            Assert.False(f.Redeem.GameObject.ActiveSelf);
        }

        f.Ui.Ui.Click("HUD/TopBar/root/Options_btn");
        Assert.True(f.Fruits.GameObject.ActiveSelf);
        f.Ui.Ui.Click("MainUI/FruitPanel/broot/redeemBtn");
        Assert.Equal(f.Fruits.Transform.GetSiblingIndex() + 1, f.Redeem.Transform.GetSiblingIndex());
        f.Ui.Ui.Click("MainUI/Redeem/root/histroyBtn");
        Assert.Equal(f.Redeem.Transform.GetSiblingIndex() + 1, f.History.Transform.GetSiblingIndex());
        Assert.Equal(3, UIManager.MaskCount);
        f.Ui.Ui.Click("MainUI/Transaction/root/backBtn");
        f.Ui.Ui.Click("MainUI/Redeem/root/backBtn");
        f.Ui.Ui.Click("MainUI/FruitPanel/root/backBtn");
        Assert.Equal(0, UIManager.MaskCount);

        // From the menu, both screens lie above it; Esc closes the topmost first.
        f.Ui.Ui.Click("HUD/TopBar/root/menuBtn");
        f.Ui.Ui.Click("MainUI/MenuPanel/root/fruitBtn");
        var menu = f.Ui.Mgr.mainUI!.menuPanel!;
        Assert.True(f.Fruits.Transform.GetSiblingIndex() > menu.Transform.GetSiblingIndex());
        Assert.Same(f.Fruits, f.Ui.Mgr.TopmostClosablePanel());
        f.Ui.Host.PressKey(Key.Escape);
        Assert.False(f.Fruits.GameObject.ActiveSelf);
        f.Ui.Ui.Click("MainUI/MenuPanel/root/redeemBtn");
        Assert.True(f.Redeem.Transform.GetSiblingIndex() > menu.Transform.GetSiblingIndex());
        Assert.Same(f.Redeem, f.Ui.Mgr.TopmostClosablePanel());
    }
}
