using System.Data.Common;
using Marlow.Rules.Protocol;
using Marlow.Server.Protocol;
using Npgsql;

namespace Marlow.Server.Storage;

/// <summary>
/// Reports applied once per id: first on the remembered row, else on the row read under its lock.
/// </summary>
public sealed partial class SqlGameStore
{
    public async Task<ReportAnswer> ApplyReportAsync(long id, string reportId, Func<PlayerRecord, PlayerChange<string>> change, CancellationToken ct)
    {
        if (_rows.TryGet(id, out var row) && await ApplyOnRowAsync(row, reportId, change, ct) is { } answer)
        {
            return answer;
        }
        return await ApplyLockedAsync(id, reportId, change, ct);
    }

    /// <summary>
    /// The report worked out on the row remembered from this process's last read or write, before the
    /// database is asked anything, and written with its id row in one go on the condition that the row is
    /// still that one: on PostgreSQL one statement (one round trip, its own transaction) that changes
    /// nothing when the row's version moved; on SQLite one short turn of the writer, which keeps the
    /// remembered rows current itself. Null when the condition fails, the id was applied before (its id
    /// row is there), the change is refused or records a withdrawal that must read first: the locking
    /// path then decides on the row as it stands.
    /// </summary>
    private async Task<ReportAnswer?> ApplyOnRowAsync(PlayerRows.Row row, string reportId, Func<PlayerRecord, PlayerChange<string>> change, CancellationToken ct)
    {
        var player = row.Player.Copy();
        PlayerChange<string> outcome;
        try
        {
            outcome = change(player);
        }
        catch (RefusalException)
        {
            return null;
        }
        // A withdrawal with a card's stock to count or fruits to keep reads as it writes: the locking path
        // records it. Any other (a jackpot's) is written here, whatever the change drew: a draw must not be
        // drawn again because of what it drew.
        if (outcome.NewWithdrawal is not null && (outcome.CardStock is not null || outcome.WithdrawalFruits is { Count: > 0 }))
        {
            return null;
        }
        var (columns, values) = ChangedColumns(Snapshot(row.Player), player);
        try
        {
            if (_dialect.RowVersions)
            {
                // The version is compared as the row stands when the statement gets its lock, so a change
                // committed meanwhile by any process, this one included, makes the update (and so the id
                // and report rows, which follow from it) change nothing.
                await using var c = await _pg!.OpenConnectionAsync(ct);
                await using var cmd = c.CreateCommand();
                // The update writes the time seen at least, so that it has a row to return when nothing else moved.
                cmd.CommandText = ReportOnRow(columns | LastSeenColumn, outcome.ReportKind is not null, outcome.NewWithdrawal is not null);
                foreach (var (name, value) in values)
                {
                    Add(cmd, name, value);
                }
                if ((columns & LastSeenColumn) == 0) Add(cmd, "@last_seen_at", player.LastSeenAt);
                Add(cmd, "@id", player.Id);
                Add(cmd, "@report_id", reportId);
                Add(cmd, "@reply", outcome.Result);
                Add(cmd, "@at", player.LastSeenAt);
                if (outcome.ReportKind is not null)
                {
                    Add(cmd, "@kind", outcome.ReportKind);
                    Add(cmd, "@detail", outcome.ReportDetail);
                }
                if (outcome.NewWithdrawal is { } withdrawal)
                {
                    foreach (var (name, value) in WithdrawalArgs(player.Id, withdrawal))
                    {
                        Add(cmd, name, value);
                    }
                }
                cmd.Parameters.Add(new NpgsqlParameter("@version", NpgsqlTypes.NpgsqlDbType.Xid) { Value = row.Version });
                if (await cmd.ExecuteScalarAsync(ct) is not uint version)
                {
                    _rows.Forget(player.Id);
                    return null;
                }
                Remember(player, version);
            }
            else
            {
                var written = await _sqlite!.WriteAsync(async (c, tx) =>
                {
                    if (!_rows.IsCurrent(row)) return false;
                    var writes = new PendingWrites(this, c, tx);
                    // The id row first: an id applied before stops the change before it writes anything.
                    writes.Add(InsertApplied, ("@p", player.Id), ("@r", reportId), ("@d", outcome.Result), ("@a", player.LastSeenAt));
                    AddPlayerWrites(writes, player, columns, values, outcome);
                    if (outcome.NewWithdrawal is { } withdrawal)
                    {
                        writes.Add(InsertWithdrawal, WithdrawalArgs(player.Id, withdrawal));
                    }
                    await writes.FlushAsync(ct);
                    _rows.Keep(player);
                    return true;
                }, ct);
                if (!written) return null;
            }
        }
        catch (DbException e) when (_dialect.IsConstraint(e))
        {
            return null;
        }
        return new ReportAnswer(outcome.Result, player, Repeated: false);
    }

