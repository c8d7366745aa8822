namespace Marlow.Game.Slots;

/// <summary>
/// What a slot spin or a wheel sector pays. The numbers are sent to the server and stored in its
/// tables, so they never change.
/// </summary>
public enum SlotsRewardType
{
    none = 1,
    ball = 2,
    n1 = 3,
    n2 = 4,
    n3 = 5,
    m1 = 6,
    m2 = 7,
    m3 = 8,
    seven = 9,
    fruit1 = 101, fruit2, fruit3, fruit4, fruit5, fruit6, fruit7, fruit8, fruit9, fruit10,
    fruit11, fruit12, fruit13, fruit14, fruit15, fruit16, fruit17, fruit18, fruit19, fruit20,
    fruit21, fruit22, fruit23, fruit24, fruit25 = 125,
    event_dollarcoin = 201,
}

/// <summary>The ranges the game tells prize kinds apart by: 3-5 coins, 6-8 dollars, 2 balls, 101-200 fruits, above 200 events.</summary>
public static class SlotsRewardKinds
{
    public static bool IsCoin(this SlotsRewardType t) => (int)t is >= 3 and <= 5;
    public static bool IsDollar(this SlotsRewardType t) => (int)t is >= 6 and <= 8;
    public static bool IsBall(this SlotsRewardType t) => t == SlotsRewardType.ball;
    public static bool IsFruit(this SlotsRewardType t) => (int)t is > 100 and <= 200;
    public static bool IsEvent(this SlotsRewardType t) => (int)t > 200;
}
