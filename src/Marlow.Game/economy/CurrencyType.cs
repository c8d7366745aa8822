namespace Marlow.Game.Economy;

/// <summary>The two balances of the game; <see cref="none"/> changes nothing wherever it is passed.</summary>
public enum CurrencyType
{
    none = 0,
    coin = 1,
    dollar = 2,
}
