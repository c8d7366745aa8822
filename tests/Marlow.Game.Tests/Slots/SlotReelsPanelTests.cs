/*
 * Runs the reels panel on a 540 by 960 screen and checks its symbols, texts, buttons and motion
 * frame by frame. The constructor builds the panel, initialises it and then hands it the slot data
 * by command; tests talk to it mainly through UI commands. Open shows the panel and waits out its
 * fade, Spin starts the reels and runs the host until they stop, and PayLine reads the symbols
 * they rest on. Spin needs no game manager, because the reward is passed in with the start
 * command.
 */
using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Slots;

/// <summary>The reels panel on its own canvas in a bare world: no game manager, so a stop pays nothing.</summary>
public sealed class SlotReelsPanelTests : FreshWorld
{
    /// <summary>
    /// Not readonly, because the frame rate test replaces it with a host of another step length.
    /// </summary>
    private HeadlessHost _host;
    private readonly SlotTwoDPanel _panel;
    private readonly SlotsData _data;

    public SlotReelsPanelTests() : this(1f / 60f) { }

    private SlotReelsPanelTests(float frameSeconds)
    {
        // The screen size is set before the canvas is built, so that the layout starts from it.
        World.Screen.Width = 540;
        World.Screen.Height = 960;
        _host = new HeadlessHost(World, frameSeconds);
        var layer = UiFactory.ScreenCanvas("MainUI", 20);
        var go = SlotPrefabs.BuildPanel();
        go.Transform.SetParent(layer, false);
        _panel = go.GetComponent<SlotTwoDPanel>()!;
        _panel.InitElement(layer);
        _data = layer.GameObject.AddComponent<SlotsData>();
        // Three keys at a price of 1, so the price does not hold back the spin button unless a
        // test changes these.
        _data.spinTimes = 3;
        _data.spinCost = 1;
        UIManager.CallUICmd(UICommands.SlotTwoD_SetSlotsData, _data);
    }

    private SlotTwoDViewport View => _panel.viewport!;

    private void Open()
    {
        UIManager.CallUICmd(UICommands.SlotTwoD_OpenPanel);
        _host.RunSeconds(SlotTwoDPanel.GroupFadeSeconds);
    }

    /// <summary>Runs the reels onto the reward; returns the reels in the order they stopped.</summary>
    private List<int> Spin(SlotsRewardType type, float value = 1f, bool oncemore = false)
    {
        var stops = new List<int>();
        var ends = 0;
        // These handlers stay attached after the call, but each call counts in its own locals, so
        // a second Spin in the same test starts from zero.
        foreach (var reel in View) reel.OnStop += r => stops.Add(r.ID);
        View.OnSlotStop += () => ends++;
        UIManager.CallUICmd(UICommands.SlotTwoD_StartMove, new SlotsReward { reward_type = type, reward_value = value }, oncemore);
        Assert.True(View.Moving);
        Assert.True(_host.RunUntil(() => ends > 0, 600), "the reels did not stop");
        // Ten further steps would let a repeated stop event show itself before the count is
        // checked.
        _host.Run(10);
        Assert.Equal(1, ends);
        return stops;
    }

    /// <summary>
    /// One symbol per reel, in the viewport's own order.
    /// </summary>
    private SlotsRewardType[] PayLine() => View.Select(r => r.PayLineSymbol()).ToArray();

