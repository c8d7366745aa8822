using System.Globalization;
using Marlow.Game.Redeem;

namespace Marlow.Game.UI;

/// <summary>
/// How far the player is from the first cash-out card: the cheapest card bought with dollars, and the
/// share of its price the dollar balance covers, with the line the HUD shows for it.
/// </summary>
public sealed class CashOutGoal
{
    public const string ReachedText = "Cash out {0} now!";
    public const string ProgressText = "{0} / {1} to cash out";

    public CashOutGoal(decimal price) => Price = price;

    /// <summary>The price of the first dollar card.</summary>
    public decimal Price { get; }

    /// <summary>The cheapest card of the list that is bought with dollars; null when none is (or its price does not read).</summary>
    public static CashOutGoal? First(IEnumerable<GiftCardData> cards)
    {
        decimal? cheapest = null;
        foreach (var card in cards)
            if (card.cardType == GiftCardData.Dollars && card.TryExactPrice(out var price) && price > 0m && (cheapest == null || price < cheapest))
                cheapest = price;
        return cheapest is { } p ? new CashOutGoal(p) : null;
    }

    /// <summary>The share of the price the balance covers, 0 to 1.</summary>
    public float Share(decimal dollars) => (float)Math.Clamp(dollars / Price, 0m, 1m);

    public bool Reached(decimal dollars) => dollars >= Price;

    /// <summary>"$3.52 / $20 to cash out", or "Cash out $20 now!" once the price is met; the figures as the counter writes them.</summary>
    public string Line(decimal dollars) => Reached(dollars)
        ? string.Format(CultureInfo.CurrentCulture, ReachedText, HudNumbers.DollarAmount(Price))
        : string.Format(CultureInfo.CurrentCulture, ProgressText, HudNumbers.DollarAmount(dollars), HudNumbers.DollarAmount(Price));
}
