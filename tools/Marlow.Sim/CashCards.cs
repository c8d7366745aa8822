using Marlow.Server.Game;

namespace Marlow.Sim;

/// <summary>The configuration's cash-out cards as the simulator weighs them: when is the first one's price met.</summary>
public sealed class CashCards
{
    private readonly IReadOnlyList<CashCard> _cards;

    public CashCards(IReadOnlyList<CashCard> cards) => _cards = cards;

    /// <summary>The cheapest card paid with dollars: the one whose progress the HUD shows.</summary>
    public CashCard? FirstDollarCard => _cards.Where(c => c.InType == CashCard.Dollars).OrderBy(c => c.InAmount).FirstOrDefault();

    public CashCard? CoinCard => _cards.Where(c => c.InType == CashCard.Coins).OrderBy(c => c.InAmount).FirstOrDefault();

    public CashCard? FruitCard => _cards.Where(c => c.FruitKindsNeeded > 0).OrderBy(c => c.FruitKindsNeeded).FirstOrDefault();

    /// <summary>Whether a player holding this much could claim any card.</summary>
    public bool Reachable(double dollars, double coins, int fruitKinds) => _cards.Any(c => c.InType switch
    {
        CashCard.Dollars => dollars >= (double)c.InAmount,
        CashCard.Coins => coins >= (double)c.InAmount,
        _ => c.FruitKindsNeeded > 0 && fruitKinds >= c.FruitKindsNeeded,
    });
}
