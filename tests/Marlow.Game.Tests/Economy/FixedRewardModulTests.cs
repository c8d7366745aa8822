/*
 * Feeds login JSON to the fixed reward module and checks which slot and turntable rewards it then
 * offers. Drawing a slot reward only looks at the head of the queue; ReleaseSlotLastReward removes
 * it, so the order is draw, pay, release. The constructor initialises the module before any Login
 * message is dealt.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Economy;

public sealed class FixedRewardModulTests : FreshWorld
{
    private readonly FixedRewardModul _modul;
    private readonly InnerMessageCenter _bus = new();

    public FixedRewardModulTests()
    {
        _modul = new GameObject("Manager").AddComponent<FixedRewardModul>();
        _modul.InitWithoutOther();
    }

    private void Login(string fixedRewardData) =>
        _bus.DealMsg(new InnerMsg(JsonNode.Parse(fixedRewardData)) { msgType = InnerMessageType.FixedAward });

    private List<FixedReward_Slot> PaySlots(int draws)
    {
        var paid = new List<FixedReward_Slot>();
        // The limit on draws matters: a reward with a step below 1 is not released here and would
        // be offered without end.
        for (var i = 0; i < draws && _modul.GetSlotFixedReward(out var r); i++)
        {
            paid.Add(r);
            if (r.step > 0) _modul.ReleaseSlotLastReward();
        }
        return paid;
    }

    [Fact]
    public void Slot_rewards_are_paid_in_order_then_the_queue_is_empty()
    {
        // Numbers are accepted as JSON numbers or as strings: "50" becomes 50 and type "2" becomes
        // ball.
        Login("""{"slot_data":[{"reward_type":3,"reward_value":"50","step":1},{"reward_type":7,"reward_value":0.5,"step":2},{"reward_type":"2","reward_value":3,"step":3}]}""");
        // Five draws are requested but three rewards come back, because the loop stops at the
        // first draw that returns false.
        var paid = PaySlots(5);
        Assert.Equal(new[] { (SlotsRewardType.n1, 50f, 1), (SlotsRewardType.m2, 0.5f, 2), (SlotsRewardType.ball, 3f, 3) },
            paid.Select(r => (r.rewardType, r.amount, r.step)));
        Assert.False(_modul.GetSlotFixedReward(out var none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void An_unpaid_draw_offers_the_same_reward_again_and_a_step_below_one_is_never_released()
    {
        Login("""{"turntable_data":[{"reward_type":4,"reward_value":80,"step":0}],"slot_data":[{"reward_type":6,"reward_value":1,"step":1}]}""");
        Assert.True(_modul.GetSlotFixedReward(out var first));
        Assert.True(_modul.GetSlotFixedReward(out var again));
        Assert.Equal(first, again);
        // In the text form the enum is written as its number and the amount keeps a decimal place.
        Assert.Equal("{\"rewardType\":6,\"amount\":1.0,\"step\":1}", first.ToString());

        for (var i = 0; i < 3; i++)
        {
            Assert.True(_modul.GetTurntableFixedReward(out var wheel));
            Assert.Equal((SlotsRewardType.n2, 80f, 0), (wheel.rewardType, wheel.amount, wheel.step));
        }
    }

    [Fact]
    public void An_empty_or_malformed_list_keeps_what_the_last_login_left()
    {
        Login("""{"slot_data":[{"reward_type":3,"reward_value":10,"step":1},{"reward_type":4,"reward_value":20,"step":2}]}""");
        PaySlots(1);
        Login("""{"slot_data":[]}""");
        // One unreadable entry spoils the whole list: the valid reward of 30 before it is not
        // taken over either.
        Login("""{"slot_data":[{"reward_type":5,"reward_value":30,"step":1},{"reward_type":"x","reward_value":1,"step":2}]}""");
        Login("{}");
        Assert.True(_modul.GetSlotFixedReward(out var left));
        // PaySlots(1) released the 10, so the 20 of step 2 is now at the head and has survived all
        // three later logins.
        Assert.Equal((SlotsRewardType.n2, 20f, 2), (left.rewardType, left.amount, left.step));
    }
}
