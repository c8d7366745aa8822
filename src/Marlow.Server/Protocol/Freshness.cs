using System.Globalization;
using System.Text.RegularExpressions;

namespace Marlow.Server.Protocol;

/// <summary>
/// Freshness of the game's timestamps. The game sends its local wall-clock seconds, not UTC, so a
/// timestamp is fresh when it lies within the window of UTC now shifted by the device's offset. The
/// offset comes from the "timezone" parameter where it can be read, from the one learnt at login, or
/// else it may be any whole quarter hour within +/-14 hours.
/// </summary>
public static partial class Freshness
{
    private const long MaxOffset = 14 * 3600;
    private const long Quarter = 900;

    public static bool TryParse(string text, out long seconds)
    {
        seconds = 0;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seconds);
    }

    /// <summary>Checks a timestamp against a known offset (seconds east of UTC).</summary>
    public static bool IsFresh(long timestamp, long now, long offset, long window) => Math.Abs(timestamp - (now + offset)) <= window;

    /// <summary>Checks a timestamp whose offset is not known: some quarter-hour offset must fit.</summary>
    public static bool IsFreshAnyZone(long timestamp, long now, long window, out long offset)
    {
        var diff = timestamp - now;
        offset = (long)Math.Round(diff / (double)Quarter) * Quarter;
        offset = Math.Clamp(offset, -MaxOffset, MaxOffset);
        return Math.Abs(diff - offset) <= window;
    }

    [GeneratedRegex(@"^(?:GMT|UTC)?\s*([+-])(\d{1,2})(?::?(\d{2}))?$", RegexOptions.IgnoreCase)]
    private static partial Regex OffsetText();

    /// <summary>Reads a time zone as the device names it: "+08:00", "GMT+8", "UTC-05:30" or a zone id.</summary>
    public static bool TryReadZone(string zone, long utcNow, out long offset)
    {
        offset = 0;
        if (string.IsNullOrWhiteSpace(zone) || zone.Length > 64)
        {
            return false;
        }
        var m = OffsetText().Match(zone.Trim());
        if (m.Success)
        {
            var h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var min = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0;
            if (h > 14 || min > 59)
            {
                return false;
            }
            offset = (m.Groups[1].Value == "-" ? -1 : 1) * (h * 3600L + min * 60L);
            return true;
        }
        if (zone is "GMT" or "UTC" or "Z")
        {
            return true;
        }
        try
        {
            var tz = TimeZoneInfo.FindSystemTimeZoneById(zone.Trim());
            offset = (long)tz.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(utcNow)).TotalSeconds;
            return true;
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return false;
        }
    }
}
