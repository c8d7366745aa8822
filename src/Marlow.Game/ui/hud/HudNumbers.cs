using System.Globalization;
using System.Numerics;

namespace Marlow.Game.UI;

/// <summary>
/// How the game writes money for the player, everywhere it shows some: coins whole with thousands
/// separators, dollars "0.##". Both are cut down (a coin to the whole coin, a dollar to the cent), never
/// rounded up, so no figure shows more than the player has and every figure of one amount agrees.
/// </summary>
public static class HudNumbers
{
    /// <summary>The coin count cut to a whole number, with separators.</summary>
    public static string Coins(decimal total) => new BigInteger(Math.Floor(total)).ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The dollars cut to the cent, "0.##": 4.325 is "4.32", 1.9 is "1.9".</summary>
    public static string Dollars(decimal total) => Cents(total).ToString("0.##", CultureInfo.CurrentCulture);

    /// <summary>A dollar amount with its sign: "$20", "$4.44".</summary>
    public static string DollarAmount(decimal total) => "$" + Dollars(total);

    /// <summary>The amount cut down to the cent: what the dollar figures show.</summary>
    public static decimal Cents(decimal total) => Math.Floor(total * 100m) / 100m;
}
