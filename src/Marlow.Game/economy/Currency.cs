/*
 * Stores a running amount for StatisticModul, which creates each balance at zero on first use.
 */
namespace Marlow.Game.Economy;

/// <summary>One balance: its type and its current amount.</summary>
public sealed class Currency
{
    public CurrencyType cType;
    public float CurrentCurrency;

    public Currency(float amount, CurrencyType type)
    {
        CurrentCurrency = amount;
        cType = type;
    }

    /// <summary>
    /// Nothing is clamped: a negative increment lowers the balance, even below zero.
    /// </summary>
    public void AddCurrency(float increment) => CurrentCurrency += increment;

    public void ChangeCurrency(float amount) => CurrentCurrency = amount;
}
