namespace Marlow.Server.Protocol;

/// <summary>Codes of the reply envelope. 0 is success; every refusal carries one of the others.</summary>
public static class ReplyCodes
{
    public const int Ok = 0;
    public const int BadSignature = 1001;
    public const int BadToken = 1002;
    public const int StaleTimestamp = 1003;
    public const int BadParameter = 1004;
    public const int NotAllowed = 1005;
    public const int Conflict = 1006;
    public const int TooManyRequests = 1007;
    /// <summary>A report older than the server keeps its records: it is not applied, and sending it again cannot change that.</summary>
    public const int ReportTooOld = 1008;
    public const int ServerError = 5000;
}
