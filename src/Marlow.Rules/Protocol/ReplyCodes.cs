namespace Marlow.Rules.Protocol;

/// <summary>
/// Codes of the reply envelope, as the server answers them and the game reads them. 0 is success;
/// every refusal carries one of the others.
/// </summary>
public static class ReplyCodes
{
    public const int Ok = 0;
    /// <summary>The game's own code for a reply that never arrived or could not be read; the server never sends it.</summary>
    public const int Transport = -1;
    public const int BadSignature = 1001;
    public const int BadToken = 1002;
    public const int StaleTimestamp = 1003;
    public const int BadParameter = 1004;
    public const int NotAllowed = 1005;
    public const int Conflict = 1006;
    /// <summary>Too many requests for now; the message says when to try again.</summary>
    public const int TooManyRequests = 1007;
    /// <summary>A report older than the server keeps its records: it is not applied, and sending it again cannot change that.</summary>
    public const int ReportTooOld = 1008;
    public const int ServerError = 5000;

    /// <summary>
    /// Whether a refused report may succeed when sent again: the reply never came, the server
    /// failed or asked for a pause, or the request was not accepted as the player's (signature,
    /// token, clock). Any other refusal is about the report itself and is final.
    /// </summary>
    public static bool IsRetryable(int code) =>
        code is Transport or BadSignature or BadToken or StaleTimestamp or TooManyRequests || code >= ServerError;
}
