/*
 * Feeds JSON messages through the message centre to a slot data object and checks what it keeps
 * and which UI commands it sends. The constructor registers that object as dealer for the login
 * and refresh messages, so Send reaches it without a server. Row and Tables build the refresh
 * message, and the two lists record the key text and spin button commands.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.UI;
using Marlow.Rules.Draws;

namespace Marlow.Game.Tests.Slots;

/// <summary>The slot machine's server data on a bare slot data object: keys, price, the draws' tables and promise.</summary>
public sealed class SlotDrawTests : FreshWorld
{
    private readonly SlotsData _data;
    private readonly FixedRewardModul _fixed;
    private readonly InnerMessageCenter _bus = new();
    private readonly List<object[]> _keyTexts = new();
    private readonly List<object[]> _spinButton = new();

    public SlotDrawTests()
    {
        var go = new GameObject("Manager");
        _fixed = go.AddComponent<FixedRewardModul>();
        _fixed.InitWithoutOther();
        _data = go.AddComponent<SlotsData>();
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.SlotsRefresh, _data);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, _data);
        UIManager.RegisterCMD(UICommands.SlotTwoD_SetKeyText, a => _keyTexts.Add(a));
        UIManager.RegisterCMD(UICommands.SetSpinBtnEnable, a => _spinButton.Add(a));
    }

    private void Send(InnerMessageType type, string json) => _bus.DealMsg(new InnerMsg(JsonNode.Parse(json)) { msgType = type });

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture, since a comma
    /// would break the number. The value is sent as a quoted string: Row(0, m1, 0.5f, 2) gives
    /// reward_type 6, reward_value "0.5" and weight 2.
    /// </summary>
    private static string Row(float band, SlotsRewardType type, float value, int weight) =>
        FormattableString.Invariant($"{{\"user_money\":{band},\"reward_type\":{(int)type},\"reward_value\":\"{value}\",\"weight\":{weight}}}");

    private void Tables(string normal, string oncemore = "") =>
        Send(InnerMessageType.SlotsRefresh, $"{{\"slots\":[{normal}],\"oncemoreslots\":[{oncemore}]}}");

    [Fact]
    public void The_configuration_brings_the_draws_tables_and_a_malformed_one_keeps_the_last()
    {
        Tables(Row(0, SlotsRewardType.n1, 1, 1), Row(0, SlotsRewardType.m1, 0.5f, 2));
        var tables = _data.drawTables!;
        // Band 0 holds one row per table, and the enum value and the quoted amount arrive as the
        // number 3 and the decimal 1.
        Assert.Equal(new PrizeRow(3, 1m, 1), tables.Slots.RowsFor(0).Single());
        Assert.Equal(new PrizeRow(6, 0.5m, 2), tables.OncemoreSlots.RowsFor(0).Single());
        // The first row is valid and only the second has an unreadable type, so this also shows
        // that a message is not taken in part: the very same tables object stays in place.
        Send(InnerMessageType.SlotsRefresh, "{\"slots\":[" + Row(0, SlotsRewardType.n1, 1, 1) + """,{"user_money":0,"reward_type":"x","reward_value":1,"weight":1}]}""");
        Assert.Same(tables, _data.drawTables);
    }

    [Fact]
    public void The_login_tells_the_hash_of_the_next_draws_seed()
    {
        Send(InnerMessageType.Login, """{"draw_hash":"ab12"}""");
        Assert.Equal("ab12", _data.serverDraw.PromisedHash);
    }

    /// <summary>
    /// Keys and price may come as numbers or as numeric strings, and the cases mix both. A price of
    /// -1 is stored as it is, but clears haveSlots and sends false to the spin button.
    /// </summary>
    [Theory]
    [InlineData("""{"slots_key":"3","slots_need_key":1}""", 3, 1, true)]
    [InlineData("""{"slots_key":0,"slots_need_key":"-1"}""", 0, -1, false)]
    public void The_login_sets_keys_and_price_and_a_price_of_minus_one_hides_the_machine(string login, int keys, int cost, bool shown)
    {
        Send(InnerMessageType.Login, login);
        Assert.Equal((keys, cost, shown), (_data.spinTimes, _data.spinCost, _data.haveSlots));
        Assert.Equal(new object[] { keys, cost }, _keyTexts.Single());
        Assert.Equal(shown, (bool)_spinButton.Single()[0]);
    }

    [Fact]
    public void A_login_without_keys_changes_nothing_and_one_without_a_price_is_refused()
    {
        Send(InnerMessageType.Login, """{"slots_key":4,"slots_need_key":2}""");
        Send(InnerMessageType.Login, """{"user_id":7}""");
        // Keys without a price must not be half applied: the count stays 4, not 9, and no second
        // key text is sent.
        Send(InnerMessageType.Login, """{"slots_key":9}""");
        Assert.Equal((4, 2), (_data.spinTimes, _data.spinCost));
        Assert.Single(_keyTexts);
    }
}
