using System.Globalization;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// The player's stock of balls, kept the way the game computes it: recovering balls are counted from
/// the refill clock start, one per interval up to the maximum, and extra balls sit on top. The server's
/// own clock decides how many have come back, so no round can be played on a ball the player does not have.
/// </summary>
public static class BallStock
{
    public static long Refilled(PlayerRecord p, GameConfig c, long now) =>
        Math.Min((long)Math.Floor((now - p.DiceLifestamp) / (double)c.HealthInterval), c.HealthMax);

    public static long Current(PlayerRecord p, GameConfig c, long now) => Refilled(p, c, now) + p.DiceExtra;

    /// <summary>Seconds until the next recovering ball comes back (0 when the stock is full).</summary>
    public static long SecondsToNext(PlayerRecord p, GameConfig c, long now)
    {
        if (Refilled(p, c, now) >= c.HealthMax)
        {
            return 0;
        }
        var into = ((now - p.DiceLifestamp) % c.HealthInterval + c.HealthInterval) % c.HealthInterval;
        return c.HealthInterval - into;
    }

    /// <summary>
    /// One launch, paid for by a round report: refused (and nothing spent) when neither an extra nor a
    /// recovered ball is left. Extras go first; from a full stock the clock restarts one ball short;
    /// otherwise it moves on one interval.
    /// </summary>
    public static void Spend(PlayerRecord p, GameConfig c, long now)
    {
        if (Current(p, c, now) <= 0)
        {
            throw new RefusalException(Refusal.NotAllowed(
                "no ball left; the next one comes back in " + SecondsToNext(p, c, now).ToString(CultureInfo.InvariantCulture) + " s"));
        }
        Launch(p, c, now);
    }

    private static void Launch(PlayerRecord p, GameConfig c, long now)
    {
        if (p.DiceExtra > 0)
        {
            p.DiceExtra -= 1;
        }
        else if (Refilled(p, c, now) >= c.HealthMax)
        {
            p.DiceLifestamp = now - (long)c.HealthInterval * (c.HealthMax - 1);
        }
        else
        {
            p.DiceLifestamp += c.HealthInterval;
        }
    }

    public static void Fill(PlayerRecord p, GameConfig c, long now) => p.DiceLifestamp = now - (long)c.HealthInterval * c.HealthMax;
}
