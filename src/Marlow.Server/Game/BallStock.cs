using System.Globalization;
using Marlow.Rules.Balls;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// The player's stock of balls, kept by the same rules the game counts it with. The server's own clock
/// decides how many have come back, so no round can be played on a ball the player does not have.
/// </summary>
public static class BallStock
{
    public static BallStockRules Rules(GameConfig c) => new(c.HealthMax, c.HealthInterval);

    public static long Refilled(PlayerRecord p, GameConfig c, long now) => Rules(c).Refilled(p.DiceLifestamp, now);

    public static long Current(PlayerRecord p, GameConfig c, long now) => Rules(c).Count(p.DiceLifestamp, p.DiceExtra, now);

    /// <summary>Seconds until the next recovering ball comes back (0 when the stock is full).</summary>
    public static long SecondsToNext(PlayerRecord p, GameConfig c, long now) => Rules(c).SecondsToNext(p.DiceLifestamp, now);

    /// <summary>One launch, paid for by a round report: refused (and nothing spent) when no ball is left.</summary>
    public static void Spend(PlayerRecord p, GameConfig c, long now)
    {
        if (Current(p, c, now) <= 0)
        {
            throw new RefusalException(Refusal.NotAllowed(
                "no ball left; the next one comes back in " + SecondsToNext(p, c, now).ToString(CultureInfo.InvariantCulture) + " s"));
        }
        var (start, extra) = Rules(c).Spend(p.DiceLifestamp, p.DiceExtra, now);
        p.DiceLifestamp = (long)start;
        p.DiceExtra = extra;
    }

    /// <summary>A watched video's balls.</summary>
    public static void VideoRefill(PlayerRecord p, GameConfig c) => p.DiceExtra = BallStockRules.VideoRefill(p.DiceExtra, c.RecoveryNum);

    public static void Fill(PlayerRecord p, GameConfig c, long now) => p.DiceLifestamp = (long)Rules(c).Full(now);

    /// <summary>
    /// Before any change: a stock that would count below zero is never kept. A clock start later than
    /// now (a simulated calendar's, a clock set back) is taken as now; extras are never negative.
    /// </summary>
    public static void Mend(PlayerRecord p, long now)
    {
        p.DiceLifestamp = (long)BallStockRules.Mended(p.DiceLifestamp, now);
        p.DiceExtra = Math.Max(0, p.DiceExtra);
    }
}