    /// <summary>
    /// The amount takes a plus sign and keeps its fraction, as 0.5 gives "+0.5"; the event prize
    /// has value 0 and shows a fixed text instead of a number.
    /// </summary>
    [Theory]
    [InlineData(SlotsRewardType.n2, 100f, "+100", PrizeIcon.Coin)]
    [InlineData(SlotsRewardType.fruit7, 2f, "+2", "MainUI/Turntable/fruit_107")]
    [InlineData(SlotsRewardType.m2, 0.5f, "+0.5", PrizeIcon.Dollar)]
    [InlineData(SlotsRewardType.ball, 2f, "+2", PrizeIcon.Ball)]
    [InlineData(SlotsRewardType.event_dollarcoin, 0f, SlotTwoDPanel.EventAwardText, PrizeIcon.DollarCoin)]
    public void A_prize_lands_on_the_pay_line_of_all_three_reels_and_the_right_reel_stops_last(SlotsRewardType type, float value, string award, string icon)
    {
        Open();
        var order = Spin(type, value);
        Assert.Equal(new[] { type, type, type }, PayLine());
        // Only the last stop is fixed; the order of the other two reels is left open.
        Assert.Equal(2, order.Last());
        Assert.Equal(3, order.Count);
        // The panel writes the amount in the current culture, so its decimal separator is turned
        // into a point before comparing.
        Assert.Equal(award, _panel.awardText!.Content.Replace(CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator, "."));
        // At rest each reel is back at Y = 0, and there the middle cell of page 1 lies on the pay
        // line, which is why the next check reads StaticRects[1].Items[1].
        Assert.All(View, r => Assert.Equal(0f, r.Y, 3));
        Assert.Equal(_panel.SpriteOf(type), View[1].StaticRects[1].Items[1].iconImg!.Sprite);
        Assert.NotNull(_panel.SpriteOf(type));

        // The amount says what it is: its icon stands just left of the number, clear of it.
        var shown = _panel.awardIcon!;
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.NotNull(shown.Sprite);
        Assert.Same(ResLoad.GetSprite(icon), shown.Sprite);
        var iconRect = (RectTransform)shown.Transform;
        // The icon's right edge must not pass the left edge of the centred text. With a text 80
        // wide that edge is at -40, so an icon 40 wide at X = -70 ends at -50 and fits.
        Assert.True(iconRect.AnchoredPosition.X + iconRect.SizeDelta.X / 2f <= -_panel.awardText.PreferredWidth / 2f);

        // The next spin starts with neither.
        UIManager.CallUICmd(UICommands.SlotTwoD_StartMove, new SlotsReward { reward_type = SlotsRewardType.none }, false);
        Assert.Equal("", _panel.awardText.Content);
        Assert.False(shown.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_blank_never_puts_three_equal_symbols_on_the_pay_line()
    {
        Open();
        // Set directly, so that results can be drawn 500 times without running a spin.
        View.currentReward = new SlotsReward { reward_type = SlotsRewardType.none };
        var leftMatchesMiddle = false;
        for (var i = 0; i < 500; i++)
        {
            // Index [1][1] is the middle cell of page 1, the one that ends on the pay line.
            var line = Enumerable.Range(0, 3).Select(id => View.GetRandomTypeData_Result(id)[1][1]).ToArray();
            Assert.False(line[0] == line[1] && line[1] == line[2]);
            leftMatchesMiddle |= line[0] == line[1];
        }
        // Left and middle must match at least once, so a blank is not made by simply forbidding
        // pairs.
        Assert.True(leftMatchesMiddle);

        Spin(SlotsRewardType.none);
        var shown = PayLine();
        Assert.False(shown[0] == shown[1] && shown[1] == shown[2]);
        Assert.Equal("", _panel.awardText!.Content);
        Assert.False(_panel.awardIcon!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each round looks at 3 pages of 3 cells on every reel, which with three reels is 27 cells a
    /// round and 8,100 in all. That is enough for the share of fruits to settle inside the range.
    /// </summary>
    [Fact]
    public void The_idle_reels_show_no_row_of_three_equal_symbols_and_fruits_fill_about_a_fifth()
    {
        var fruits = 0;
        var cells = 0;
        for (var i = 0; i < 300; i++)
        {
            var data = View.GetRandomTypeData_Open();
            for (var page = 0; page < 3; page++)
                for (var cell = 0; cell < 3; cell++)
                {
                    // Compares the same page and cell across the three reels, since a row runs
                    // across them.
                    Assert.False(data[0][page][cell] == data[1][page][cell] && data[1][page][cell] == data[2][page][cell]);
                    foreach (var reel in data)
                    {
                        cells++;
                        if (reel[page][cell].IsFruit()) fruits++;
                    }
                }
        }
        Assert.InRange(fruits / (double)cells, 0.17, 0.25);
        Assert.Equal(33, View.RewardTypes.Length);
        Assert.Equal(SlotsRewardType.fruit1, View.RewardTypes[8]);
    }

    /// <summary>
    /// The button needs keys of at least the price: 1 key at a price of 2 is too few, 2 at 2 is
    /// enough. Too few keys also bring the hint and the warning colour, but never lock the close
    /// button.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    public void The_cost_text_warns_and_the_spin_button_waits_when_keys_are_below_the_price(int keys, int cost, bool canSpin)
    {
        Marlow.Game.Support.TextGetter.Init();
        _data.spinTimes = keys;
        _data.spinCost = cost;
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, keys, cost);
        Open();
        Assert.Equal($"Keys {keys} · a spin costs {cost}", _panel.costText!.Content);
        Assert.Equal(keys < cost, _panel.keyHintText!.Content.Length > 0);
        Assert.Equal(canSpin ? _panel.normalColor : _panel.warningColor, _panel.costText.Color);
        Assert.Equal(canSpin, _panel.spinBtn!.Interactable);
        Assert.True(_panel.closeBtn!.Interactable);

        // A key arriving while the machine stands open reaches its spin button.
        _data.spinTimes = cost;
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, cost, cost);
        Assert.True(_panel.spinBtn.Interactable);
    }

    /// <summary>
    /// A blank normal spin locks both buttons until the offer is declined. A once-more spin has no
    /// further offer to wait for, so its blank must leave them usable.
    /// </summary>
    [Fact]
    public void After_a_blank_normal_spin_the_buttons_wait_for_the_offer_and_after_a_once_more_spin_they_do_not()
    {
        Open();
        Spin(SlotsRewardType.none);
        Assert.False(_panel.closeBtn!.Interactable);
        Assert.False(_panel.spinBtn!.Interactable);
        UIManager.CallUICmd(UICommands.SlotTwoD_OncemoreNothanks);
        Assert.True(_panel.closeBtn.Interactable);
        Assert.True(_panel.spinBtn.Interactable);

        Spin(SlotsRewardType.none, oncemore: true);
        Assert.True(_panel.closeBtn.Interactable);
        Assert.True(_panel.spinBtn.Interactable);
    }

    [Fact]
    public void The_fruit_count_changes_after_its_delay_or_at_once_without_one()
    {
        // The count may come as a string or as a number, and the delay may be left out. The checks
        // at 0.4 and 0.55 seconds lie on either side of the 0.5 second delay.
        UIManager.CallUICmd(UICommands.RefreshAllFruitNum, "4", 0.5f);
        _host.RunSeconds(0.4f);
        Assert.Equal("0/25", _panel.fruitNumText!.Content);
        _host.RunSeconds(0.15f);
        Assert.Equal("4/25", _panel.fruitNumText.Content);
        UIManager.CallUICmd(UICommands.RefreshAllFruitNum, 7);
        Assert.Equal("7/25", _panel.fruitNumText.Content);
    }

    [Fact]
    public void Balances_are_set_at_once_while_hidden_and_counted_up_while_open_and_the_ball_stock_shows_once_known()
    {
        UIManager.CallUICmd(UICommands.RefreshHUDTopBar, (int)CurrencyType.coin, 1500f, 0.2f, 0f);
        Assert.Equal(1500.ToString("N0", CultureInfo.CurrentCulture), _panel.coinText!.Content);
        UIManager.CallUICmd(UICommands.SetHealthCount, 2, 5);
        Assert.False(_panel.healthFill!.GameObject.ActiveInHierarchy);

        Open();
        // The stock was sent while the panel was closed, so it must have been kept until the panel
        // opened.
        Assert.Equal("2/5", _panel.healthText!.Content);
        // The fill starts at a tenth and spreads the rest over the stock: 2 of 5 gives 0.1 + 0.9 *
        // 0.4 = 0.46. A stock above the maximum, such as 9 of 5, stops at 1.
        Assert.Equal(0.1f + 0.9f * 0.4f, _panel.healthFill.FillAmount, 4);
        UIManager.CallUICmd(UICommands.SetHealthCount, 9, 5);
        Assert.Equal(1f, _panel.healthFill.FillAmount, 4);

        UIManager.CallUICmd(UICommands.RefreshHUDTopBar, (int)CurrencyType.dollar, 2f, 1f, 1f);
        _host.RunSeconds(0.5f);
        var halfway = float.Parse(_panel.dollarText!.Content, CultureInfo.CurrentCulture);
        // The balance counts from 1 to 2 within a second, so half a second in it should read about
        // 1.5; the wide range allows for the frame step and rounding.
        Assert.InRange(halfway, 1.3f, 1.7f);
        _host.RunSeconds(0.6f);
        Assert.Equal(2f.ToString("0.##", CultureInfo.CurrentCulture), _panel.dollarText.Content);
    }

    /// <summary>
    /// A reel covers two pages in singleRectTime. With a page of 300 and a time of 0.2, for
    /// example, that is 3000 units a second, or 100 in each frame at 30 frames a second.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_reel_moves_the_same_distance_every_frame_at_any_frame_rate(int fps)
    {
        _host = new HeadlessHost(World.Current, 1f / fps);
        Open();
        var reel = View[0];
        var page = ((RectTransform)reel.StaticRects[0].Transform).SizeDelta.Y;
        var config = View.moveConfig;
        var speed = 2f * page / config.singleRectTime;
        var scrolling = config.singleRectTime / 2f + config.rectMoveCount * config.singleRectTime;

        UIManager.CallUICmd(UICommands.SlotTwoD_StartMove, new SlotsReward { reward_type = SlotsRewardType.n1 }, false);
        var steps = new List<float>();
        var last = reel.Y;
        // Ends before the steady scrolling does, because the reel's final move onto its result
        // need not keep this speed.
        for (var t = 0f; t + 1f / fps < scrolling; t += 1f / fps)
        {
            _host.Step();
            var moved = last - reel.Y;
            // With a page of 300, a reel at -590 that moves 20 and jumps up by 600 stands at -10:
            // the difference is -580, and adding 600 gives back 20.
            if (moved < 0f) moved += 2f * page; // the jump back up by two pages
            steps.Add(moved);
            last = reel.Y;
        }
        // Without this an empty list would pass the check below, which then skips the first frame
        // and allows the others 2 percent.
        Assert.True(steps.Count > 10);
        Assert.All(steps.Skip(1), d => Assert.Equal(speed / fps, d, speed / fps * 0.02f));
    }
}
