namespace Marlow.Game.Economy;

/// <summary>
/// One balance, as the rules name it: its type and its current amount. It is a view of the player's
/// balance (<see cref="PlayerBalance"/>), which keeps the exact figure; the float form is for the
/// money bands of the draws and the boards.
/// </summary>
public sealed class Currency
{
    public CurrencyType cType;
    private readonly PlayerBalance _balance;

    public Currency(PlayerBalance balance, CurrencyType type)
    {
        _balance = balance;
        cType = type;
    }

    /// <summary>The credited balance, exact.</summary>
    public decimal Amount => _balance.Credited(cType);

    public float CurrentCurrency
    {
        get => (float)Amount;
        set => _balance.Set(cType, ExactMoney.Of(value), 0f);
    }

    public void AddCurrency(decimal increment) => _balance.Credit(cType, increment, 0f);

    public void ChangeCurrency(decimal amount) => _balance.Set(cType, amount, 0f);
}
