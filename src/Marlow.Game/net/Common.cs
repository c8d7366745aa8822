using Marlow.Engine;

namespace Marlow.Game.Net;

public static class Common
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>True Unix seconds: the date taken to UTC first, fractions cut off (rounded down).</summary>
    public static long ConvertToUnixTimestamp(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Local).ToUniversalTime() : date.ToUniversalTime();
        return (long)Math.Floor((utc - Epoch).TotalSeconds);
    }

    /// <summary>The device's Unix time in whole seconds, from the world's calendar clock.</summary>
    public static long DeviceUnixNow() => ConvertToUnixTimestamp(World.Current.WallClock.GetUtcNow().UtcDateTime);
}
