namespace Marlow.Rules.Draws;

/// <summary>
/// One row of a prize table: what it pays (the shared prize vocabulary), how much, its weight as a
/// prize and, on the wheel, its weight as a sector shown beside the prize.
/// </summary>
public sealed record PrizeRow(int Type, decimal Value, int Weight, int ShowWeight = 0);

/// <summary>The prize vocabulary of the slot machine and the wheel, as numbered on the wire.</summary>
public static class PrizeTypes
{
    public const int None = 1;
    public const int Ball = 2;
    public const int Seven = 9;
    /// <summary>On the slot machine's tables "a fruit": the fruit itself is drawn from the wheel's fruit table.</summary>
    public const int AnyFruit = 101;
    public const int FirstFruit = 101;
    public const int LastFruit = 125;
    public const int EventDollarcoin = 201;
    /// <summary>Not a prize: a row of the video multipliers, whose value is the ratio.</summary>
    public const int Ratio = 0;

    /// <summary>From this dollar balance on, a dollar prize drawn from a table pays <see cref="DollarCapCoins"/> coins instead.</summary>
    public const decimal DollarCap = 95m;
    public const decimal DollarCapCoins = 1000m;
    public const int CapCoinType = 3;

    public static bool IsCoin(int t) => t is >= 3 and <= 5;
    public static bool IsDollar(int t) => t is >= 6 and <= 8;
    public static bool IsFruit(int t) => t is >= FirstFruit and <= LastFruit;
}

/// <summary>A prize the server has scripted for a player's next draw of a kind, numbered from 1.</summary>
public sealed record FixedPrize(int Type, decimal Value, int Step);
