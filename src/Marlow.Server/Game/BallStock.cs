using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// The player's stock of balls, kept the way the game computes it: recovering balls are counted from
/// the refill clock start, one per interval up to the maximum, and extra balls sit on top.
/// </summary>
public static class BallStock
{
    public static long Refilled(PlayerRecord p, GameConfig c, long now) =>
        Math.Min((long)Math.Floor((now - p.DiceLifestamp) / (double)c.HealthInterval), c.HealthMax);

    public static long Current(PlayerRecord p, GameConfig c, long now) => Refilled(p, c, now) + p.DiceExtra;

    /// <summary>One launch: extras first; from a full stock the clock restarts one ball short; otherwise it moves on one interval.</summary>
    public static void Launch(PlayerRecord p, GameConfig c, long now)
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
