using System.Security.Cryptography;

namespace Marlow.Rules.Protocol;

/// <summary>
/// The id a state-changing request carries, so the server applies it once however often it arrives:
/// 128 random bits as 32 hex digits. The game makes them from the system's secure source, never from
/// its seeded random, so two installs started with the same seed cannot reuse each other's ids; the
/// server keeps them in lower case.
/// </summary>
public static class ReportId
{
    public const string Param = "report_id";

    /// <summary>
    /// How long the report has waited, in whole seconds by the clock it was written by, sent with each
    /// sending: the server refuses for good one older than it keeps its records of reports.
    /// </summary>
    public const string AgeParam = "report_age";

    /// <summary>The envelope message of a report answered again: its id was applied before and nothing changed.</summary>
    public const string AlreadyApplied = "already applied";

    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsWellFormed(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigit);

    /// <summary>The form an id is kept and compared in.</summary>
    public static string Canonical(string id) => id.ToLowerInvariant();
}
