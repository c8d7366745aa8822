namespace Marlow.Server.Storage;

/// <summary>One player's truth as stored: balances in micro-units, the ball stock, keys, progress.</summary>
public sealed class PlayerRecord
{
    public long Id { get; set; }
    public string TokenHash { get; set; } = "";
    public string TokenNonce { get; set; } = "";
    public string Udid { get; set; } = "";
    public string BundleId { get; set; } = "";
    public long CreatedAt { get; set; }
    public long LastSeenAt { get; set; }
    /// <summary>Seconds between the device's local clock and UTC, learnt at login.</summary>
    public long TzOffset { get; set; }
    public long Coins { get; set; }
    public long Dollars { get; set; }
    public int SlotsKey { get; set; }
    public long DiceLifestamp { get; set; }
    public int DiceExtra { get; set; }
    public int AdChances { get; set; }
    public long AdDay { get; set; }
    public int NewbieLevel { get; set; } = 1;
    /// <summary>Round-end reports received.</summary>
    public long Rounds { get; set; }
    public long LastKeyRound { get; set; } = -1;
    public long LastPassRound { get; set; }
    public long LastWheelRound { get; set; }
    public int KnockBrickNum { get; set; }
    public int LuckyStatus { get; set; }
    public long LuckyDay { get; set; }
    public int TurntableOpen { get; set; }
    public bool OncemorePending { get; set; }
    public string IsOrganic { get; set; } = "-1";
    public string MediaSource { get; set; } = "";
    public string Idfa { get; set; } = "";
    public string AppsflyerId { get; set; } = "";
    public string FruitsJson { get; set; } = "{}";
    public int SlotFixedNext { get; set; } = 1;
    public int WheelFixedNext { get; set; } = 1;
    /// <summary>Ball-video impressions waiting for their grant (above 0), or grants waiting for their impression (below 0).</summary>
    public int VideoCredit { get; set; }
    /// <summary>The seed the next board is dealt on (a 64-bit pattern; 0 before the first deal).</summary>
    public long BoardSeed { get; set; }
    /// <summary>The blocks standing after the last round counted, as the rules write a board.</summary>
    public string BoardJson { get; set; } = "[]";
    /// <summary>What the next deal depends on besides the board: recent scores, the board's level, newbie cells broken, an event board won.</summary>
    public string BoardStateJson { get; set; } = "{}";
    /// <summary>The last round counted cleared every award block.</summary>
    public bool LastRoundPerfect { get; set; }
    /// <summary>The seed of the player's next draw; only its hash is shown before the draw.</summary>
    public string DrawSeed { get; set; } = "";
    /// <summary>Draws made so far; the last one's number is its id.</summary>
    public long DrawCount { get; set; }
    /// <summary>The ticket of the last rewarded video started (JSON; empty before the first).</summary>
    public string VideoTicket { get; set; } = "";
    /// <summary>The last draw, until the report of its prize pays it (JSON; empty when none is open).</summary>
    public string OpenDraw { get; set; } = "";
    /// <summary>Play time in hand for the next rounds, in milliseconds (see <c>PlayCredit</c>).</summary>
    public long PlayCredit { get; set; }
    /// <summary>When the credit was last counted (Unix seconds; 0 for a row from before it was kept).</summary>
    public long PlayCreditAt { get; set; }

    /// <summary>A copy to change while this one stays as it was (every field is a value or an immutable string).</summary>
    public PlayerRecord Copy() => (PlayerRecord)MemberwiseClone();
}

/// <summary>A withdrawal request and its state.</summary>
public sealed record WithdrawalRecord(long Id, long PlayerId, int CashId, int FreezeType, long FreezeAmount, string Address, int Status,
    long CreatedAt, long UpdatedAt, string Currency, string Name, long OutAmount);

/// <summary>The figures of the operator's status page.</summary>
public sealed record StatusFigures(long Players, long ReportsLastMinute, IReadOnlyList<(long Minute, long Count)> ReportsPerMinute,
    long WithdrawalsWaiting, IReadOnlyList<WithdrawalRecord> Waiting);
