/*
 * Covers the ticker of paid withdrawals, from the server's data to the text in the top bar.
 * DealMsg fills the list of paid entries, SetWithdrawNoticeEnable switches the ticker,
 * ResetWithdrawNotice starts the countdown and RaiseNotice shows an entry. inTiming tells whether
 * the countdown runs. The tests follow a full cycle, an empty list and a disabled ticker.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Hud;

/// <summary>The top bar's ticker tells only the withdrawals the server lists as paid.</summary>
public sealed class WithdrawNoticeTests
{
    /// <summary>
    /// Short names repeat their letters on both sides of the six stars, so "jo" gives jo******jo.
    /// Masking a masked address changes nothing, because its first and last two letters are the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("abcdefghi@example.com", "ab******hi@example.com")]
    [InlineData("jo@example.org", "jo******jo@example.org")]
    [InlineData("a@example.net", "a******a@example.net")]
    [InlineData("ab******hi@example.com", "ab******hi@example.com")] // masked by the server already
    public void An_address_keeps_two_letters_at_each_end_of_its_local_part(string address, string masked) =>
        Assert.Equal(masked, Topbar_WithdrawNotice.MaskAddress(address));

    /// <summary>
    /// The amount is an object so that a test can pass a number or unreadable text. Both times are
    /// 1, one as a number and one as text, which makes a wait of 1.1 seconds enough for one
    /// countdown.
    /// </summary>
    private static JsonObject Light(params (string address, object amount, string currency)[] paid) => new()
    {
        ["min_time"] = 1, ["max_time"] = "1",
        ["paid"] = new JsonArray(paid.Select(p => (JsonNode)new JsonObject
        {
            ["address"] = p.address, ["out_amount"] = JsonValue.Create(p.amount), ["currency"] = p.currency,
        }).ToArray()),
    };

    [Fact]
    public void Each_paid_withdrawal_scrolls_in_turn_with_its_real_amount_and_currency()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var notice = bar.withdrawNotice!;
        notice.DealMsg(new InnerMsg(Light(("ab******hi@example.com", 20, "USD"), ("cd******kl@example.org", 150.5, "USD"), ("ef******mn@example.net", 4.325, "EUR"))));
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice);
        var seen = new List<string>();
        // Four rounds over three entries show that the list starts again from the first.
        for (var i = 0; i < 4; i++)
        {
            ui.Seconds(1.1f);
            seen.Add(bar.noticeText!.Content);
            // Two fades and the scroll must be over before the countdown is found running again.
            ui.Seconds(TopBar.NoticeFadeSeconds * 2 + TopBar.NoticeScrollSeconds + 0.1f);
            Assert.True(notice.inTiming);
        }
        // USD puts a dollar sign before the amount, another currency puts its code after it, and
        // 4.325 is cut to 4.32.
        Assert.Equal(new[]
        {
            "ab******hi@example.com just withdrew $20!",
            "Big win! cd******kl@example.org just cashed out $150.5!",
            "ef******mn@example.net just withdrew 4.32 EUR!",
            "ab******hi@example.com just withdrew $20!",
        }, seen);
    }

    [Fact]
    public void With_no_paid_withdrawal_there_is_no_ticker_and_a_malformed_one_is_skipped()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var notice = bar.withdrawNotice!;
        // One entry has an empty address and the other an amount that is not a number, so neither
        // is kept and the list stays empty.
        var light = Light(("", 20, "USD"), ("ab******hi@example.com", "lots", "USD"));
        notice.DealMsg(new InnerMsg(light));
        Assert.Empty(notice.paid);
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, true);
        bar.noticeText!.Content = "";
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice);
        Assert.False(notice.inTiming);
        // Raising a notice directly, past the countdown, must also show nothing when the list is
        // empty.
        notice.RaiseNotice();
        ui.Seconds(12f);
        Assert.Equal("", bar.noticeText.Content);
        Assert.Equal(0f, bar.noticeCg!.Alpha);
    }

    [Fact]
    public void A_notice_while_disabled_is_dropped_and_the_countdown_stays_stopped()
    {
        using var ui = new UiPanelHarness();
        var bar = Marlow.Game.UI.UIManager.Instance!.hud!.topBar!;
        var notice = bar.withdrawNotice!;
        // The list holds a valid entry, so the silence below can come only from the ticker being
        // disabled.
        notice.DealMsg(new InnerMsg(Light(("ab******hi@example.com", 20, "USD"))));
        UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, false);
        // Clearing the flag and the text by hand means that a later change in either must come
        // from the calls under test.
        notice.inTiming = false;
        bar.noticeText!.Content = "";
        UIManager.CallUICmd(UICommands.ResetWithdrawNotice); // disabled: nothing starts
        Assert.False(notice.inTiming);
        notice.RaiseNotice();
        Assert.Equal("", bar.noticeText.Content);
        ui.Seconds(2f);
        Assert.False(notice.inTiming);
    }
}
