/*
 * Exercises the layer that lies over the game: the loading bar, the short notices, the busy ring
 * and the update offer. Each test starts the game with the harness, finds its panel under the
 * notice module and drives it by command. The timed tests compare values before and after set
 * waits, and the update test also reads what reached the recording bridge and the stored
 * preferences.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Menus;

public sealed class LoadingAndNoticeTests
{
    [Fact]
    public void A_second_loading_move_replaces_the_first_from_where_the_bar_stands()
    {
        using var ui = new UiPanelHarness();
        var loading = ui.Mgr.noticeModul!.loadingPanel!;
        UIManager.CallUICmd(UICommands.LoadingPanelOpen);
        Assert.True(loading.GameObject.ActiveSelf);
        // The arguments are the target and the move time, so 0 and 0 put the bar back at its
        // start.
        UIManager.CallUICmd(UICommands.LoadingProgress, 0f, 0f); // back to the start after the real start-up
        ui.Host.Step();

        UIManager.CallUICmd(UICommands.LoadingProgress, 0.8f, 6f);
        ui.Seconds(1.5f);
        var reached = loading.Value;
        // A quarter of the six seconds has passed, which brings the bar to a quarter of 0.8, or
        // 0.2.
        Assert.InRange(reached, 0.18f, 0.22f);

        var done = 0;
        Action callback = () => done++;
        // The last argument holds the callback back after the bar has arrived: at about 0.3 s the
        // bar is full, yet the callback has not run.
        UIManager.CallUICmd(UICommands.LoadingProgress, 1.0f, 0.3f, callback, 0.3f);
        ui.Host.Step();
        Assert.InRange(loading.Value, reached, reached + 0.1f); // no jump back to 0, no jump to the end
        ui.Seconds(0.3f);
        Assert.Equal(1f, loading.Value);
        Assert.Equal("100%", loading.progressText!.Content);
        Assert.Equal(0, done);
        // The replaced move had 4.5 s left, so six seconds would show it if it still ran. The
        // callback's delay passes in the same wait, and it runs once.
        ui.Seconds(6f); // the first move is gone: nothing pulls the bar back to 0.8
        Assert.Equal(1f, loading.Value);
        Assert.Equal(1, done);

        UIManager.CallUICmd(UICommands.LoadingPanelClose);
        Assert.False(loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_percentage_has_one_decimal_at_most()
    {
        using var ui = new UiPanelHarness();
        var loading = ui.Mgr.noticeModul!.loadingPanel!;
        UIManager.CallUICmd(UICommands.LoadingProgress, 0.1234f, 0f);
        ui.Host.Step();
        // 12.34 is cut to 12.3, and the expected text is formatted in the current culture because
        // its decimal sign may be a comma.
        Assert.Equal(12.3f.ToString("0.#") + "%", loading.progressText!.Content);
    }

    [Fact]
    public void Notices_run_side_by_side_and_their_items_go_back_to_the_pool()
    {
        using var ui = new UiPanelHarness();
        var panel = ui.Mgr.noticeModul!.globalNotice!;
        UIManager.CallUICmd(UICommands.ShowNotice, "first");
        // Half a second lets the first notice finish its rise before the second comes, and makes
        // it the older one.
        ui.Seconds(0.5f);
        UIManager.CallUICmd(UICommands.ShowNotice, "second");
        var items = GameObject.FindObjectsOfType<NoticeItem>();
        Assert.Equal(2, items.Count);
        // The newest notice is the last child of the parent.
        Assert.Equal("second", panel.noticeParent!.GetChild(panel.noticeParent.ChildCount - 1).GameObject.GetComponent<NoticeItem>()!.text!.Content);
        var first = items.Single(i => i.text!.Content == "first");
        Assert.Equal(0f, first.Transform.LocalPosition.Y, 2); // risen to its line and holding
        Assert.Equal(1f, first.fade!.Alpha, 2);

        ui.Seconds(NoticeItem.LifeSeconds);
        Assert.False(first.GameObject.ActiveSelf);
        // The first item is half a second older, so it alone has gone back to the pool by now.
        Assert.Single(panel.pool.idle);
        UIManager.CallUICmd(UICommands.ShowNotice, "third");
        // The third notice must reuse the very object that the first one gave back.
        Assert.Same(first, GameObject.FindObjectsOfType<NoticeItem>().Single(i => i.text!.Content == "third"));
    }

    [Fact]
    public void The_busy_ring_spins_and_holds_the_input_until_it_is_taken_away()
    {
        using var ui = new UiPanelHarness();
        var busy = ui.Mgr.noticeModul!.globalLoadingRing!;
        UIManager.CallUICmd(UICommands.GlobalLoading, true);
        // The ring adds one input mask while it shows, and the count has to return to 0 when it
        // goes.
        Assert.Equal(1, UIManager.MaskCount);
        ui.Seconds(0.25f);
        Assert.True(Vector3.Distance(Vector3.Zero, busy.ring!.Transform.LocalEulerAngles) > 1f);
        UIManager.CallUICmd(UICommands.GlobalLoading, false);
        Assert.Equal(0, UIManager.MaskCount);
        Assert.False(busy.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_optional_update_is_put_off_once_per_version_and_a_forced_one_stays()
    {
        using var ui = new UiPanelHarness();
        var update = ui.Mgr.noticeModul!.updatePanel!;
        Assert.NotNull(update.OnIgnore); // the notice layer goes on with the login
        var putOff = 0;
        // Replacing the handler keeps the login from going on and counts the refusals instead.
        update.OnIgnore = () => putOff++;

        // The first argument says whether the update is forced, and it may be text or a boolean.
        UIManager.CallUICmd(UICommands.UpdateVersion, "False", "https://example.com/get", "2.1.0");
        ui.Host.Step();
        Assert.False(update.cancleGrayBtn!.GameObject.ActiveSelf);
        ui.Ui.Click("NoticeUI/Update/root/panel/UpdateBtn");
        Assert.Contains("https://example.com/get", ui.Bridge.Sent(Marlow.Game.Bridge.OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL));
        Assert.True(update.GameObject.ActiveSelf); // the offer stays while the store opens
        ui.Ui.Click("NoticeUI/Update/root/panel/CancleRedBtn");
        Assert.False(update.GameObject.ActiveSelf);
        // Refusing stores the offered version, which is how one version is put off only once.
        Assert.Equal("2.1.0", PlayerPrefs.GetString("Tessaro_Update"));
        Assert.Equal(1, putOff);

        UIManager.CallUICmd(UICommands.UpdateVersion, true, "https://example.com/get", "3.0.0");
        ui.Host.Step();
        Assert.False(update.cancleRedBtn!.GameObject.ActiveSelf);
        // Neither the grey button nor Escape closes a forced update, and the refusal count stays
        // at the 1 from before.
        ui.Ui.Click("NoticeUI/Update/root/panel/CancleGrayBtn");
        ui.Host.PressKey(Key.Escape);
        Assert.True(update.GameObject.ActiveSelf);
        Assert.Equal(1, putOff);
    }
}
