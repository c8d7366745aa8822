using System.Globalization;
using Marlow.Game.Economy;

namespace Marlow.Game.UI;

/// <summary>How the counters write their numbers for the player: coins whole with thousands separators, dollars "0.##".</summary>
public static class HudNumbers
{
    /// <summary>The coin count cut to a whole number (never rounded up), as a big integer with separators.</summary>
    public static string Coins(double total)
    {
        if (double.IsNaN(total) || double.IsInfinity(total)) total = 0;
        return SLLongIntHelper.GetBigIntNum(Math.Truncate(total)).ToString("N0", CultureInfo.CurrentCulture);
    }

    public static string Dollars(double total) => total.ToString("0.##", CultureInfo.CurrentCulture);
}
