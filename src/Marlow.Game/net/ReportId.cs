using System.Security.Cryptography;

namespace Marlow.Game.Net;

/// <summary>
/// The id a state-changing request carries, so the server applies it once however often it arrives:
/// 128 random bits as 32 lower-case hex digits. Drawn from the system's secure source, never from the
/// game's seeded random, so two installs started with the same seed cannot reuse each other's ids.
/// </summary>
public static class ReportId
{
    public const string Param = "report_id";

    /// <summary>
    /// How long the report has waited, in whole seconds by the clock it was written by, sent with each
    /// sending: the server refuses for good one older than it keeps its records of reports.
    /// </summary>
    public const string AgeParam = "report_age";

    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public static bool IsWellFormed(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
