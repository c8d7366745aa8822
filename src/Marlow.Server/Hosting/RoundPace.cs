namespace Marlow.Server.Hosting;

/// <summary>
/// How fast a player's rounds may come: each round costs the time its shot rolls plus
/// <see cref="RoundFlowMilliseconds"/>, the least an honest game spends around a shot (the hammer's swing, the
/// pay-out shown, the ball's roll back); a player's credit of play time refills with the server's clock up to
/// <see cref="PlayCreditMinutes"/>, so rounds played while the server could not be reached are sent at once,
/// and a new player starts with <see cref="FirstPlayCreditMinutes"/>. Settings like <see cref="RequestLimits"/>:
/// a key of the settings file or MARLOW_ and the key in capitals with underscores.
/// </summary>
public sealed record RoundPace(int RoundFlowMilliseconds, int PlayCreditMinutes, int FirstPlayCreditMinutes)
{
    /// <summary>
    /// The quickest the game plays around a shot, as the simulator measures it in fast-forward ("The quickest
    /// round around its shot"): a swing of 0.33 s and a pay-out with the return of 1.00 s, to a frame.
    /// </summary>
    public static RoundPace Defaults { get; } = new(RoundFlowMilliseconds: 1300, PlayCreditMinutes: 60, FirstPlayCreditMinutes: 5);

    /// <summary>Each figure from <paramref name="read"/> (setting key, default).</summary>
    public static RoundPace Read(Func<string, int, int> read)
    {
        var d = Defaults;
        return new RoundPace(read(nameof(RoundFlowMilliseconds), d.RoundFlowMilliseconds), read(nameof(PlayCreditMinutes), d.PlayCreditMinutes),
            read(nameof(FirstPlayCreditMinutes), d.FirstPlayCreditMinutes));
    }

    public long CapMilliseconds => PlayCreditMinutes * 60_000L;
    public long FirstMilliseconds => Math.Min(CapMilliseconds, FirstPlayCreditMinutes * 60_000L);
}
