using System.Globalization;

namespace Marlow.Rules.Protocol;

/// <summary>
/// The <c>type</c> (where a pay-out came from) and <c>method</c> (which prize it was) of the money and
/// item reports, as the game sends them and the server checks them.
/// </summary>
public static class ReportCodes
{
    // Money report types.
    public const int MoneyRound = 0;
    public const int MoneySlot = 1;
    public const int MoneyWheel = 2;

    // Item report types.
    public const int ItemSlot = 0;
    public const int ItemWheel = 1;

    /// <summary>The method of a round's money report, which names no prize.</summary>
    public const int RoundMethod = 0;

    /// <summary>A slot prize that pays nothing (the seven).</summary>
    public const int SlotNothing = 0;

    /// <summary>A slot blank: this method with no coins and no dollars.</summary>
    public const int SlotBlank = 1;

    /// <summary>
    /// A slot prize in coins or dollars is reported as its prize type less this (coins 1–3, dollars 4–6),
    /// which the server adds back to find the prize its draw must have drawn.
    /// </summary>
    public const int SlotPrizeOffset = 2;

    public const int WheelCoins = 7;
    public const int WheelDollars = 8;

    /// <summary>The item method of balls; a fruit or an event prize is reported by its prize type.</summary>
    public const int ItemBalls = 0;

    /// <summary>A code as the form carries it.</summary>
    public static string Text(int code) => code.ToString(CultureInfo.InvariantCulture);
}
