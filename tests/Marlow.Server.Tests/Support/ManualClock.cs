/*
 * Holds time still for code that takes a TimeProvider: GetUtcNow returns a stored instant that
 * changes only through Advance.
 */
namespace Marlow.Server.Tests.Support;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    /// <summary>
    /// Starts on a whole second, so Seconds drops no fraction.
    /// </summary>
    public static ManualClock AtNow() => new(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public long Seconds => _now.ToUnixTimeSeconds();
}
