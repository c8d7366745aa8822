namespace Marlow.Server.Storage;

/// <summary>What the operator decided about an open withdrawal.</summary>
public enum SettleDecision
{
    Paid,
    Refused,
}

/// <summary>What became of an operator's decision.</summary>
public enum SettleResult
{
    /// <summary>The withdrawal is settled; a refused one gave the player back what it took.</summary>
    Settled,
    NotFound,
    /// <summary>It was paid or refused before; nothing changed.</summary>
    AlreadySettled,
}

/// <summary>The withdrawal statuses the server sets.</summary>
public static class WithdrawalStatus
{
    public const int Waiting = 1;
    public const int Pending = 2;
    public const int Success = 3;
    public const int Failed = 4;
    public const int Auditing = 103;

    public static bool IsSettled(int status) => status is Success or Failed;
}
