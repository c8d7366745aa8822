using Marlow.Rules.Protocol;

namespace Marlow.Server.Protocol;

/// <summary>Why a request is not served: a reply code and a message the player may see.</summary>
/// <param name="RetryAfter">Seconds until the same request may be taken, for a refusal that passes with time.</param>
public sealed record Refusal(int Code, string Message, int? RetryAfter = null)
{
    public static Refusal Parameter(string message) => new(ReplyCodes.BadParameter, message);
    public static Refusal NotAllowed(string message) => new(ReplyCodes.NotAllowed, message);
    public static Refusal Conflict(string message) => new(ReplyCodes.Conflict, message);
    public static Refusal TooMany(string message, int? retryAfter = null) => new(ReplyCodes.TooManyRequests, message, retryAfter);
}

/// <summary>Thrown inside a store transaction to refuse a change; the transaction is rolled back.</summary>
public sealed class RefusalException(Refusal refusal) : Exception(refusal.Message)
{
    public Refusal Refusal { get; } = refusal;
}
