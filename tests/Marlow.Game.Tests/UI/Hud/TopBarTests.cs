/*
 * Drives the top bar of a started game and reads back what it shows. Balance changes go through
 * the harness's PlayerBalance, while fruit, key, wheel and button states are set with UIManager
 * commands, after which the tests check texts, fills, positions, colours and rotation. Timed
 * effects need the host's clock moved on with Seconds or Step. Every test starts its own harness
 * and disposes it at the end.
 */
using System.Globalization;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class TopBarTests
{
    /// <summary>
    /// These are cast straight to CurrencyType, so they must match that enum's numbers.
    /// </summary>
    private const int Coin = 1, Dollar = 2;

    /// <summary>
    /// Coins lose their fraction (999.9 reads 999) and are grouped by thousands, while dollars keep
    /// their cents without trailing zeros (3.0 reads 3).
    /// </summary>
    [Theory]
    [InlineData(Coin, "999.9", "999")]
    [InlineData(Dollar, "12.5", "12.5")]
    [InlineData(Dollar, "3.0", "3")]
    [InlineData(Coin, "1234567.0", "1,234,567")]
    public void A_counter_with_no_change_time_shows_its_total_at_once(int currency, string total, string shown)
    {
        using var ui = new UiPanelHarness();
        var prior = CultureInfo.CurrentCulture;
        // The expected "1,234,567" needs a comma as group separator, so the culture is pinned here
        // and put back in the finally block, where it runs even if the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            ui.Balance.Set((Marlow.Game.Economy.CurrencyType)currency, decimal.Parse(total, CultureInfo.InvariantCulture), 0f);
            var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
            Assert.Equal(shown, (currency == Coin ? bar.coinText : bar.dollarText)!.Content);
        }
        finally { CultureInfo.CurrentCulture = prior; }
    }

    [Fact]
    public void Counters_count_from_the_previous_total_and_a_new_change_takes_over()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        // A change time of zero puts the counter at its total at once, which gives the timed
        // change below a known start.
        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.coin, 200.7m, 0f);
        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.coin, 1000m, 1f);
        Assert.Equal(HudNumbers.Coins(200), bar.coinText!.Content);
        ui.Seconds(0.5f);
        var halfway = double.Parse(bar.coinText.Content, NumberStyles.Number, CultureInfo.CurrentCulture);
        // Halfway from 200.7 to 1000 is about 600; the margin of 40 on each side allows for frame
        // steps.
        Assert.InRange(halfway, 560, 640);
        // The first count still has half a second to run. Waiting a full second afterwards would
        // let it reach 1000 if it were still alive.
        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.coin, 50m, 0f);
        ui.Seconds(1f);
        Assert.Equal("50", bar.coinText.Content); // the running count was replaced, not resumed

        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.dollar, 1m, 0f);
        ui.Balance.Set(Marlow.Game.Economy.CurrencyType.dollar, 2.5m, 0.5f);
        ui.Seconds(0.6f);
        Assert.Equal(HudNumbers.Dollars(2.5m), bar.dollarText!.Content);
    }

    [Fact]
    public void The_fruit_count_shows_at_once_or_after_its_delay()
    {
        using var ui = new UiPanelHarness();
        var text = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.fruitNumText!;
        // The count is passed as text here and as a number below, and the command takes both. The
        // last argument is the delay in seconds.
        UIManager.CallUICmd(UICommands.RefreshAllFruitNum, "7", 0f);
        Assert.Equal("7/25", text.Content);

        UIManager.CallUICmd(UICommands.RefreshAllFruitNum, 9, 1.5f);
        // The two waits straddle the 1.5 second delay: at 1.4 the old count must still stand, at
        // 1.6 the new one must show.
        ui.Seconds(1.4f);
        Assert.Equal("7/25", text.Content);
        ui.Seconds(0.2f);
        Assert.Equal("9/25", text.Content);
    }

    /// <summary>
    /// Without a second argument the dot needs both a full progress and a lucky-free status of 0.
    /// With one, the argument wins over the progress: true shows the dot at 0.4.
    /// </summary>
    [Theory]
    [InlineData(1.0f, null, 0, true)]
    [InlineData(1.0f, null, 2, false)]  // the lucky-free spin is used today
    [InlineData(0.4f, true, 0, true)]   // a second argument decides
    [InlineData(0.4f, null, 0, false)]
    [InlineData(1.0f, false, 1, false)]
    public void The_wheel_red_dot_follows_the_progress_unless_told(float fill, bool? dot, int luckyFreeStatus, bool shown)
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        // Replacing the status source lets a case choose the status without any server data, and
        // it has to happen before the command is called.
        bar.LuckyFreeStatus = () => luckyFreeStatus;
        // A null case leaves the second argument out altogether instead of passing null.
        if (dot is { } d) UIManager.CallUICmd(UICommands.RefreshTurntableProgress, fill, d);
        else UIManager.CallUICmd(UICommands.RefreshTurntableProgress, fill);
        Assert.Equal(fill, bar.turntableProgress!.FillAmount);
        Assert.Equal(shown, bar.turntableRedPoint!.ActiveSelf);
    }

    [Fact]
    public void The_key_count_always_shows_and_its_red_dot_only_above_zero()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        UIManager.CallUICmd(UICommands.RefreshSpinNum, 3);
        Assert.True(bar.spinRedPoint!.ActiveSelf);
        UIManager.CallUICmd(UICommands.RefreshSpinNum, 0);
        Assert.False(bar.spinRedPoint.ActiveSelf);
        Assert.Equal("0", bar.spinNumText!.Content);
    }

    [Fact]
    public void Without_the_spin_button_the_wheel_button_takes_its_place_and_goes_back_after()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var spinAt = bar.spinBtn!.Transform.Position;
        var wheelAt = bar.turntableBtn!.Transform.Position;
        // If both buttons shared one position from the start, the move checked below would prove
        // nothing.
        Assert.NotEqual(spinAt, wheelAt);

        UIManager.CallUICmd(UICommands.SetSpinBtnEnable, false);
        Assert.False(bar.spinBtn.GameObject.ActiveSelf);
        Assert.Equal(spinAt, bar.turntableBtn.Transform.Position);
        ui.Host.Step();
        ui.Ui.Click("HUD/TopBar/root/turntable_btn"); // where the spin button was, and clickable there

        UIManager.CallUICmd(UICommands.SetSpinBtnEnable, true);
        Assert.Equal(wheelAt, bar.turntableBtn.Transform.Position);
    }

    [Fact]
    public void The_buttons_raise_their_commands_and_a_disabled_wheel_is_tinted()
    {
        using var ui = new UiPanelHarness();
        var raised = new List<UICommands>();
        foreach (var cmd in new[] { UICommands.OpenCashOut_Coin, UICommands.OpenCashOut_Dollar, UICommands.OpenFruitPanel,
                     UICommands.SlotTwoD_OpenPanel, UICommands.OpenTurnTable_LuckyFree })
            UIManager.RegisterCMD(cmd, _ => raised.Add(cmd));
        // Six clicks give six commands in this order, and the coin background and the redeem
        // button raise the same one.
        foreach (var path in new[] { "Coin_background", "Dollar_background", "Options_btn", "Redeem_btn", "spin_btn", "turntable_btn" })
        {
            ui.Ui.Click("HUD/TopBar/root/" + path);
            ui.Mgr.TopmostClosablePanel()?.OnEscape(); // the screen it opened, so the bar is uncovered again
        }
        Assert.Equal(new[] { UICommands.OpenCashOut_Coin, UICommands.OpenCashOut_Dollar, UICommands.OpenFruitPanel,
            UICommands.OpenCashOut_Coin, UICommands.SlotTwoD_OpenPanel, UICommands.OpenTurnTable_LuckyFree }, raised);

        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        UIManager.CallUICmd(UICommands.InteractableTurntableBtn, false);
        Assert.False(bar.turntableBtn!.Interactable);
        Assert.Equal(bar.turntableBtn.DisabledColor, bar.turntableArrow!.Color);
        // Called without an argument, the command enables the button again, so the tint returns to
        // the normal colour.
        UIManager.CallUICmd(UICommands.InteractableTurntableBtn);
        Assert.Equal(bar.turntableBtn.NormalColor, bar.turntableProgress!.Color);
    }

    [Fact]
    public void The_wheel_animations_pause_and_play_on_command()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        ui.Seconds(4f); // the disc starts turning 3 s in
        UIManager.CallUICmd(UICommands.SetTruntableAnim_LuckyFree, false);
        // The rotation is taken after the pause, so a disc that kept turning would differ a second
        // later.
        var still = bar.turntableMain!.Transform.LocalRotation;
        ui.Seconds(1f);
        Assert.Equal(still, bar.turntableMain.Transform.LocalRotation);
        UIManager.CallUICmd(UICommands.SetTruntableAnim_LuckyFree, true);
        ui.Seconds(0.5f);
        Assert.NotEqual(still, bar.turntableMain.Transform.LocalRotation);
    }
}
