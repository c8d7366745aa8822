namespace Marlow.Game.Redeem;

/// <summary>Where a withdrawal stands.</summary>
public enum TransactionStatus
{
    Waiting = 1,
    Pending = 2,
    Success = 3,
    Failed = 4,
    Auditing = 103,
}
