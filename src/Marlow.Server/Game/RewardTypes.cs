namespace Marlow.Server.Game;

/// <summary>The prize vocabulary shared by the slot machine, the wheel and the reports.</summary>
public static class RewardTypes
{
    public const int None = 1;
    public const int Ball = 2;
    public const int Seven = 9;
    public const int FirstFruit = 101;
    public const int LastFruit = 125;
    public const int EventDollarcoin = 201;

    /// <summary>What a coin prize turns into when the player's dollars reach the cap.</summary>
    public const decimal DollarCapCoins = 1000m;
    public const decimal DollarCap = 95m;

    public static bool IsValid(int t) => t is >= 1 and <= 9 or >= FirstFruit and <= LastFruit or EventDollarcoin;
    public static bool IsCoin(int t) => t is >= 3 and <= 5;
    public static bool IsDollar(int t) => t is >= 6 and <= 8;
    public static bool IsFruit(int t) => t is >= FirstFruit and <= LastFruit;
}
