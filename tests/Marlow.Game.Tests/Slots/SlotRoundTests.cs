/*
 * Runs the slot machine end to end in the running game: a key is earned at the gate, spent in the
 * panel, drawn by the server, and the prize is paid and compared with the server's balances. Each
 * test starts with its own round fixture and two recorders, one for successful server replies and
 * one for notice texts, which the assertions read later. Host time moves animations on, while the
 * online wait also lets replies arrive, so a test must wait for a reply before reading it. The
 * last tests call the game manager directly to reach refusals and blank results.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.Tests.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Slots;

/// <summary>The slot machine in the running game, against the reference server on loopback.</summary>
public sealed class SlotRoundTests : IDisposable
{
    private readonly RoundFixture _f = new();
    private readonly List<OrvanRequestMsg> _replies = new();
    private readonly List<string> _notices = new();

    public SlotRoundTests()
    {
        // Subscribed before any test body runs, so replies to the test's own requests are all
        // recorded in order of arrival; LastReply and the reply counts depend on it.
        _f.Manager.util!.OnReceiveSuccessTask += m => _replies.Add(m);
        UIManager.RegisterCMD(UICommands.ShowNotice, a => _notices.Add((string)a[0]));
    }

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Manager;
    private SlotsModul Slots => Gm.slotsModul!;
    private SlotTwoDPanel Panel => Marlow.Game.UI.UIManager.Instance!.mainUI!.slotTwoDPanel!;
    private UiTestDriver Ui => new(_f.Host);

    /// <summary>
    /// Takes the newest reply for the URL. Last throws when there is none yet, so callers first
    /// wait until one has been counted.
    /// </summary>
    private JsonObject LastReply(RequestUrl url) => (JsonObject)_replies.Last(r => r.requestUrl == url).data!;

    /// <summary>
    /// Game state alone is not enough: the ball must be ready and no UI mask may be left, since the
    /// test goes on to click buttons.
    /// </summary>
    private void UntilPre() => _f.Until(() => Gm.GameState == GameState.Pre && _f.Ball.ballState == Ball.BallState.Ready && UIManager.MaskCount == 0, 1200, "the next round");

    /// <summary>The reels turn until the server's draw is in and they have landed on it.</summary>
    private void UntilReelsStop() => Assert.True(_f.Game.RunUntilOnline(() => !Panel.Spinning), "the reels never stopped");

    /// <summary>Presses the panel's spin button and waits for the server's draw, the reels' stop and the prize's landing.</summary>
    private SlotsReward SpinInPanel()
    {
        // The panel must already be open and a key available, otherwise the Spinning check below
        // fails. The reward is read once the reels have stopped, and the extra 1.2 seconds let the
        // prize land before a caller spins again.
        Ui.Click("SlotTwoDPanel/root/panel/spinBtn");
        Assert.True(Panel.Spinning);
        UntilReelsStop();
        var reward = Gm.currentSlotsReward!;
        _f.Host.RunSeconds(1.2f);
        return reward;
    }

    /// <summary>
    /// Follows one key through its whole life: 3 keys at the start, 4 after the gate, 3 again after
    /// the spin, with the dollar prize checked first on the client and then against the server's
    /// reply.
    /// </summary>
    [Fact]
    public void A_key_from_the_gate_counts_on_the_servers_word_pays_a_spin_and_the_balances_match_the_server()
    {
        // The gate stands still in front of the ball, which goes straight through it.
        var gate = Slots.slotTrigger!;
        // Stopping the gate and centring it on X makes the hit certain, so the straight shot does
        // not depend on where the gate had moved.
        gate.canMove = false;
        gate.Transform.LocalPosition = gate.Transform.LocalPosition with { X = 0f };
        var hit = false;
        Slots.OnCollisionEvent += () => hit = true;
        Assert.Equal(3, Slots.SpinTimes);

        // The key shows on the badge as soon as the ball is through, pending the server's word; the word makes it spendable.
        _f.ShootAhead();
        _f.Until(() => hit && !Slots._canAddSpinTime, 120, "the ball's pass through the gate");
        // The sum holds whether or not the server has answered yet: 3 + 1 pending before its word,
        // 4 + 0 after it.
        Assert.Equal(4, Slots.SpinTimes + Slots.PendingKeys);
        Assert.Equal("4", Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.spinNumText!.Content);
        Assert.True(Slots.slotSpinCoin!.ActiveSelf);
        Assert.True(_f.Game.RunUntilOnline(() => Slots.SpinTimes == 4), "the key was never confirmed");
        Assert.Equal(4, (int)LastReply(RequestUrl.AddSpinTime)["slots_key"]!);
        Assert.Equal(0, Slots.PendingKeys);
        UntilPre();
        Assert.False(Slots.slotSpinCoin.ActiveSelf);
        Assert.Equal("4", Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.spinNumText!.Content);

        // Read before the spin, as the base for the final check that exactly 0.5 was added.
        var dollars = Gm.statisticModul!.Dollar.CurrentCurrency;
        Ui.Click("TopBar/root/spin_btn");
        Assert.True(Panel.GameObject.ActiveSelf);
        _f.Host.RunSeconds(SlotTwoDPanel.GroupFadeSeconds);
        Ui.Click("SlotTwoDPanel/root/panel/spinBtn");
        // The key is gone right after the click, before the server's draw has been waited for: 4 -
        // 1 = 3.
        Assert.Equal(3, Slots.SpinTimes);

        // The prize's burst flies from the reels into the panel's dollar counter, which then counts it.
        UntilReelsStop();
        var prize = Gm.currentSlotsReward!;
        Assert.Equal((SlotsRewardType.m1, 0.5f, 1), (prize.reward_type, prize.reward_value, prize.step)); // the server's first fixed reward
        Assert.True(_f.Log.Has("draw 1 (slot): server seed"));
        Assert.All(Panel.viewport!, r => Assert.Equal(SlotsRewardType.m1, r.PayLineSymbol()));
        Assert.Equal(3, _f.Host.Audio!.TimesPlayed(SlotTwoDSingleMoveRect.StopSound));
        var burst = UIManager.Instance!.hud!.floatAward!.slotsAwardEffectParticle!;
        Assert.Same(Panel.dollarText!.Transform, burst.Transform.Parent);
        var target = Panel.dollarText.Transform.Position;
        // Measured before more host time runs, while the burst is still at its start. After 0.9
        // seconds its first particle must have covered over half this distance; the counter is
        // checked only 0.6 seconds later.
        var start = Vector3.Distance(burst.Transform.Position, target);
        _f.Host.RunSeconds(0.9f);
        var view = burst.GetComponent<UiParticleView>()!;
        Assert.True(view.Shown > 0);
        Assert.True(Vector3.Distance(((RectTransform)view.Transform.GetChild(0)).Position, target) < start * 0.5f);
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(dollars + 0.5f, Gm.statisticModul.Dollar.CurrentCurrency, 4);

        // Waits for a second money reply, so that LastReply does not compare balances with an
        // earlier one.
        Assert.True(_f.Game.RunUntilOnline(() => _replies.Count(r => r.requestUrl == RequestUrl.userMoneyChange) >= 2), "the prize was never reported");
        var server = LastReply(RequestUrl.userMoneyChange);
        Assert.Equal((double)Gm.statisticModul.Dollar.CurrentCurrency, (double)server["balance"]!["money"]!, 4);
        Assert.Equal((double)Gm.statisticModul.Coin.CurrentCurrency, (double)server["balance"]!["chips"]!, 3);
        Assert.Equal(Slots.SpinTimes, (int)server["slots_key"]!);
        // Passes when no fixed reward is left or when the next one is a later step; only a
        // repeated step 1 fails.
        Assert.False(Gm.GetSlotFixedReward(out var next) && next.step == 1);
        Assert.Equal(0, _f.Game.World.Log.ErrorCount);
    }

    /// <summary>
    /// Spends the 3 starting keys on three spins at one key each, which leaves 0, disables the spin
    /// button and turns the cost text to the warning colour.
    /// </summary>
    [Fact]
    public void The_three_fixed_rewards_come_in_order_from_the_servers_draws_and_its_keys_match()
    {
        Ui.Click("TopBar/root/spin_btn");
        _f.Host.RunSeconds(SlotTwoDPanel.GroupFadeSeconds);
        var paid = new List<(SlotsRewardType, float, int)>();
        for (var i = 0; i < 3; i++)
        {
            var r = SpinInPanel();
            paid.Add((r.reward_type, r.reward_value, r.step));
        }
        Assert.Equal(new[] { (SlotsRewardType.m1, 0.5f, 1), (SlotsRewardType.n2, 200f, 2), (SlotsRewardType.ball, 5f, 3) }, paid);
        Assert.False(Gm.GetSlotFixedReward(out _));
        Assert.Equal(0, Slots.SpinTimes);
        Assert.False(Panel.spinBtn!.Interactable);
        Assert.Equal(Panel.warningColor, Panel.costText!.Color);

        // Prizes are reported under two URLs, so replies of both kinds are counted together until
        // there are three, one for each spin.
        Assert.True(_f.Game.RunUntilOnline(() => _replies.Count(r => r.requestUrl is RequestUrl.userMoneyChange or RequestUrl.userItemChange) >= 3));
        Assert.Equal(0, (int)LastReply(RequestUrl.userItemChange)["slots_key"]!);
        Assert.Equal(0, Slots.slotsData!.serverDraw.Mismatches);
        Assert.Equal(0, _f.Game.World.Log.ErrorCount);
    }

    [Fact]
    public void A_draw_that_does_not_keep_the_servers_promise_is_logged_and_the_servers_prize_is_shown_and_paid()
    {
        // The promise is replaced before the spin, so the first draw is checked against a hash its
        // seed does not match. That gives exactly one mismatch, yet the prize stays the server's
        // m1 of 0.5.
        Slots.slotsData!.serverDraw.PromisedHash = new string('0', 64);
        Ui.Click("TopBar/root/spin_btn");
        _f.Host.RunSeconds(SlotTwoDPanel.GroupFadeSeconds);
        var prize = SpinInPanel();
        Assert.Equal((SlotsRewardType.m1, 0.5f), (prize.reward_type, prize.reward_value));
        Assert.Equal(1, Slots.slotsData.serverDraw.Mismatches);
        Assert.True(_f.Log.Has("does not check: the server had promised the seed of hash 0000"));
        Assert.True(_f.Game.RunUntilOnline(() => _replies.Any(r => r.requestUrl == RequestUrl.userMoneyChange)), "the prize was never reported");
        // Compares the whole balance and not a difference, so it also relies on the player having
        // no dollars before this spin.
        Assert.Equal(0.5, (double)LastReply(RequestUrl.userMoneyChange)["balance"]!["money"]!, 6);
    }

    [Fact]
    public void A_once_more_spin_the_server_never_offered_is_refused_stops_on_no_prize_and_spends_nothing()
    {
        UIManager.Instance!.mainUI!.slotTwoDPanel!.Open();
        var keys = Slots.SpinTimes;
        // Reports a watched video without a blank spin before it, so the server has made no offer.
        // The reels still start and must stop with no reward.
        Gm.OnPlayRewardVideoResult(ADType.oncemore, true);
        Assert.True(Panel.Spinning);
        UntilReelsStop();
        Assert.Null(Gm.currentSlotsReward);
        Assert.Equal(keys, Slots.SpinTimes);
        Assert.Contains(_notices, n => n.Contains("once-more", StringComparison.Ordinal));
        Assert.True(Panel.closeBtn!.Interactable);
        Assert.True(Gm.Player!.slotControl);
        // Expects the wait to run out: a money or item reply here would mean the refused spin had
        // been paid.
        Assert.False(_f.Game.RunUntilOnline(() => _replies.Any(r => r.requestUrl is RequestUrl.userMoneyChange or RequestUrl.userItemChange), 1));
    }

    [Fact]
    public void A_blank_normal_spin_offers_once_more_and_a_blank_once_more_spin_does_not()
    {
        // Sets the blank result by hand and calls the stop handler directly, so no reels turn and
        // no server draw is needed.
        Gm.currentSlotsReward = new SlotsReward { reward_type = SlotsRewardType.none };
        Gm.OnSlotsSpinStopEvent_TwoD(SlotsRewardType.none, isOnceMore: false);
        var offer = UIManager.Instance!.mainUI!.slotsOncemorePanel!;
        Assert.True(offer.IsOpen);
        Assert.True(Gm.slotChecker!.isSlotNeedOncemore);
        // Closed so that the next IsOpen check shows only what the once-more stop did.
        offer.Close();

        Gm.OnSlotsSpinStopEvent_TwoD(SlotsRewardType.none, isOnceMore: true);
        Assert.False(offer.IsOpen);
        Assert.False(Gm.slotChecker.isSlotNeedOncemore);
    }

    [Fact]
    public void A_spin_is_refused_with_a_notice_and_nothing_spent_without_all_its_keys_or_before_the_tables_are_in()
    {
        // The tables are put back after the first refusal, so the second one can come only from
        // the keys: a cost of 3 against 2 held.
        var tables = Slots.slotsData!.drawTables;
        Slots.slotsData.drawTables = null;
        Assert.False(Gm.SpinSlots_TwoD(false));
        Assert.Equal(3, Slots.SpinTimes);
        Assert.Equal(TextGetter.Get(GameManager.SlotsNotReadyTextId), _notices.Single());
        Assert.True(Gm.Player!.slotControl);
        Slots.slotsData.drawTables = tables;

        // A spin that costs three keys is not made with two.
        Slots.slotsData.spinCost = 3;
        Slots.SpinTimes = 2;
        Assert.False(Gm.SpinSlots_TwoD(false));
        // The first refusal's notice is still in the list, hence Last here where Single served
        // before.
        Assert.Equal(TextGetter.Get(GameManager.NoKeysTextId), _notices.Last());
        Assert.Equal(2, Slots.SpinTimes);
        Assert.False(Gm.SlotDrawPending);
        Assert.Null(Gm.currentSlotsReward);
    }
}