    private const string InsertApplied = "INSERT INTO applied_reports (player_id, report_id, reply, at) VALUES (@p, @r, @d, @a)";
    private const string InsertReport = "INSERT INTO reports (player_id, kind, at, detail) VALUES (@p, @k, @a, @d)";

    // The one statement of a report on a remembered row, for each set of changed columns met (PostgreSQL).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(UInt128, bool, bool), string> ReportsOnRow = new();

    private static string ReportOnRow(UInt128 columns, bool withReport, bool withWithdrawal) => ReportsOnRow.GetOrAdd((columns, withReport, withWithdrawal), key =>
        "WITH u AS (" + UpdateOf(key.Item1) + " AND xmin = @version RETURNING xmin), " +
        "a AS (INSERT INTO applied_reports (player_id, report_id, reply, at) SELECT @id, @report_id, @reply, @at FROM u)" +
        (key.Item2 ? ", k AS (INSERT INTO reports (player_id, kind, at, detail) SELECT @id, @kind, @at, @detail FROM u)" : "") +
        (key.Item3 ? ", w AS (INSERT INTO withdrawals (" + WithdrawalInsertColumns + ") SELECT " + WithdrawalValues + " FROM u)" : "") +
        " SELECT xmin FROM u");

    private Task<ReportAnswer> ApplyLockedAsync(long id, string reportId, Func<PlayerRecord, PlayerChange<string>> change, CancellationToken ct) =>
        WriteAsync(async writes =>
        {
            var (c, tx) = (writes.Connection, writes.Transaction);
            // Read under the player's lock, so a repeat that races the first sending waits for its commit and finds it.
            var (player, kept) = await LockPlayerWithReplyAsync(writes, id, reportId, ct);
            if (kept is not null)
            {
                await writes.CommitAsync(ct);
                Remember(player, writes);
                return new ReportAnswer(kept, player, Repeated: true);
            }
            var before = Snapshot(player);
            var outcome = change(player);
            await SaveChangeAsync(writes, player, before, outcome, ct);
            writes.Add(InsertApplied, ("@p", id), ("@r", reportId), ("@d", outcome.Result), ("@a", player.LastSeenAt));
            await writes.CommitAsync(ct);
            Remember(player, writes);
            return new ReportAnswer(outcome.Result, player, Repeated: false);
        }, ct);

    private const string SelectReply = "SELECT reply FROM applied_reports WHERE player_id = @p AND report_id = @r";

    /// <summary>
    /// Locks the player's row and then looks for the reply kept with the report id. On PostgreSQL both go
    /// in one round trip; the lookup is a statement of its own after the lock, so it sees a commit the
    /// lock waited for.
    /// </summary>
    private async Task<(PlayerRecord Player, string? Kept)> LockPlayerWithReplyAsync(PendingWrites writes, long id, string reportId, CancellationToken ct)
    {
        var (c, tx) = (writes.Connection, writes.Transaction);
        if (!_dialect.Batches)
        {
            var player = await LockPlayerAsync(writes, id, ct);
            await using var find = Command(c, tx, SelectReply);
            Add(find, "@p", id);
            Add(find, "@r", reportId);
            return (player, await find.ExecuteScalarAsync(ct) as string);
        }
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        batch.BatchCommands.Add(BatchCommand(batch, _lockedRead, ("@id", id)));
        batch.BatchCommands.Add(BatchCommand(batch, SelectReply, ("@p", id), ("@r", reportId)));
        await using var r = await batch.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            throw new RefusalException(new Refusal(ReplyCodes.BadToken, "unknown player"));
        }
        var locked = ReadLocked(r, writes);
        await r.NextResultAsync(ct);
        var kept = await r.ReadAsync(ct) ? S(r, "reply") : null;
        return (locked, kept);
    }

    public Task AddAnalyticsAsync(string kind, long at, string detail, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO analytics (kind, at, detail) VALUES (@k, @a, @d)";
            Add(cmd, "@k", kind);
            Add(cmd, "@a", at);
            Add(cmd, "@d", detail);
            await cmd.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);
}
