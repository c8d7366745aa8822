namespace Marlow.Rules.Balls;

/// <summary>
/// The stock of balls, as the game counts it and the server keeps it. Spent balls come back one per
/// interval up to the maximum, counted on the server's clock from the refill clock start; extra balls
/// (a prize, a video) sit on top, are spent first and never come back. Times are Unix seconds.
/// </summary>
public readonly record struct BallStockRules(int Max, int IntervalSeconds)
{
    /// <summary>
    /// The balls the clock has brought back, from none to the maximum. A clock start later than now
    /// (a calendar from another run, a clock set back) brings none back yet rather than owing balls.
    /// </summary>
    public int Refilled(double clockStart, double now)
    {
        if (IntervalSeconds <= 0) return Math.Max(0, Max); // no refill clock: nothing to wait for
        var back = Math.Floor((now - clockStart) / IntervalSeconds);
        return (int)Math.Clamp(back, 0, Math.Max(0, Max));
    }

    /// <summary>The stock: the refilled balls and the extras; never below zero.</summary>
    public int Count(double clockStart, int extra, double now) => Refilled(clockStart, now) + Math.Max(0, extra);

    public bool IsFull(double clockStart, double now) => Refilled(clockStart, now) >= Max;

    /// <summary>Whole seconds until the next ball comes back; 0 when the stock is full.</summary>
    public long SecondsToNext(double clockStart, double now)
    {
        if (IntervalSeconds <= 0 || IsFull(clockStart, now)) return 0;
        var into = Math.Max(0, now - clockStart) % IntervalSeconds;
        return (long)Math.Ceiling(IntervalSeconds - into);
    }

    /// <summary>
    /// One launch: an extra ball goes first; from a full stock the clock restarts one ball short with a
    /// whole interval to go; otherwise the clock start moves on one interval, leaving the time to the
    /// next ball as it was. The caller has checked that a ball is there (<see cref="Count"/> above 0).
    /// </summary>
    public (double ClockStart, int Extra) Spend(double clockStart, int extra, double now)
    {
        if (extra > 0) return (clockStart, extra - 1);
        if (IsFull(clockStart, now)) return (now - (double)IntervalSeconds * (Max - 1), 0);
        return (Mended(clockStart, now) + IntervalSeconds, 0);
    }

    /// <summary>A watched video's balls, on top of the stock.</summary>
    public static int VideoRefill(int extra, int ballsPerVideo) => Math.Max(0, extra) + Math.Max(0, ballsPerVideo);

    /// <summary>The clock start of a full stock at this moment.</summary>
    public double Full(double now) => now - (double)IntervalSeconds * Max;

    /// <summary>A clock start is never later than now: a later one (see <see cref="Refilled"/>) is taken as now.</summary>
    public static double Mended(double clockStart, double now) => Math.Min(clockStart, now);
}
