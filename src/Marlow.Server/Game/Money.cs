namespace Marlow.Server.Game;

/// <summary>
/// Balances are kept as whole micro-units so that thousands of small float amounts add up exactly.
/// The game writes floats with about seven significant digits; six decimals hold every such amount
/// that a board, a slot or a wheel pays.
/// </summary>
public static class Money
{
    public const long Scale = 1_000_000;

    public static decimal Round(decimal value) => Math.Round(value, 6, MidpointRounding.AwayFromZero);

    public static long ToMicros(decimal value) => (long)Math.Round(value * Scale, MidpointRounding.AwayFromZero);

    public static double ToNumber(long micros) => (double)((decimal)micros / Scale);

    /// <summary>Whether a reported float equals a configured value, allowing the float's last digit.</summary>
    public static bool SameAmount(decimal reported, decimal configured)
    {
        var tolerance = Math.Max(0.000001m, Math.Abs(configured) * 0.000001m);
        return Math.Abs(reported - configured) <= tolerance;
    }
}
