using System.Globalization;
using Marlow.Engine;

namespace Marlow.Game.Economy;

/// <summary>
/// The prize tables of the slot machine and the wheel are keyed by money band: the text of the band's
/// lower dollar bound. A balance belongs to the band with the largest bound strictly below it, so a
/// balance equal to a bound falls into the band below; with no such bound it belongs to band "0".
/// </summary>
public static class MoneyBand
{
    public const string LowestKey = "0";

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
    /// A weighted pick through the game's random source: an integer r in 1 … the weight sum, then the first
    /// row whose running total reaches r. Null for an empty list or a sum of 0; a negative weight counts as 0.
    /// </summary>
    public static T? PickByWeight<T>(IReadOnlyList<T> rows, Func<T, int> weight) where T : class
    {
        long sum = 0;
        foreach (var row in rows) sum += Math.Max(0, weight(row));
        if (sum <= 0) return null;
        long r = sum >= int.MaxValue ? 1 + (long)(GameRandom.Value * (sum - 1)) : GameRandom.Range(1, (int)sum + 1);
        long total = 0;
        foreach (var row in rows)
        {
            total += Math.Max(0, weight(row));
            if (total >= r) return row;
        }
        return null;
    }
}
