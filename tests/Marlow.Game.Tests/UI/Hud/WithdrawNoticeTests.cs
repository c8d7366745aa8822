/*
 * Covers the withdraw notice from its helper functions to the text scrolling in the top bar.
 * Masking, the big-or-normal choice and the shuffle are called directly. The other tests start the
 * game and use Configure to fix the address, the gap and the draw, so that a notice is
 * predictable. They then follow the cycle: the countdown runs out, a notice is raised and scrolls
 * by, and the countdown starts again unless notices are disabled.
 */
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

public sealed class WithdrawNoticeTests
{
    /// <summary>
    /// Six stars stand between the first two and the last two letters, however long the local part
    /// is. Short names repeat themselves: "jo" gives "jo" on both sides and "a" gives a single "a".
    /// </summary>
    [Theory]
    [InlineData("abcdefghi@mail.com", "ab******hi@mail.com")]
    [InlineData("jo@x.org", "jo******jo@x.org")]
    [InlineData("a@b.co", "a******a@b.co")]
    public void An_address_keeps_two_letters_at_each_end_of_its_local_part(string address, string masked) =>
        Assert.Equal(masked, Topbar_WithdrawNotice.MaskAddress(address));

    [Fact]
    public void The_big_ratio_decides_against_the_draw_at_both_extremes()
    {
        // A draw equal to the ratio counts as big, so a ratio of 0 still lets draw 0 through and
        // refuses 1 to 99.
        Assert.True(Topbar_WithdrawNotice.IsBig(0f, 0));
        for (var b = 1; b < 100; b++) Assert.False(Topbar_WithdrawNotice.IsBig(0f, b));
        for (var b = 0; b < 100; b++) Assert.True(Topbar_WithdrawNotice.IsBig(100f, b));
    }

    [Fact]
    public void The_shuffle_keeps_every_address_once_and_the_shipped_lists_load()
    {
        var list = Enumerable.Range(0, 20).Select(i => "user" + i + "@mail.com").ToList();
        var shuffled = Topbar_WithdrawNotice.Shuffle(list);
        // Comparing both lists sorted ignores the order and shows that nothing was lost or
        // doubled.
        Assert.Equal(list.OrderBy(s => s), shuffled.OrderBy(s => s));
        Assert.Equal(list[0], shuffled[^1]); // each element goes in before the end, so the first ends last

        using var ui = new UiPanelHarness();
        var notice = TopBar.Instance!.withdrawNotice!;
        Assert.True(notice.norList.Count >= 20);
        Assert.True(notice.bigList.Count >= 10);
        Assert.Equal(notice.norList.Count, notice.normalQu.Count);
    }

    [Fact]
    public void A_due_notice_scrolls_its_masked_address_across_the_strip_and_the_countdown_restarts()
    {
        using var ui = new UiPanelHarness();
        var bar = TopBar.Instance!;
        var notice = bar.withdrawNotice!;
        Configure(notice, big: false);
        // Enabling comes before the reset, because a reset while disabled starts no countdown.
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice);
        Assert.True(notice.inTiming);

        // Configure sets the gap to one second, so 1.1 s takes the run just past the raising of
        // the notice.
        ui.Seconds(1.1f);
        Assert.False(notice.inTiming);
        Assert.Contains("ab******hi@mail.com", bar.noticeText!.Content);
        Assert.Contains("2", bar.noticeText.Content);
        var startX = bar.noticeText.Transform.LocalPosition.X;
        Assert.True(startX > 0f);
        // One notice is a fade in, a scroll and a fade out. Afterwards the text stands at the
        // mirror of its start and is invisible, and the new one-second countdown is only about 0.2
        // s old.
        ui.Seconds(TopBar.NoticeFadeSeconds * 2 + TopBar.NoticeScrollSeconds + 0.1f);
        Assert.Equal(-startX, bar.noticeText.Transform.LocalPosition.X, 1);
        Assert.Equal(0f, bar.noticeCg!.Alpha);
        Assert.True(notice.inTiming);
    }

    [Fact]
    public void A_notice_while_disabled_is_dropped_and_the_countdown_stays_stopped()
    {
        using var ui = new UiPanelHarness();
        var bar = TopBar.Instance!;
        var notice = bar.withdrawNotice!;
        Configure(notice, big: true);
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, false);
        // Any countdown left from the start-up is cleared by hand, so a true value later could
        // only come from the calls under test.
        notice.inTiming = false;
        bar.noticeText!.Content = "";
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice); // disabled: nothing starts
        Assert.False(notice.inTiming);
        // Called directly, as no countdown is running that could raise it.
        notice.RaiseNotice();
        Assert.Equal("", bar.noticeText.Content);
        ui.Seconds(2f);
        Assert.False(notice.inTiming);
    }

    [Fact]
    public void An_empty_list_skips_the_notice_and_counts_down_again()
    {
        using var ui = new UiPanelHarness();
        var bar = TopBar.Instance!;
        var notice = bar.withdrawNotice!;
        Configure(notice, big: true);
        // The list and its queue are both emptied, so no address is left to draw.
        notice.bigList.Clear();
        notice.bigQu.Clear();
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
        notice.inTiming = false;
        bar.noticeText!.Content = "";
        notice.RaiseNotice();
        Assert.Equal("", bar.noticeText.Content);
        Assert.True(notice.inTiming);
        Assert.Equal(0, ui.Game.World.Log.ErrorCount);
    }

    // One known address per list, a one-second gap and a fixed draw.
    private static void Configure(Topbar_WithdrawNotice notice, bool big)
    {
        // The maximum time is sent as text and the minimum as a number; both are read as one
        // second.
        notice.DealMsg(new Marlow.Game.Net.InnerMsg(new System.Text.Json.Nodes.JsonObject
        {
            ["big_ratio"] = 20, ["min_time"] = 1, ["max_time"] = "1", ["normal_value"] = 2,
        }));
        notice.norList = new List<string> { "abcdefghi@mail.com" };
        notice.bigList = new List<string> { "bigwinner@mail.com" };
        // With the queues emptied, the next notice has to refill from the one-address lists set
        // above.
        notice.normalQu.Clear();
        notice.bigQu.Clear();
        // Against the ratio of 20, a draw of 0 picks the big list and 50 the normal one.
        notice.DrawPercent = () => big ? 0 : 50;
    }
}
