/*
 * Checks the moving gate, the three drums and the key claim by stepping a headless host instead of
 * waiting in real time. The constructor resets the shared world and the game statics before each
 * test and builds the host on that new world, so a test must create its objects afterwards. Drums
 * builds a ready machine, and SpinUntilStop drives one whole spin on it for the drum tests. The
 * key test wires a module by hand and follows a claim from the button hit through the written
 * report to the confirmed key.
 */
using Marlow.Game.App;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Tests.Net;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Tests.Slots;

/// <summary>The field gate, the drums and the key the gate earns, in a bare world on the headless host.</summary>
public sealed class FieldSlotMachineTests : IDisposable
{
    private readonly HeadlessHost _host;

    public FieldSlotMachineTests()
    {
        var world = World.Reset();
        GameStatics.Reset();
        _host = new HeadlessHost(world);
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// The ends lie 4 units either side of the middle, so a full crossing is 8 units and at speed 3
    /// takes 8 / 3 = 2.67 seconds. The first run covers only the half from 0, so the time is
    /// measured between the second and third turns.
    /// </summary>
    [Fact]
    public void The_gate_turns_exactly_at_its_ends_and_crosses_in_about_2_7_seconds()
    {
        var trigger = new GameObject("Slots").AddComponent<SlotTrigger>();
        trigger.Init(null!);
        // Ten steps without StartMoved must leave the gate at 0.
        _host.Run(10);
        Assert.Equal(0f, trigger.Transform.LocalPosition.X);

        trigger.StartMoved(3f);
        var turns = new List<(float time, float x, bool right)>();
        var was = trigger.onRightMove;
        for (var step = 0; step < 1000; step++)
        {
            _host.Step();
            if (trigger.onRightMove == was) continue;
            turns.Add((Time.Now, trigger.Transform.LocalPosition.X, trigger.onRightMove));
            was = trigger.onRightMove;
        }
        // It starts leftwards; each turn happens at the first step past an end, and never beyond one step of it.
        Assert.True(turns.Count >= 3);
        var stepLength = 3f * Time.FixedDeltaTime;
        for (var i = 0; i < turns.Count; i++)
        {
            var (_, x, right) = turns[i];
            Assert.Equal(i % 2 == 0, right);
            // One step's travel is the most the gate may overshoot before it turns; the extra 1e-4
            // absorbs float rounding.
            Assert.InRange(Math.Abs(x), 4f, 4f + stepLength + 1e-4f);
        }
        Assert.InRange(turns[2].time - turns[1].time, 2.6f, 2.8f);
    }

    private static SlotsSpin Drums()
    {
        var spin = SlotPrefabs.BuildDrums().GetComponent<SlotsSpin>()!;
        // Set before Init, so that Init already finds the loop count.
        spin.wheelLoopCount = 2;
        spin.Init(null!);
        return spin;
    }

    /// <summary>
    /// Spins once and returns what the end event carried. The drums must be enabled, or the state
    /// check right after the start fails; a spin that has not ended within the limit of 600 fails
    /// too.
    /// </summary>
    private (SlotsRewardType, bool)? SpinUntilStop(SlotsSpin spin, SlotsRewardType type)
    {
        (SlotsRewardType, bool)? ended = null;
        var ends = 0;
        void OnEnd(SlotsRewardType t, bool once) { ended = (t, once); ends++; }
        spin.OnSlotsSpinEndEvent += OnEnd;
        spin.StartSpinRotation(type, isOnceMore: false);
        Assert.Equal(SlotsState.Spining, spin.slotsState);
        Assert.True(_host.RunUntil(() => ended != null, 600), "the drums did not stop");
        // Running on after the first end gives a second end event time to show up, which the count
        // below would catch.
        _host.Run(30);
        // Unsubscribed so that a later spin on the same drums does not reach this call's counter.
        spin.OnSlotsSpinEndEvent -= OnEnd;
        Assert.Equal(1, ends);
        Assert.Equal(SlotsState.Stop, spin.slotsState);
        return ended;
    }

    [Theory]
    [InlineData(SlotsRewardType.n2)]
    [InlineData(SlotsRewardType.seven)]
    public void A_prize_stops_every_drum_on_its_symbol_and_the_right_drum_reports_it(SlotsRewardType type)
    {
        var spin = Drums();
        Assert.Equal((type, false), SpinUntilStop(spin, type));
        foreach (var wheel in new[] { spin.wheel_left!, spin.wheel_middle!, spin.wheel_right! })
        {
            Assert.Equal(type, wheel.Showing);
            Assert.False(wheel.rotationStart);
        }
    }

    [Fact]
    public void A_symbol_not_on_the_strip_stops_at_its_first_position_and_a_disabled_machine_does_not_spin()
    {
        var spin = Drums();
        SpinUntilStop(spin, SlotsRewardType.fruit3);
        // With no matching symbol to aim at, the drum rests at angle 0, where the strip shows the
        // ball.
        Assert.Equal(0f, spin.wheel_middle!.currentAngle);
        Assert.Equal(SlotsRewardType.ball, spin.wheel_middle.Showing);

        // A spin leaves the machine disabled until the game enables it between rounds.
        spin.StartSpinRotation(SlotsRewardType.n1, false);
        Assert.Equal(SlotsState.Stop, spin.slotsState);
        spin.SetSpinSlotsSpinEnable(true);
        spin.StartSpinRotation(SlotsRewardType.n1, true);
        Assert.Equal(SlotsState.Spining, spin.slotsState);
    }

    [Fact]
    public void A_blank_never_shows_three_equal_symbols_though_two_may_match()
    {
        // A fixed seed makes the 2000 draws the same in every run.
        GameRandom.Seed(5);
        var twoEqual = 0;
        for (var i = 0; i < 2000; i++)
        {
            var (a, b, c) = SlotsSpin.BlankSymbols(() => (SlotsRewardType)GameRandom.Range(2, 10));
            Assert.False(a == b && b == c);
            if (a == b || b == c || a == c) twoEqual++;
        }
        Assert.True(twoEqual > 0);

        var spin = Drums();
        SpinUntilStop(spin, SlotsRewardType.none);
        var shown = new[] { spin.wheel_left!.Showing, spin.wheel_middle!.Showing, spin.wheel_right!.Showing };
        // More than one distinct symbol rules out three of a kind but still allows a pair.
        Assert.True(shown.Distinct().Count() > 1);
        Assert.All(shown, s => Assert.InRange((int)s, 2, 9));
    }

    /// <summary>
    /// The module starts with 2 keys at a price of 1. The steps must keep this order: hits arm the
    /// claim, ClaimRoundKey writes the report, and only the confirmation raises the count to 3.
    /// </summary>
    [Fact]
    public void Two_hits_in_a_round_claim_one_key_after_the_round_fly_one_coin_and_the_key_counts_on_confirmation()
    {
        var util = new FakeUtil(new List<string>());
        var modul = new GameObject("Manager").AddComponent<SlotsModul>();
        modul.slotsData = modul.GameObject.AddComponent<SlotsData>();
        modul.slotsData.spinTimes = 2;
        modul.slotsData.spinCost = 1;
        modul.slotsData.haveSlots = true;
        modul.messageCenter = new InnerMessageCenter(util);
        var written = new List<OutboxEntry>();
        // Attached before the first hit, so a report written too early would be seen.
        modul.messageCenter.Reports!.OnWritten += e => written.Add(e);
        modul.FindSceneParts(null);
        modul.slotTrigger = new GameObject("Slots").AddComponent<SlotTrigger>();
        modul.Init();
        var keyTexts = new List<object[]>();
        var pulses = 0;
        UIManager.RegisterCMD(UICommands.SlotTwoD_SetKeyText, a => keyTexts.Add(a));
        UIManager.RegisterCMD(UICommands.RefreshHUDTopBar_Anim, _ => pulses++);

        var button = new Vector3(3f, 9f, -4f);
        modul.HitSlotButton(button);
        Assert.True(modul.slotSpinCoin!.ActiveSelf);
        modul.HitSlotButton(button);
        // The claim waits for the round's report: the server pays a key only for a pass it found replaying the round.
        Assert.Empty(written);
        modul.ClaimRoundKey();
        // The second claim must write nothing, which Assert.Single then proves.
        modul.ClaimRoundKey();
        var report = Assert.Single(written);
        Assert.Equal(RequestUrl.AddSpinTime, report.Url);
        Assert.Equal(new[] { ReportId.Param }, report.Args.Keys);
        // The key is pending at once, before (or without) the server's answer; it is spent only once the server has it.
        Assert.Equal(1, modul.PendingKeys);
        Assert.Equal(2, modul.SpinTimes);

        Assert.True(_host.RunUntil(() => !modul.slotSpinCoin.ActiveSelf, 300), "the coin never landed");
        Assert.Equal(1, pulses);
        // Once the coin is hidden it stands at the button again, where the next flight starts.
        Assert.True(Vector3.Distance(button, modul.slotSpinCoin.Transform.Position) < 1e-3f);

        modul.KeyAnswered();
        modul.AddSpinTime();
        Assert.Equal(0, modul.PendingKeys);
        Assert.Equal(3, modul.SpinTimes);
        // One key text in the whole round, with 3 keys and price 1: the pending key alone must not
        // have sent one.
        Assert.Equal(new object[] { 3, 1 }, keyTexts.Single());

        // Enabling the claim again opens a new round, so the next hit and claim write a second
        // report.
        modul.SetAddSpinTimeEnable(true);
        modul.HitSlotButton(button);
        modul.ClaimRoundKey();
        Assert.Equal(2, written.Count);
    }

    /// <summary>
    /// The slot data's haveSlots is left unset here, and starting the gate then deactivates its
    /// object instead of moving it.
    /// </summary>
    [Fact]
    public void Without_a_slot_machine_on_offer_the_gate_leaves_the_field()
    {
        var modul = new GameObject("Manager").AddComponent<SlotsModul>();
        modul.slotsData = modul.GameObject.AddComponent<SlotsData>();
        modul.slotTrigger = new GameObject("Slots").AddComponent<SlotTrigger>();
        modul.Init();
        modul.StartMoved(3f);
        Assert.False(modul.slotTrigger.GameObject.ActiveSelf);
    }
}
