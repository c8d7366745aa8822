/*
 * Checks how the slot tables are read from messages and how a reward is drawn from them. Tests
 * send JSON through the message center to SlotsData, then call RandomSlotsReward, which first
 * offers the fixed reward at the head of the queue and otherwise picks the band for the balance
 * and draws a row by weight. Table rows are held and handed out as the same objects, so a change
 * made by one draw is seen by the next. Login messages set keys, price and visibility, observed
 * through two UI commands.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Slots;

/// <summary>The slot tables and their draws, on a bare slot data object and the fixed-reward queue.</summary>
public sealed class SlotDrawTests : IDisposable
{
    private readonly SlotsData _data;
    private readonly FixedRewardModul _fixed;
    private readonly InnerMessageCenter _bus = new();
    private readonly List<object[]> _keyTexts = new();
    private readonly List<object[]> _spinButton = new();

    public SlotDrawTests()
    {
        World.Reset();
        InnerMessageCenter.ClearRegistry();
        UIManager.ClearRegistry();
        var go = new GameObject("Manager");
        _fixed = go.AddComponent<FixedRewardModul>();
        _fixed.InitWithoutOther();
        _data = go.AddComponent<SlotsData>();
        // Without this link the draw would have no queue to ask; tests of the tables alone leave
        // that queue empty.
        _data.fixedRewards = _fixed;
        // The slot data is registered by hand for the two message types that fill its tables and
        // its keys.
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.SlotsRefresh, _data);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, _data);
        UIManager.RegisterCMD(UICommands.SlotTwoD_SetKeyText, a => _keyTexts.Add(a));
        UIManager.RegisterCMD(UICommands.SetSpinBtnEnable, a => _spinButton.Add(a));
    }

    public void Dispose() => World.Reset();

    private void Send(InnerMessageType type, string json) => _bus.DealMsg(new InnerMsg(JsonNode.Parse(json)) { msgType = type });

    /// <summary>
    /// Builds one table row as JSON. Invariant formatting keeps the decimal point in values such as
    /// 0.5 under any culture, where a comma would break the JSON. The reward value is sent as a
    /// string, the other fields as numbers.
    /// </summary>
    private static string Row(float band, SlotsRewardType type, float value, int weight) =>
        FormattableString.Invariant($"{{\"user_money\":{band},\"reward_type\":{(int)type},\"reward_value\":\"{value}\",\"weight\":{weight}}}");

    /// <summary>
    /// An omitted once-more argument gives an empty list, not a missing one.
    /// </summary>
    private void Tables(string normal, string oncemore = "") =>
        Send(InnerMessageType.SlotsRefresh, $"{{\"slots\":[{normal}],\"oncemoreslots\":[{oncemore}]}}");

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(20f, "0")]
    [InlineData(20.01f, "20")]
    [InlineData(95f, "50")]
    public void A_balance_uses_the_band_of_the_largest_bound_strictly_below_it(float balance, string band)
    {
        // Rows of one band need not be adjacent; each band pays its own coin value.
        Tables(string.Join(",", Row(0, SlotsRewardType.n1, 10, 1), Row(50, SlotsRewardType.n1, 50, 1), Row(20, SlotsRewardType.n1, 20, 1)));
        var reward = _data.RandomSlotsReward(balance, isOncemore: false)!;
        Assert.Equal(band, _data.LastBandKey);
        // Band 0 pays 10 and the other bands pay their own bound, so the value proves that the row
        // came from the named band.
        Assert.Equal(float.Parse(band == "0" ? "10" : band), reward.reward_value);
    }

    [Fact]
    public void From_95_dollars_a_dollar_row_pays_1000_coins_and_stays_changed_while_a_fixed_dollar_prize_does_not()
    {
        // The only band starts at 50, so 94.99, 95 and 60 all draw this one row and differ only in
        // the effect of the 95 limit.
        Tables(Row(50, SlotsRewardType.m2, 0.5f, 1));
        Assert.Equal(SlotsRewardType.m2, _data.RandomSlotsReward(94.99f, false)!.reward_type);

        var capped = _data.RandomSlotsReward(95f, false)!;
        Assert.Equal((SlotsRewardType.n1, 1000f), (capped.reward_type, capped.reward_value));
        // The reward is the table's own row, altered in place. That is why the draw at 60
        // afterwards still gives coins.
        Assert.Same(_data.slotsRewardConfig["50"][0], capped);
        Assert.Equal(SlotsRewardType.n1, _data.RandomSlotsReward(60f, false)!.reward_type);

        // Reward type 8 is m3. At a balance of 200 it comes back untouched, because a fixed prize
        // bypasses the change to coins.
        Send(InnerMessageType.FixedAward, """{"slot_data":[{"reward_type":8,"reward_value":2,"step":1}]}""");
        var fixedPrize = _data.RandomSlotsReward(200f, false)!;
        Assert.Equal((SlotsRewardType.m3, 2f, 1), (fixedPrize.reward_type, fixedPrize.reward_value, fixedPrize.step));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    public void Weights_1_0_3_pick_by_running_total_and_never_the_zero_row(int r, int picked)
    {
        // The running totals are 1, 1 and 4. A draw of 1 takes the first row, and 2, 3 and 4 take
        // the third; the second adds nothing to the total and cannot be reached.
        Tables(string.Join(",", Row(0, SlotsRewardType.n1, 1, 1), Row(0, SlotsRewardType.n2, 2, 0), Row(0, SlotsRewardType.n3, 3, 3)));
        var asked = (0, 0);
        _data.DrawInt = (min, max) =>
        {
            asked = (min, max);
            return r;
        };
        var reward = _data.RandomByWeight(_data.slotsRewardConfig["0"]);
        // The upper bound is exclusive, so a total weight of 4 is asked for as 1 to 5.
        Assert.Equal((1, 5), asked);
        Assert.Same(_data.slotsRewardConfig["0"][picked], reward);
        // Rows from the tables carry step -1, which tells them apart from fixed rewards with steps
        // from 1 upwards.
        Assert.Equal(-1, reward!.step);
    }

    [Fact]
    public void A_band_without_rows_or_weight_draws_nothing()
    {
        Tables(Row(0, SlotsRewardType.n1, 5, 0) + "," + Row(0, SlotsRewardType.n2, 5, 0));
        Assert.Null(_data.RandomSlotsReward(0f, isOncemore: false));
        // The band is noted even when its weights sum to zero and no reward comes of it.
        Assert.Equal("0", _data.LastBandKey);
        Assert.Null(_data.RandomSlotsReward(10f, isOncemore: true));
        // The table now has a band, but its bound of 20 lies above the balance of 10 and there is
        // no band 0 to fall back on.
        Tables(Row(20, SlotsRewardType.n1, 5, 2));
        Assert.Null(_data.RandomSlotsReward(10f, isOncemore: false)); // no band "0"
    }

    [Fact]
    public void The_once_more_table_serves_once_more_spins()
    {
        // Each table has a single row with its own type, so the type alone tells which table was
        // drawn from.
        Tables(Row(0, SlotsRewardType.none, 0, 1), Row(0, SlotsRewardType.m3, 1, 1));
        Assert.Equal(SlotsRewardType.none, _data.RandomSlotsReward(0f, false)!.reward_type);
        Assert.Equal(SlotsRewardType.m3, _data.RandomSlotsReward(0f, true)!.reward_type);
    }

    [Fact]
    public void A_fixed_reward_is_drawn_again_until_released_and_then_the_tables_draw()
    {
        Tables(Row(0, SlotsRewardType.n1, 7, 1));
        Send(InnerMessageType.FixedAward, """{"slot_data":[{"reward_type":4,"reward_value":200,"step":1},{"reward_type":2,"reward_value":5,"step":2}]}""");
        var first = _data.RandomSlotsReward(0f, false)!;
        // The second draw asks for a once-more spin and still gets the same fixed reward: the
        // queue goes before either table.
        var again = _data.RandomSlotsReward(0f, true)!;
        Assert.Equal((first.reward_type, first.reward_value, first.step), (again.reward_type, again.reward_value, again.step));
        // Releasing is what moves the queue on; drawing alone does not.
        _fixed.ReleaseSlotLastReward();
        Assert.Equal((SlotsRewardType.ball, 2), (_data.RandomSlotsReward(0f, false)!.reward_type, _data.RandomSlotsReward(0f, false)!.step));
        _fixed.ReleaseSlotLastReward();
        // Both fixed rewards have been released, so the table's own row appears with step -1.
        Assert.Equal((SlotsRewardType.n1, -1), (_data.RandomSlotsReward(0f, false)!.reward_type, _data.RandomSlotsReward(0f, false)!.step));
    }

    [Fact]
    public void A_malformed_row_stops_the_reading_and_keeps_the_rows_before_it()
    {
        // The second row has a text where the type number belongs. The message also has no
        // once-more list, and that table stays empty.
        Send(InnerMessageType.SlotsRefresh, "{\"slots\":[" + Row(0, SlotsRewardType.n1, 1, 1) + """,{"user_money":0,"reward_type":"x","reward_value":1,"weight":1}]}""");
        Assert.Single(_data.slotsRewardConfig["0"]);
        Assert.Empty(_data.oncemoreSlotsRewardConfig);
    }

    [Theory]
    [InlineData("""{"slots_key":"3","slots_need_key":1}""", 3, 1, true)]
    [InlineData("""{"slots_key":0,"slots_need_key":"-1"}""", 0, -1, false)]
    public void The_login_sets_keys_and_price_and_a_price_of_minus_one_hides_the_machine(string login, int keys, int cost, bool shown)
    {
        Send(InnerMessageType.Login, login);
        // The first login sends the key count as text and the second the price, so both forms must
        // be read. A price of -1 turns haveSlots off and disables the spin button.
        Assert.Equal((keys, cost, shown), (_data.spinTimes, _data.spinCost, _data.haveSlots));
        Assert.Equal(new object[] { keys, cost }, _keyTexts.Single());
        Assert.Equal(shown, (bool)_spinButton.Single()[0]);
    }

    [Fact]
    public void A_login_without_keys_changes_nothing_and_one_without_a_price_is_refused()
    {
        Send(InnerMessageType.Login, """{"slots_key":4,"slots_need_key":2}""");
        Send(InnerMessageType.Login, """{"user_id":7}""");
        // This login offers 9 keys but no price, and is refused as a whole: the keys remain 4 and
        // no key text is sent.
        Send(InnerMessageType.Login, """{"slots_key":9}""");
        Assert.Equal((4, 2), (_data.spinTimes, _data.spinCost));
        Assert.Single(_keyTexts);
    }
}
