using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Slots;

namespace Marlow.Game.Economy;

/// <summary>
/// The prize tables of the slot machine and the wheel are keyed by money band: the text of the band's
/// lower dollar bound. A balance belongs to the band with the largest bound strictly below it, so a
/// balance equal to a bound falls into the band below; with no such bound it belongs to band "0".
/// </summary>
public static class MoneyBand
{
    public const string LowestKey = "0";
    /// <summary>From this dollar balance on, a dollar prize drawn from a table pays coins instead.</summary>
    public const float DollarCapBalance = 95f;
    public const float DollarCapCoins = 1000f;

    /// <summary>Whether a drawn prize of this type turns into <see cref="DollarCapCoins"/> coins at this balance.</summary>
    public static bool CapsDollars(float userMoney, SlotsRewardType type) => userMoney >= DollarCapBalance && type.IsDollar();

    /// <summary>The key of a band's lower bound, in the invariant number form the server sends.</summary>
    public static string Key(float lowerBound) => lowerBound.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of the band the balance falls into; keys that are not numbers are never chosen.</summary>
    public static string KeyFor(IEnumerable<string> bandKeys, float userMoney)
    {
        string? best = null;
        var bestBound = float.NegativeInfinity;
        foreach (var key in bandKeys)
        {
            if (!float.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out var bound)) continue;
            if (bound < userMoney && bound > bestBound)
            {
                bestBound = bound;
                best = key;
            }
        }
        return best ?? LowestKey;
    }

    /// <summary>
    /// A weighted pick: an integer r in 1 … the weight sum from drawInt (an integer in [min, max), the game's
    /// random source unless given), then the first row whose running total reaches r. Null for an empty
    /// list or a sum of 0; a negative weight counts as 0. drawn hears the sum and r of each draw.
    /// </summary>
    public static T? PickByWeight<T>(IReadOnlyList<T> rows, Func<T, int> weight, Func<int, int, int>? drawInt = null,
        Action<long, long>? drawn = null) where T : class
    {
        long sum = 0;
        foreach (var row in rows) sum += Math.Max(0, weight(row));
        if (sum <= 0) return null;
        long r = sum >= int.MaxValue ? 1 + (long)(GameRandom.Value * (sum - 1)) : (drawInt ?? GameRandom.Range)(1, (int)sum + 1);
        drawn?.Invoke(sum, r);
        long total = 0;
        foreach (var row in rows)
        {
            total += Math.Max(0, weight(row));
            if (total >= r) return row;
        }
        return null;
    }
}
