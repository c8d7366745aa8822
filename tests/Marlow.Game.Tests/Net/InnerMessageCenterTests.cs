/*
 * Pins down the static registry that delivers messages to dealers by type, and the JsonText
 * readers for reply values. Each delivery test registers recording dealers, sends a message
 * through a fresh centre and compares the shared log, which shows who was called and in what
 * order. The reader tests parse small JSON texts and need no dealers.
 */
using System.Text.Json.Nodes;
using Marlow.Game.Net;

namespace Marlow.Game.Tests.Net;

public sealed class InnerMessageCenterTests
{
    /// <summary>
    /// Logs the call first and runs the optional action after it, so a dealer whose action throws
    /// still leaves its entry in the log.
    /// </summary>
    private sealed class Dealer(string name, List<string> log, Action<InnerMsg>? also = null) : IInnerMsgDealer
    {
        public void DealMsg(InnerMsg msg)
        {
            log.Add($"{name}:{msg.msgType}");
            also?.Invoke(msg);
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so dealers left in the static registry by an
    /// earlier test are gone before the next one sends.
    /// </summary>
    public InnerMessageCenterTests() => InnerMessageCenter.ClearRegistry();

    /// <summary>
    /// The centre is new on each call and still reaches the dealers, because the registry belongs
    /// to the class and not to the instance.
    /// </summary>
    private static void Send(InnerMessageType type, JsonNode? data = null) =>
        new InnerMessageCenter().DealMsg(new InnerMsg(data) { msgType = type });

    [Fact]
    public void Delivery_follows_registration_order_and_a_double_registration_delivers_twice()
    {
        var log = new List<string>();
        var a = new Dealer("a", log);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, a);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, new Dealer("b", log));
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Login, a);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Balance, new Dealer("c", log));

        Send(InnerMessageType.Login);
        Assert.Equal(new[] { "a:Login", "b:Login", "a:Login" }, log);
    }

    [Fact]
    public void A_type_without_dealers_is_dropped_silently()
    {
        Send(InnerMessageType.Fruit, new JsonObject());
        Assert.False(InnerMessageCenter.HasEntry(InnerMessageType.Fruit));
    }

    [Fact]
    public void A_dealer_registered_during_delivery_is_called_in_the_same_pass()
    {
        var log = new List<string>();
        var late = new Dealer("late", log);
        var registered = false;
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Newbie, new Dealer("first", log, _ =>
        {
            if (registered) return;
            registered = true;
            // This changes the dealer list while it is being delivered. A loop over a snapshot
            // would miss the new dealer, and a foreach over a List would throw.
            InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Newbie, late);
        }));
        Send(InnerMessageType.Newbie);
        Assert.Equal(new[] { "first:Newbie", "late:Newbie" }, log);
    }

    [Fact]
    public void A_failing_dealer_stops_delivery_and_the_error_reaches_the_sender()
    {
        var log = new List<string>();
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Difficulty, new Dealer("bad", log, _ => throw new FormatException("bad slice")));
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Difficulty, new Dealer("after", log));
        Assert.Throws<FormatException>(() => Send(InnerMessageType.Difficulty));
        Assert.Equal(new[] { "bad:Difficulty" }, log);
    }

    [Fact]
    public void Unregistering_removes_the_first_occurrence_and_an_empty_list_drops_the_type()
    {
        var log = new List<string>();
        var a = new Dealer("a", log);
        var stranger = new Dealer("s", log);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.CashList, a);
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.CashList, a);

        InnerMessageCenter.UnregisterInnerMsgDealer(InnerMessageType.CashList, stranger);
        Assert.Equal(2, InnerMessageCenter.DealersOf(InnerMessageType.CashList).Count);

        // Each call takes out one of the two registrations, so the list goes from 2 to 1 to 0. The
        // entry itself goes only with the call after that.
        InnerMessageCenter.UnregisterInnerMsgDealer(InnerMessageType.CashList, a);
        InnerMessageCenter.UnregisterInnerMsgDealer(InnerMessageType.CashList, a);
        Assert.True(InnerMessageCenter.HasEntry(InnerMessageType.CashList)); // emptied by removal: kept
        InnerMessageCenter.UnregisterInnerMsgDealer(InnerMessageType.CashList, a);
        Assert.False(InnerMessageCenter.HasEntry(InnerMessageType.CashList)); // empty: dropped
        InnerMessageCenter.UnregisterInnerMsgDealer(InnerMessageType.CashList, a); // no entry: nothing
    }

    [Theory]
    [InlineData("12", 12.0)]
    [InlineData("\"12.5\"", 12.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("\"1e3\"", 1000.0)]
    public void Numbers_and_numeric_strings_read_alike(string json, double expected) =>
        Assert.Equal(expected, JsonText.Double(JsonNode.Parse(json)));

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("\"1e39\"")]
    public void A_number_that_is_no_amount_is_refused(string json)
    {
        Assert.False(JsonText.TryFloat(JsonNode.Parse(json), out _));
        // 1e39 is a finite double but lies above the largest float, about 3.4e38, so only the
        // float reader has to refuse it.
        if (json != "\"1e39\"") Assert.Throws<FormatException>(() => JsonText.Double(JsonNode.Parse(json)));
    }

    [Fact]
    public void Values_read_through_their_text_form_whatever_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German number format uses the comma as decimal sign and the dot for grouping, so a
            // reader that followed the current culture would not get 0.5 from "0.5".
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.5f, JsonText.Float(JsonNode.Parse("\"0.5\"")));
            Assert.Equal(3, JsonText.Int(JsonNode.Parse("\"3\"")));
            Assert.True(JsonText.Bool(JsonNode.Parse("true")));
            Assert.True(JsonText.Bool(JsonNode.Parse("\"True\"")));
            // The comma is refused even under a culture that writes decimals with it; the value is
            // neither cut to 3 nor rounded.
            Assert.Throws<FormatException>(() => JsonText.Int(JsonNode.Parse("\"3,5\"")));
            Assert.False(JsonText.TryInt(null, out _));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
