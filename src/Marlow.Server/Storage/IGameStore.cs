namespace Marlow.Server.Storage;

/// <summary>What a change of one player produces: a result, optional withdrawal to record.</summary>
public sealed class PlayerChange<T>
{
    public required T Result { get; init; }
    /// <summary>The kind of report row to keep for this change (null keeps none).</summary>
    public string? ReportKind { get; init; }
    public string ReportDetail { get; init; } = "";
    public WithdrawalRecord? NewWithdrawal { get; init; }
    /// <summary>How many withdrawals of the new withdrawal's card may exist at most; checked inside the transaction.</summary>
    public int? CardStock { get; init; }
    /// <summary>The fruit kinds the new withdrawal took, one of each, kept so that a refusal can give them back.</summary>
    public IReadOnlyList<string>? WithdrawalFruits { get; init; }
}

/// <summary>The tables whose old rows are trimmed.</summary>
public enum TrimmedTable { CashoutForms, Reports, AppliedReports, LimitBuckets }

/// <summary>The answer to a report: the reply data kept with its id, the player after it, and whether the id had been applied before.</summary>
public sealed record ReportAnswer(string Reply, PlayerRecord Player, bool Repeated);

/// <summary>
/// The server's storage. Every change of a player runs as one transaction: the row is read under a
/// lock, changed by the caller's function, written back with its report, and committed before the
/// reply is sent, so an acknowledged report is never lost. A function that throws RefusalException
/// leaves nothing behind.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Checks the store and brings its schema up to date; returns a line for each schema step applied.</summary>
    Task<IReadOnlyList<string>> InitializeAsync(CancellationToken ct);

    Task<PlayerRecord> CreatePlayerAsync(PlayerRecord player, CancellationToken ct);

    Task<long?> FindPlayerIdByTokenHashAsync(string tokenHash, CancellationToken ct);

    Task<PlayerRecord?> GetPlayerAsync(long id, CancellationToken ct);

    /// <summary>
    /// Changes the player in one transaction. With <paramref name="spendsForm"/> (the hash of a cash-out
    /// form) the form is spent first: one already spent or never shown refuses the change before it runs.
    /// </summary>
    Task<T> ChangePlayerAsync<T>(long id, Func<PlayerRecord, PlayerChange<T>> change, CancellationToken ct, string? spendsForm = null);

    /// <summary>
    /// Applies a report of the player at most once: a report id already applied answers with the reply
    /// kept with it and changes nothing; otherwise the change, its reply and its id are committed together.
    /// </summary>
    Task<ReportAnswer> ApplyReportAsync(long id, string reportId, Func<PlayerRecord, PlayerChange<string>> change, CancellationToken ct);

    /// <summary>Keeps the hash of a cash-out form just shown, so that a withdrawal can spend it once.</summary>
    Task AddCashoutFormAsync(long playerId, string formHash, long at, CancellationToken ct);

    Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(long playerId, CancellationToken ct);

    /// <summary>The withdrawals paid last, newest first, of every player: what the game's ticker may tell.</summary>
    Task<IReadOnlyList<WithdrawalRecord>> RecentPaidWithdrawalsAsync(int limit, CancellationToken ct);

    Task AddAnalyticsAsync(string kind, long at, string detail, CancellationToken ct);

    Task<StatusFigures> StatusAsync(long now, CancellationToken ct);

    /// <summary>The last schema step applied to the database, read from it: the readiness probe's check that it answers and is up to date.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct);

    /// <summary>How many withdrawals wait for the operator, for the metrics.</summary>
    Task<long> WithdrawalsWaitingAsync(CancellationToken ct);

    /// <summary>
    /// Marks an open withdrawal paid or refused, with the operator's reason, in one transaction. A refusal
    /// gives back what the withdrawal took (dollars, coins or its fruits) in the same transaction; a
    /// withdrawal already paid or refused is left as it is, so nothing is ever given back twice.
    /// </summary>
    Task<SettleResult> SettleWithdrawalAsync(long withdrawalId, SettleDecision decision, string reason, long now, CancellationToken ct);

    /// <summary>Deletes at most <paramref name="batch"/> rows of the table older than <paramref name="before"/> (Unix seconds), in one transaction; returns how many.</summary>
    Task<int> TrimAsync(TrimmedTable table, long before, int batch, CancellationToken ct);

    // ---- limits kept for every process (PostgreSQL) ----

    /// <summary>
    /// Takes a token of the bucket shared by every process on this database, in one statement: a bucket of
    /// <paramref name="burst"/> tokens refilling <paramref name="perSecond"/>. False, with the seconds until
    /// the next token, when none is left.
    /// </summary>
    Task<(bool Taken, double WaitSeconds)> TakeTokenAsync(string bucket, int burst, double perSecond, double now, CancellationToken ct);

    /// <summary>Until when (Unix seconds) the lock of this key holds; null when there is none.</summary>
    Task<double?> LockedUntilAsync(string key, CancellationToken ct);

    /// <summary>Sets the lock of this key until <paramref name="until"/> unless one holds at <paramref name="now"/>; true when this call set it.</summary>
    Task<bool> LockAsync(string key, double until, double now, CancellationToken ct);

    /// <summary>The operator's reasons for the player's settled withdrawals, by withdrawal id.</summary>
    Task<IReadOnlyDictionary<long, string>> WithdrawalReasonsAsync(long playerId, CancellationToken ct);
}
