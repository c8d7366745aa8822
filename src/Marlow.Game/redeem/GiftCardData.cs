using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Game.Redeem;

/// <summary>One cash-out card of the redeem screen: what it costs, what it pays and how it is bought.</summary>
public sealed class GiftCardData
{
    // How a card is bought.
    public const int Dollars = 1;
    public const int Coins = 2;
    public const int TwentyFruits = 3;
    public const int AllFruits = 101;
    public const int Slots = 102;

    /// <summary>The price in the card's currency (a number as text), or a label for the built-in cards.</summary>
    public string cost = "";
    /// <summary>The payout in dollars, shown after "$".</summary>
    public string value = "";
    public string name = "";
    /// <summary>Cards still available.</summary>
    public string leftCount = "";
    public int cardType;
    public int cashOutID;
    /// <summary>The card's artwork: "AMAZON", "PAYPAL" or "MONEY".</summary>
    public string icon = "";

    public GiftCardData(string cost, string value, string name, string leftCount, int cardType, int cashOutID, string icon)
    {
        this.cost = cost;
        this.value = value;
        this.name = name;
        this.leftCount = leftCount;
        this.cardType = cardType;
        this.cashOutID = cashOutID;
        this.icon = icon;
    }

    public GiftCardData(GiftCardData other)
        : this(other.cost, other.value, other.name, other.leftCount, other.cardType, other.cashOutID, other.icon)
    {
    }

    /// <summary>Bought with fruit kinds rather than a balance.</summary>
    public bool IsFruitCard => cardType is TwentyFruits or AllFruits;

    /// <summary>The fruit kinds a fruit card needs; 0 for the others.</summary>
    public int FruitKindsNeeded => cardType switch { TwentyFruits => 20, AllFruits => 25, _ => 0 };

    /// <summary>The card as a JSON object, for the logs.</summary>
    public override string ToString() => new JsonObject
    {
        ["cost"] = cost,
        ["value"] = value,
        ["name"] = name,
        ["leftCount"] = leftCount,
        ["cardType"] = cardType,
        ["cashOutID"] = cashOutID,
        ["icon"] = icon,
    }.ToJsonString();

    /// <summary>The price as a number; false when the cost is a label.</summary>
    public bool TryPrice(out float price) =>
        float.TryParse(cost, NumberStyles.Float, CultureInfo.InvariantCulture, out price) && float.IsFinite(price);

    /// <summary>The price exactly as the server wrote it.</summary>
    public bool TryExactPrice(out decimal price) =>
        decimal.TryParse(cost, NumberStyles.Float, CultureInfo.InvariantCulture, out price);
}
