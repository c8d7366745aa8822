namespace Marlow.Server.Game;

/// <summary>One cash-out card: bought with dollars (1), coins (2), 20 fruit kinds (3) or all 25 (101).</summary>
public sealed record CashCard(int Id, int InType, decimal InAmount, decimal OutAmount, string Name, int Amount, string Icon)
{
    public const int Dollars = 1;
    public const int Coins = 2;
    public const int TwentyFruits = 3;
    public const int AllFruits = 101;

    public int FruitKindsNeeded => InType == TwentyFruits ? 20 : InType == AllFruits ? 25 : 0;
}
