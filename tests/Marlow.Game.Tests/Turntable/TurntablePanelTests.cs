/*
 * Drives the wheel panel inside a running game through WheelFixture and checks its course from
 * opening through spin and payment to closing. A typical test fixes the prize with OnlyPrize,
 * opens a wheel, presses its button and calls SpinToPayment, then looks at the requests, notices
 * and awards the fixture recorded. Paying and ending the round are separate steps: for a prize
 * with a flying display, LetAwardsLand must run before the round-over count is read. The perfect
 * wheel ends the round when it is done or declined, while the lucky-free wheel leaves the round
 * alone.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Economy;
using Marlow.Game.Map;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.Turntable;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Turntable;

public sealed class TurntablePanelTests
{
    /// <summary>
    /// Brings any angle into the range from -180 up to, but not including, 180. C# keeps the sign
    /// of the left operand in %, so 540 is added to make the sum positive: -350 stays -350, becomes
    /// 190, then 190 - 180 = 10.
    /// </summary>
    private static float Fold180(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    // Where the prize's sector centre stands from the pointer (straight up) for a disc turned by the angle.
    private static float FromPointer(TurntablePanel p, float discAngle) =>
        Fold180(discAngle - 22.5f - 45f * p.PrizeSector);

    [Fact]
    public void The_prize_stands_anywhere_but_the_last_sector_and_the_target_puts_the_pointer_inside_it()
    {
        using var w = new WheelFixture();
        var panel = w.Panel;
        var seen = new HashSet<int>();
        for (var open = 0; open < 150; open++)
        {
            UIManager.CallUICmd(UICommands.OpenTurnTable, w.Stats);
            // The eight sectors are numbered 0 to 7, so a prize on the last one, 7, fails here.
            Assert.InRange(panel.PrizeSector, 0, 6);
            seen.Add(panel.PrizeSector);
            Assert.Same(panel.rewardData, panel.tableViews[panel.PrizeSector].Shown);
            Assert.Equal(8, panel.tableViews.Count(v => v.GameObject.ActiveSelf));
            // A sector is 45 degrees wide, so its edge lies 22.5 from its centre; staying within
            // 20 keeps the pointer at least 2.5 degrees off the edge. For sector 2 the centre is
            // at 22.5 + 90 = 112.5, which four turns back is -1327.5, inside the range checked
            // next.
            Assert.InRange(MathF.Abs(FromPointer(panel, panel.EndAngle)), 0f, 20.001f);
            Assert.InRange(panel.EndAngle, -1440f, -1080f); // four turns and the rest, clockwise
            panel.CloseUI();
        }
        // 150 openings are enough to meet each of the seven allowed places, so the place is really
        // drawn and not fixed.
        Assert.Equal(7, seen.Count);
        // Each opening adds a mask that CloseUI must take away; one left over per round of the
        // loop would show here.
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void A_spin_turns_freely_for_the_minimum_time_then_slows_clockwise_onto_the_prize_within_a_degree()
    {
        using var w = new WheelFixture();
        var panel = w.Panel;
        w.OpenPerfect(firstFree: true);
        Assert.Equal(TextGetter.Get(TurntablePanel.FirstFreeTipText), panel.tipsText!.Content);
        Assert.Same(panel.freeSprite, panel.btnImg!.Sprite);
        Assert.Same(panel.perfectDisc, panel.tableImage!.Sprite);
        w.Click(WheelFixture.TurnButton);

        Assert.Equal(TurntablePanel.State.Prepared, panel.state);
        Assert.False(panel.turnButton!.Interactable);
        Assert.False(panel.closeButton!.Interactable);
        // The audio host counts from its start, so the count before the spin is subtracted later
        // to leave the ticks of this spin.
        var ticksBefore = w.Host.Audio!.TimesPlayed(TurntablePanel.TickSound);
        var last = panel.DiscAngle;
        var slowingAt = -1f;
        var landedAt = -1f;
        var landedAngle = 0f;
        // Time and angle are taken inside the event, at the moment of landing. A landedAt of -1
        // means not landed yet, and setting it also ends the loop below.
        panel.OnLanded += () => { landedAt = panel.turnTime; landedAngle = panel.DiscAngle; };
        // The limit of 900 frames ends the loop if the wheel does not land; landedAt then stays -1
        // and the checks after the loop fail.
        for (var frame = 0; frame < 60 * 15 && landedAt < 0f; frame++)
        {
            w.Host.Step();
            // State.End is the slowing phase, not the standstill; the first frame in it gives the
            // time at which slowing began.
            if (slowingAt < 0f && panel.state == TurntablePanel.State.End) slowingAt = panel.turnTime;
            // Clockwise means a falling angle. The difference is folded so that a jump over the
            // full turn does not count as turning back: from 1 to 359 is 358, which folds to -2.
            Assert.True(Fold180(panel.DiscAngle - last) <= 0f, "the wheel turned back");
            last = panel.DiscAngle;
        }
        Assert.True(slowingAt > panel.minTime, $"slowing began at {slowingAt} s");
        Assert.True(landedAt > slowingAt + 1f, "the wheel did not slow down gently");
        // This difference is not folded, so a disc that stopped a whole turn short would fail. The
        // next check allows 21 degrees from the sector's centre: up to 20 for the target's own
        // offset and 1 for the landing.
        Assert.InRange(MathF.Abs(landedAngle - panel.EndAngle), 0f, 1f);
        Assert.InRange(MathF.Abs(FromPointer(panel, landedAngle)), 0f, 21f);
        Assert.True(w.Host.Audio.TimesPlayed(TurntablePanel.TickSound) - ticksBefore > 20, "the sectors tick past the pointer");

        // It shows the prize a moment, then pays and closes.
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Empty(w.Awards);
        // The hold time starts at the landing, and the extra 0.05 s makes sure it has run out.
        w.Host.RunSeconds(panel.prizeHoldTime + 0.05f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(w.Awards);
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void The_first_free_spin_plays_no_video_and_is_spent_after_paying_and_the_next_spin_asks_for_one()
    {
        using var w = new WheelFixture();
        w.OnlyPrize(3, 50);
        w.OpenPerfect(firstFree: true);
        w.Click(WheelFixture.TurnButton);
        w.SpinToPayment();
        // The order of the requests is part of the check: the prize is reported first and the free
        // spin is spent after it.
        var order = w.Written.Select(e => e.Url).ToList();
        Assert.Equal(new[] { RequestUrl.userMoneyChange, RequestUrl.TurntableFree }, order);
        var free = Assert.Single(w.Sent(RequestUrl.TurntableFree));
        Assert.Equal(new[] { ReportId.Param }, free.Keys); // no parameters but its report id
        Assert.False(TestManager.TurntableFirstFree);
        Assert.DoesNotContain(TurntablePanel.AdClickEvent, w.Ui.Bridge.Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT));

        UIManager.CallUICmd(UICommands.OpenTurnTable, w.Stats);
        w.Ui.Seconds(TurntablePanel.MaskFadeSeconds);
        var panel = w.Panel;
        Assert.Equal(TextGetter.Get(TurntablePanel.VideoTipText), panel.tipsText!.Content);
        Assert.Same(panel.videoSprite, panel.btnImg!.Sprite);
        w.Click(WheelFixture.TurnButton);
        w.Click(WheelFixture.TurnButton);
        // No video is ready on this device: the notice, the buttons back, nothing spun or spent.
        Assert.Equal(new[] { TextGetter.Get(TurntablePanel.NoVideoText), TextGetter.Get(TurntablePanel.NoVideoText) }, w.Notices);
        Assert.Equal(TurntablePanel.State.None, panel.state);
        Assert.True(panel.turnButton!.Interactable && panel.closeButton!.Interactable);
        var tracked = w.Ui.Bridge.Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT).ToList();
        // AdOnlyEvent stays at one although the button was pressed twice, while AdClickEvent
        // counts each press.
        Assert.Equal(1, tracked.Count(t => t == TurntablePanel.AdOnlyEvent));
        Assert.Equal(2, tracked.Count(t => t == TurntablePanel.AdClickEvent));
        // The single request is still the one from the first spin, so the refused presses spent
        // nothing.
        Assert.Single(w.Sent(RequestUrl.TurntableFree));
    }

    /// <summary>
    /// The expected fields must stand in the order of the keys the test reads for that report,
    /// since they are compared by position. For the fruit, method is the type itself, 107, and num
    /// its value, 2.
    /// </summary>
    public static TheoryData<int, float, RequestUrl, string[], string> Prizes => new()
    {
        // type, value, the report, its (money, chips, type, method) or (method, num, type), the tracking event
        { 4, 300f, RequestUrl.userMoneyChange, new[] { "0", "300", "2", "7" }, TurntablePanel.CoinEvent },
        { 7, 0.5f, RequestUrl.userMoneyChange, new[] { "0.5", "0", "2", "8" }, TurntablePanel.DollarEvent },
        { 2, 5f, RequestUrl.userItemChange, new[] { "0", "5", "1" }, TurntablePanel.BallEvent },
        { 107, 2f, RequestUrl.userItemChange, new[] { "107", "2", "1" }, "fruit7" },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Each_kind_of_prize_is_reported_shown_and_ends_the_perfect_round_when_its_display_lands(int type, float value, RequestUrl report, string[] fields, string tracked)
    {
        using var w = new WheelFixture();
        w.OnlyPrize(type, value);
        // Both balances are read before the spin, so that the end of the test can check the exact
        // gain and that the other currency did not move.
        var coins = w.Stats.Coin.CurrentCurrency;
        var dollars = w.Stats.Dollar.CurrentCurrency;
        TurnData? finished = null;
        w.Panel.OnTurnFinish += p => finished = p;
        w.OpenPerfect(firstFree: true);
        w.Click(WheelFixture.TurnButton);
        w.SpinToPayment();

        var args = Assert.Single(w.Sent(report));
        var keys = report == RequestUrl.userMoneyChange ? new[] { "money", "chips", "type", "method" } : new[] { "method", "num", "type" };
        Assert.Equal(fields, keys.Select(k => args[k]));
        Assert.Equal(("0", "0", "0"), (args["fixed"], args["is_oncemore"], args["is_knock_brick_turntable"]));
        Assert.Contains(tracked, w.Ui.Bridge.Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT));
        var award = Assert.Single(w.Awards);
        Assert.Equal(((SlotsRewardType)type, value), ((SlotsRewardType)award[0], (float)award[1]));
        // OnTurnFinish is raised for the fruit, and the coin, dollar and ball prizes must not
        // raise it.
        Assert.Equal(type == 107, finished != null);

        Assert.Equal(0, w.RoundOverEnds); // the round ends when the display lands
        w.LetAwardsLand();
        Assert.Equal(1, w.RoundOverEnds);
        // Type 4 adds its value to the coins and type 7 to the dollars; balls and fruits leave
        // both balances as they were.
        Assert.Equal(coins + (type is 4 ? value : 0f), w.Stats.Coin.CurrentCurrency);
        Assert.Equal(dollars + (type is 7 ? value : 0f), w.Stats.Dollar.CurrentCurrency);
    }

    [Fact]
    public void An_event_prize_closes_the_wheel_with_no_flying_award_and_the_next_board_is_the_event_level()
    {
        using var w = new WheelFixture();
        w.OnlyPrize(201, 1);
        w.OpenPerfect(firstFree: false);
        UIManager.CallUICmd(UICommands.StartTurnTableRoll); // as a watched video does
        w.SpinToPayment();

        // An event prize has no display to wait for, so the round is already over here without
        // LetAwardsLand.
        Assert.Empty(w.Awards);
        Assert.Empty(w.Sent(RequestUrl.userMoneyChange).Concat(w.Sent(RequestUrl.userItemChange)));
        Assert.Equal(1, w.RoundOverEnds);
        var map = w.Manager.mapModul!;
        // The flag is up once the wheel has paid, before the new board is laid, so the wait below
        // looks at the blocks themselves. It also asks for at least one node, because All is true
        // for an empty list.
        Assert.True(map.IsDollarcoinEventLevel);

        // The round-end flow brings the ball home; the board it comes to is the event level, for one round.
        Assert.True(w.Host.RunUntil(() => w.Manager.GameState == Marlow.Game.Gameplay.GameState.Pre && map.fullNodes.Count > 0
                                          && map.fullNodes.All(n => n.block!.blockType == BlockType.Dollarcoin), 600), "the event level was not laid");
        map.OnRoundOver();
        Assert.False(map.IsDollarcoinEventLevel);
        Assert.Empty(map.fullNodes);
    }

    [Fact]
    public void A_scripted_prize_is_reported_with_its_step_and_leaves_the_queue_only_once_paid()
    {
        using var w = new WheelFixture();
        // The table prize differs from both scripted ones, so a draw that passed over the queue
        // would show at once.
        w.OnlyPrize(5, 800);
        var queue = w.Manager.fixedAwardModul!;
        queue.DealMsg(new InnerMsg(JsonNode.Parse("""{"turntable_data":[{"reward_type":3,"reward_value":50,"step":1},{"reward_type":2,"reward_value":3,"step":2}]}""")) { msgType = InnerMessageType.FixedAward });

        w.OpenPerfect(firstFree: true);
        Assert.Equal((SlotsRewardType.n1, 50f, 1), (w.Panel.rewardData!.reward_type, w.Panel.rewardData.reward_value, w.Panel.rewardData.step));
        w.Click(WheelFixture.TurnButton);
        w.SpinToPayment();
        var paid = Assert.Single(w.Sent(RequestUrl.userMoneyChange));
        // The field named fixed carries the step of a scripted prize; for a prize from the table
        // it is "0".
        Assert.Equal(("50", "1"), (paid["chips"], paid["fixed"]));
        // Step 1 left the queue with the payment, so step 2 is now at its head.
        Assert.True(queue.GetTurntableFixedReward(out var head));
        Assert.Equal(2, head.step);

        // Declined, the next scripted prize stays for the next wheel.
        w.LetAwardsLand();
        UIManager.CallUICmd(UICommands.OpenTurnTable, w.Stats);
        // The wait covers the mask's fade and the delay of the close button, which has to be there
        // before it can be pressed.
        w.Ui.Seconds(TurntablePanel.MaskFadeSeconds + TurntablePanel.CloseDelaySeconds + 0.1f);
        Assert.Equal(2, w.Panel.rewardData!.step);
        w.Click(WheelFixture.CloseButton);
        Assert.True(queue.GetTurntableFixedReward(out head));
        Assert.Equal(2, head.step);
    }

    [Fact]
    public void The_close_button_comes_after_a_moment_and_declining_the_perfect_wheel_ends_the_round()
    {
        using var w = new WheelFixture();
        w.OpenPerfect(firstFree: false);
        var close = w.Panel.closeButton!;
        Assert.False(close.GameObject.ActiveSelf);
        // While the close button is hidden Escape must not close the wheel either, or the delay
        // could be skipped.
        Assert.False(w.Panel.CloseOnEscape);
        w.Ui.Seconds(TurntablePanel.CloseDelaySeconds + 0.1f);
        Assert.True(close.GameObject.ActiveSelf);
        w.Click(WheelFixture.CloseButton);
        Assert.False(w.Panel.GameObject.ActiveSelf);
        Assert.Equal(1, w.RoundOverEnds);
        Assert.Equal(0, UIManager.MaskCount);
        // Declining sends no request at all.
        Assert.Empty(w.Written);

        // Esc does what the close button does; the lucky-free wheel's close ends nothing.
        w.OpenLuckyFree(status: 0, count: 10);
        // The lucky-free wheel shows its close button at once, without the delay of the perfect
        // wheel.
        Assert.True(close.GameObject.ActiveSelf);
        w.Host.PressKey(Key.Escape);
        Assert.False(w.Panel.GameObject.ActiveSelf);
        Assert.Equal(1, w.RoundOverEnds);
    }

    [Fact]
    public void While_its_video_plays_the_perfect_wheel_does_not_close_on_escape()
    {
        using var w = new WheelFixture();
        w.OnlyPrize(3, 50);
        w.OpenPerfect(firstFree: false);
        w.Ui.Seconds(TurntablePanel.CloseDelaySeconds + 0.1f);
        // The bridge is swapped after the wheel opened and before the press, so this press finds a
        // video ready and the panel waits for it instead of showing the notice.
        OrvanUtils.Bridge = FakeBridge.VideoReady();
        w.Click(WheelFixture.TurnButton);
        Assert.False(w.Panel.closeButton!.Interactable);

        // The close delay has already passed, so it is the playing video that holds Escape back
        // here. Closing now would end the round before the prize is paid.
        w.Host.PressKey(Key.Escape);
        Assert.True(w.Panel.GameObject.ActiveSelf);
        Assert.Equal(0, w.RoundOverEnds);
        UIManager.CallUICmd(UICommands.StartTurnTableRoll); // the video was watched
        w.SpinToPayment();
        Assert.Single(w.Sent(RequestUrl.userMoneyChange));
    }

    [Fact]
    public void A_wheel_with_nothing_to_draw_stays_closed_and_the_perfect_round_goes_on()
    {
        using var w = new WheelFixture();
        // With no bands left the draw gives no sectors. The round must still be ended, because no
        // open panel is there to end it on closing.
        w.Panel.turntableData!.slotsRewardConfig.Clear();
        w.OpenPerfect(firstFree: true);
        Assert.False(w.Panel.GameObject.ActiveSelf);
        Assert.Equal(1, w.RoundOverEnds);
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void The_lucky_free_wheel_from_the_top_bar_tells_what_is_missing_spins_once_earned_and_shows_when_claimed()
    {
        using var w = new WheelFixture();
        w.OnlyPrize(3, 40);
        var panel = w.Panel;
        var stats = w.Stats;
        var progress = new List<object[]>();
        UIManager.RegisterCMD(UICommands.RefreshTurntableProgress, a => progress.Add(a));

        // Still counting: the top bar's wheel opens it, the tip says how many are needed, the button how many are missing.
        stats.InitLuckyFreeData(40, 1, 0, 100);
        w.Click("HUD/TopBar/root/turntable_btn");
        w.Ui.Seconds(TurntablePanel.MaskFadeSeconds);
        Assert.True(panel.GameObject.ActiveSelf && panel.isLuckyFreeTurn);
        Assert.Same(panel.luckyDisc, panel.tableImage!.Sprite);
        Assert.Same(panel.claimSprite, panel.btnImg!.Sprite);
        Assert.Equal(string.Format(TextGetter.Get(TurntablePanel.BlocksMissingText), 60), panel.tipsText!.Content);
        Assert.Equal(TurntablePanel.LockedTint, panel.btnImg.Color);
        Assert.True(panel.closeButton!.GameObject.ActiveSelf);
        // The locked button still takes the press, but answers with a notice and leaves the panel
        // in State.None.
        w.Click(WheelFixture.TurnButton);
        Assert.Equal(new[] { string.Format(TextGetter.Get(TurntablePanel.BlocksMissingText), 60) }, w.Notices);
        Assert.Equal(TurntablePanel.State.None, panel.state);
        w.Click(WheelFixture.CloseButton);

        // Earned: one spin, claimed at the press, paid as the lucky-free wheel's, and the round flow is left alone.
        w.Manager.fixedAwardModul!.DealMsg(new InnerMsg(JsonNode.Parse("""{"turntable_data":[{"reward_type":6,"reward_value":1,"step":1}]}""")) { msgType = InnerMessageType.FixedAward });
        // The scripted prize queued just above must be passed over by the lucky-free wheel: step
        // -1 below and fixed "0" in the report prove it.
        w.OpenLuckyFree(status: 1);
        Assert.Equal(TextGetter.Get(TurntablePanel.LuckyFreeReadyText), panel.tipsText.Content);
        Assert.Equal(Color.White, panel.btnImg.Color);
        Assert.Equal(-1, panel.rewardData!.step);
        progress.Clear();
        w.Click(WheelFixture.TurnButton);
        // The claim is made at the press, before the wheel has turned, so the spin counts as used
        // from its start.
        Assert.Equal(2, stats.LuckyFreeStatus);
        Assert.Contains(progress, a => a.Length == 2 && (float)a[0] == 1f && (bool)a[1] == false);
        Assert.Contains(StatisticModul.LuckyFreeUsedEvent, w.Ui.Bridge.Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT));
        w.SpinToPayment();
        var paid = Assert.Single(w.Sent(RequestUrl.userMoneyChange));
        // The value "1" in is_knock_brick_turntable marks a payment of the lucky-free wheel; the
        // perfect wheel sends "0".
        Assert.Equal(("40", "1", "0"), (paid["chips"], paid["is_knock_brick_turntable"], paid["fixed"]));
        w.LetAwardsLand();
        Assert.Equal(0, w.RoundOverEnds);
        Assert.Empty(w.Sent(RequestUrl.TurntableFree));

        // Claimed: the wheel still opens to say so, with its button off.
        w.OpenLuckyFree(status: 2);
        Assert.Equal(TextGetter.Get(TurntablePanel.LuckyFreeClaimedText), panel.tipsText.Content);
        Assert.False(panel.turnButton!.Interactable);
        Assert.Same(panel.claimedSprite, panel.btnImg.Sprite);

        // Not offered by the server: nothing opens.
        panel.CloseUI();
        // The second argument is 0, so the wheel is not offered. The panel had to be closed first,
        // because the one still open from the claimed case would make the last check fail.
        stats.InitLuckyFreeData(0, 0, 0, 100);
        UIManager.CallUICmd(UICommands.OpenTurnTable_LuckyFree);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
