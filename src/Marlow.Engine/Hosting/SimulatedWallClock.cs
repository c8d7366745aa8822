namespace Marlow.Engine;

/// <summary>
/// A calendar clock that moves only when told: a headless host moves it on by each frame's length before
/// the frame runs, so the device's clock (and a server given the same clock) keeps pace with the simulated
/// time however fast the frames run, and stands still while the server answers between frames. Read
/// from any thread.
/// </summary>
public sealed class SimulatedWallClock : TimeProvider
{
    private long _ticks;
    private long _pendingTicks;

    public SimulatedWallClock(DateTimeOffset start) => _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;

    /// <summary>Moves the clock on by the seconds, and by any skip asked for since the last move (the host, between frames).</summary>
    public void Advance(double seconds)
    {
        var ticks = Interlocked.Exchange(ref _pendingTicks, 0) + Math.Max(0, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
        if (ticks > 0) Interlocked.Add(ref _ticks, ticks);
    }

    /// <summary>
    /// Asks for the clock to jump ahead at the host's next move, between frames, so that no request the
    /// game has out sees the calendar change under it.
    /// </summary>
    public void SkipAhead(double seconds)
    {
        if (seconds > 0) Interlocked.Add(ref _pendingTicks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
