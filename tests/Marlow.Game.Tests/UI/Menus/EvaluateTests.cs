/*
 * Checks when the rating request panel may appear and what an answer does to the stored count. A
 * harness runs the UI, the game page is written into the client settings, EvaluatePanel.RateState
 * is set, and ShowEvaluate then either opens the panel or does nothing. Results are read from the
 * panel, the mask count and the messages sent over the bridge. RateState is reached through the
 * type, not through a panel, so each test sets it before sending the command.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Menus;

public sealed class EvaluateTests
{
    private const string GamePage = "https://example.com/marlow";

    private static UiPanelHarness WithGamePage(string page = GamePage)
    {
        var ui = new UiPanelHarness();
        Marlow.Game.Net.ClientSettings.Current.SetFileValue(BuildLinks.GamePageKey, page);
        return ui;
    }

    [Theory]
    [InlineData("")]
    [InlineData("market://details?id=com.test.marlow")]
    public void Without_a_game_page_in_the_settings_the_request_is_never_made(string page)
    {
        using var ui = WithGamePage(page);
        EvaluatePanel.RateState = 0;
        UIManager.CallUICmd(UICommands.ShowEvaluate);
        Assert.False(ui.Mgr.mainUI!.evaluatePanel!.GameObject.ActiveSelf);
        Assert.Equal(0, UIManager.MaskCount);
    }

    /// <summary>
    /// Three stars add one to the stored count (0 to 1, 1 to 2), while four or five put it at 2
    /// whatever it was.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, false)]
    [InlineData(1, 3, 2, false)]
    [InlineData(0, 4, 2, true)]
    [InlineData(1, 5, 2, true)]
    public void Rating_below_four_stars_counts_as_put_off_and_four_or_more_opens_the_game_s_page(int stored, int stars, int after, bool store)
    {
        using var ui = WithGamePage();
        EvaluatePanel.RateState = stored;
        UIManager.CallUICmd(UICommands.ShowEvaluate);
        var panel = ui.Mgr.mainUI!.evaluatePanel!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, UIManager.MaskCount);
        Assert.False(panel.rateBtn!.Interactable);
        ui.Seconds(EvaluatePanel.MaskFadeSeconds);

        // Star objects are numbered from zero: three stars means clicking star2, after which
        // stars[0] to stars[2] are gold and the other two gray.
        ui.Ui.Click($"MainUI/EvaluatePanel/root/panel/stars/star{stars - 1}");
        Assert.Equal(stars, panel.goldCount);
        Assert.True(panel.rateBtn.Interactable);
        for (var i = 0; i < 5; i++)
            Assert.Equal(i < stars ? panel.starGold : panel.starGray, panel.stars[i].GameObject.GetComponent<Image>()!.Sprite);
        ui.Ui.Click("MainUI/EvaluatePanel/root/panel/rate_btn");

        Assert.Equal(after, EvaluatePanel.RateState);
        var pages = ui.Bridge.Sent(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL).ToList();
        Assert.Equal(store ? new[] { GamePage } : Array.Empty<string>(), pages);
        ui.Seconds(EvaluatePanel.PanelFadeSeconds + 0.05f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, UIManager.MaskCount);

        // Asking again shows the stored count at work: at 1 the panel returns, at 2 it stays away.
        UIManager.CallUICmd(UICommands.ShowEvaluate);
        Assert.Equal(after <= 1, panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_a_stored_count_of_two_the_request_never_shows_and_later_counts()
    {
        using var ui = WithGamePage();
        var panel = ui.Mgr.mainUI!.evaluatePanel!;
        EvaluatePanel.RateState = 2;
        UIManager.CallUICmd(UICommands.ShowEvaluate);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, UIManager.MaskCount);

        // The count goes back to 0 on the same harness, so the 1 read below can only come from the
        // later button.
        EvaluatePanel.RateState = 0;
        UIManager.CallUICmd(UICommands.ShowEvaluate);
        ui.Seconds(EvaluatePanel.MaskFadeSeconds);
        ui.Ui.Click("MainUI/EvaluatePanel/root/panel/later_btn");
        Assert.Equal(1, EvaluatePanel.RateState);
    }
}
