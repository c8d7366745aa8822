using Marlow.Server.Hosting;

/// <summary>
/// The benchmarks of the server's own work send rounds as fast as it answers them, which no player can:
/// for them the credit of play time is lifted (about two years of it, from the first round).
/// </summary>
public static class BenchPace
{
    private const int Minutes = 1_000_000;

    public static RoundPace Unpaced { get; } = RoundPace.Defaults with { PlayCreditMinutes = Minutes, FirstPlayCreditMinutes = Minutes };

    /// <summary>The same for a server process started by the bench.</summary>
    public static void Lift(IDictionary<string, string?> environment)
    {
        environment[RequestLimits.EnvironmentName(nameof(RoundPace.PlayCreditMinutes))] = Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        environment[RequestLimits.EnvironmentName(nameof(RoundPace.FirstPlayCreditMinutes))] = Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
