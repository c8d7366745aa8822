using System.Globalization;
using Marlow.Rules.Field;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// A player's credit of play time: rounds are paid no faster than the game can play them. The credit
/// refills with the server's clock up to the cap and each round takes its roll and the least flow around a
/// shot; a round that finds too little is refused with when to send it again, and nothing of it is applied.
/// </summary>
public static class PlayCredit
{
    /// <summary>What a new player starts with.</summary>
    public static void Start(PlayerRecord p, RoundPace pace, long now)
    {
        p.PlayCredit = pace.FirstMilliseconds;
        p.PlayCreditAt = now;
    }

    /// <summary>The credit at <paramref name="now"/> (Unix seconds), refilled since it was last counted; a row from before the credit was kept starts full.</summary>
    public static long Refill(PlayerRecord p, RoundPace pace, long now)
    {
        var elapsed = Math.Max(0, now - p.PlayCreditAt);
        p.PlayCredit = elapsed >= pace.PlayCreditMinutes * 60L ? pace.CapMilliseconds : Math.Min(pace.CapMilliseconds, p.PlayCredit + elapsed * 1000);
        p.PlayCreditAt = Math.Max(p.PlayCreditAt, now);
        return p.PlayCredit;
    }

    /// <summary>Before the replay: a credit below the flow around any shot cannot pay for a round.</summary>
    public static void CheckRoom(PlayerRecord p, RoundPace pace, long now)
    {
        if (Refill(p, pace, now) < pace.RoundFlowMilliseconds)
        {
            throw TooSoon(pace.RoundFlowMilliseconds - p.PlayCredit);
        }
    }

    /// <summary>Takes the round's time: its roll of <paramref name="steps"/> field steps and the flow around it.</summary>
    public static void Take(PlayerRecord p, RoundPace pace, int steps)
    {
        var cost = Cost(pace, steps);
        if (p.PlayCredit < cost)
        {
            throw TooSoon(cost - p.PlayCredit);
        }
        p.PlayCredit -= cost;
    }

    public static long Cost(RoundPace pace, int steps) => (long)Math.Ceiling(steps * (double)FieldRules.Step * 1000) + pace.RoundFlowMilliseconds;

    private static RefusalException TooSoon(long missing)
    {
        var seconds = (int)Math.Max(1, Math.Ceiling(missing / 1000.0));
        return new RefusalException(Refusal.TooMany(
            $"rounds are reported faster than the game plays them; please try again in {seconds.ToString(CultureInfo.InvariantCulture)} s", seconds));
    }
}
