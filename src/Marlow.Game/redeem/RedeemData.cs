using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Support;

namespace Marlow.Game.Redeem;

/// <summary>
/// The cash-out cards: the server's cards of the configuration in its order (those with none left are
/// left out), then the two cards every player can aim for, all 25 fruit kinds and a triple seven.
/// </summary>
public sealed class RedeemData : Component, IInnerMsgDealer
{
    public List<GiftCardData> cashListConfig = new();
    public RedeemPanel? redeemPanel;

    /// <summary>The cards that close every list.</summary>
    public static IReadOnlyList<GiftCardData> BuiltInCards { get; } =
    [
        new("Fruits", "1000", "25 kinds of fruit = $1000", "999", GiftCardData.AllFruits, 1001, "MONEY"),
        new("Slots", "1000", "777 = $1000", "999", GiftCardData.Slots, 1002, "MONEY"),
    ];

    private static readonly int[] KnownTypes =
        [GiftCardData.Dollars, GiftCardData.Coins, GiftCardData.TwentyFruits, GiftCardData.AllFruits, GiftCardData.Slots];

    public void Init() => InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.CashList, this);

    /// <summary>
    /// Builds the list from the configuration's "cash" array and hands it to the panel. A card that is
    /// missing a field or holds one that does not read refuses the whole message: the cards shown stay.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.CashList) return;
        List<GiftCardData> cards;
        try
        {
            cards = ReadServerCards(msg.data);
        }
        catch (FormatException e)
        {
            CorvidDebug.Log("cash list refused, the cards shown stay: " + e.Message, Color.Red);
            return;
        }
        foreach (var card in BuiltInCards) cards.Add(new GiftCardData(card));
        cashListConfig = cards;
        redeemPanel?.SetCashList(cashListConfig);
    }

    private static List<GiftCardData> ReadServerCards(JsonNode? data)
    {
        if (data is not JsonArray array) throw new FormatException("the configuration holds no \"cash\" array");
        var cards = new List<GiftCardData>();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject e) throw new FormatException($"card {i} is not an object");
            string Field(string key) => e[key] is { } node ? JsonText.Text(node) : throw new FormatException($"card {i} has no \"{key}\"");
            var amount = Field("amount");
            if (!JsonText.TryDouble(e["amount"], out var left)) throw new FormatException($"card {i}: \"amount\" '{amount}' is not a number");
            var card = new GiftCardData(Field("in_amount"), Field("out_amount"), Field("name"), amount,
                JsonText.Int(e["in_type"] ?? throw new FormatException($"card {i} has no \"in_type\"")),
                JsonText.Int(e["id"] ?? throw new FormatException($"card {i} has no \"id\"")),
                Field("icon"));
            if ((card.cardType is GiftCardData.Dollars or GiftCardData.Coins) && !card.TryPrice(out _))
                throw new FormatException($"card {i}: \"in_amount\" '{card.cost}' is not a number");
            if (left == 0) continue;
            if (!KnownTypes.Contains(card.cardType))
            {
                CorvidDebug.Log($"cash card {card.cashOutID} of unknown type {card.cardType} left out", Color.Red);
                continue;
            }
            cards.Add(card);
        }
        return cards;
    }
}
