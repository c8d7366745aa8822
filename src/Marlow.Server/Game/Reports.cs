namespace Marlow.Server.Game;

/// <summary>A currency report as the game sends it after a round, a slot spin or a wheel spin.</summary>
public sealed record MoneyReport(decimal Money, decimal Chips, int Type, int Method, int Fixed, bool IsOncemore, bool LuckyWheel, int KnockBrickNum);

/// <summary>An item report: balls or fruits won on the slot machine (type 0) or the wheel (type 1).</summary>
public sealed record ItemReport(int Method, decimal Num, int Type, int Fixed, bool IsOncemore, bool LuckyWheel);

/// <summary>Source kinds and prize methods of the reports.</summary>
public static class ReportCodes
{
    public const int MoneyRound = 0;
    public const int MoneySlot = 1;
    public const int MoneyWheel = 2;
    public const int ItemSlot = 0;
    public const int ItemWheel = 1;
    public const int WheelCoins = 7;
    public const int WheelDollars = 8;
}
