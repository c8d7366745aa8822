/*
 * Follows a withdrawal from its cash-out form to the operator's decision. A form is stored by its
 * hash and later spent once; SpendFormAsync and RecordWithdrawalAsync work inside a transaction
 * their caller owns, and refuse by throwing RefusalException. SettleWithdrawalAsync opens its own
 * transaction, in which it marks the withdrawal paid or refused, notes the reason and, on a
 * refusal, has GiveBackAsync return what was taken. The fruits kept when a withdrawal is recorded
 * are what GiveBackAsync later reads, so those two must agree on the format. The remaining methods
 * are reads on a leased connection.
 */
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Server.Protocol;

namespace Marlow.Server.Storage;

/// <summary>
/// Withdrawals and the cash-out forms that record them, and the operator's decisions on them.
/// </summary>
public sealed partial class SqlGameStore
{
    /// <summary>
    /// Columns and values pair up by position, and WithdrawalArgs fills the values by name: a new
    /// column needs an entry in all three, and in WithdrawalColumns and ReadWithdrawal if it is to
    /// be read back.
    /// </summary>
    private const string WithdrawalInsertColumns = "player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount";
    private const string WithdrawalValues = "@p, @c, @ft, @fa, @ad, @st, @ca, @ua, @cu, @n, @oa";
    private const string InsertWithdrawal = "INSERT INTO withdrawals (" + WithdrawalInsertColumns + ") VALUES (" + WithdrawalValues + ")";

    /// <summary>
    /// The record's own id is not bound, since the database assigns it on insert; the player comes
    /// from the argument, not from the record.
    /// </summary>
    private static (string Name, object? Value)[] WithdrawalArgs(long playerId, WithdrawalRecord w) =>
    [
        ("@p", playerId), ("@c", w.CashId), ("@ft", w.FreezeType), ("@fa", w.FreezeAmount), ("@ad", w.Address), ("@st", w.Status),
        ("@ca", w.CreatedAt), ("@ua", w.UpdatedAt), ("@cu", w.Currency), ("@n", w.Name), ("@oa", w.OutAmount),
    ];

    /// <summary>
    /// Records a withdrawal inside the player's change, under the player's row lock: counts the card's
    /// stock first where it has one, and keeps the fruits it took, to give back should it be refused.
    /// </summary>
    private async Task RecordWithdrawalAsync(DbConnection c, DbTransaction tx, long id, WithdrawalRecord w, int? cardStock,
        IReadOnlyList<string>? fruitsTaken, CancellationToken ct)
    {
        // A null stock means the card is not counted at all, while a stock of 0 refuses every
        // withdrawal.
        if (cardStock is { } stock)
        {
            // Counted in the same transaction as the insert (PostgreSQL: under a lock per card), so
            // two players cannot both take the last card.
            if (_dialect.CardLock is { } cardLock)
            {
                // The lock has to come before the count: after waiting for another withdrawal of
                // this card, the count then includes the row that one committed.
                await using var lockCard = Command(c, tx, cardLock);
                Add(lockCard, "@c", (long)w.CashId);
                await lockCard.ExecuteNonQueryAsync(ct);
            }
            // A refused withdrawal gave its card back along with its money.
            await using var count = Command(c, tx, "SELECT COUNT(*) FROM withdrawals WHERE cash_id = @c AND status <> @failed");
            Add(count, "@c", w.CashId);
            Add(count, "@failed", WithdrawalStatus.Failed);
            // Reaching the stock is already too many, because this withdrawal is not inserted yet:
            // with stock 3, two earlier ones let it through and three refuse it.
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) >= stock)
                throw new RefusalException(Refusal.NotAllowed("This card is sold out."));
        }
        await using var ins = Command(c, tx, InsertWithdrawal);
        foreach (var (name, value) in WithdrawalArgs(id, w))
        {
            Add(ins, name, value);
        }
        await ins.ExecuteNonQueryAsync(ct);
        // With no fruits no row is kept, and GiveBackAsync takes the missing row to mean there are
        // none to return.
        if (fruitsTaken is { Count: > 0 } fruits)
        {
            // The player's row is locked, so the newest withdrawal of the player is the one just made.
            await using var keep = Command(c, tx, "INSERT INTO withdrawal_fruits (withdrawal_id, fruits) SELECT MAX(id), @f FROM withdrawals WHERE player_id = @p");
            // Stored as a JSON array of keys, the form GiveBackAsync parses; a key listed twice is
            // given back twice.
            Add(keep, "@f", JsonSerializer.Serialize(fruits));
            Add(keep, "@p", id);
            await keep.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Columns are found by name, so the order of the SELECT is free, but the arguments must follow
    /// the record's constructor. The text columns are cast directly, so a NULL in one of them
    /// throws.
    /// </summary>
    private static WithdrawalRecord ReadWithdrawal(DbDataReader r) => new(
        L(r, "id"), L(r, "player_id"), I(r, "cash_id"), I(r, "freeze_type"), L(r, "freeze_amount"), S(r, "address"), I(r, "status"),
        L(r, "created_at"), L(r, "updated_at"), S(r, "currency"), S(r, "name"), L(r, "out_amount"));

    /// <summary>
    /// Shared by every query whose rows go to ReadWithdrawal, which needs each of these columns
    /// present.
    /// </summary>
    private const string WithdrawalColumns = "id, player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount";

    /// <summary>
    /// Leaves spent_at unset, which is how SpendFormAsync recognises a form that can still be used.
    /// </summary>
    public Task AddCashoutFormAsync(long playerId, string formHash, long at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO cashout_forms (form_hash, player_id, created_at) VALUES (@f, @p, @a)");
            Add(cmd, "@f", formHash);
            Add(cmd, "@p", playerId);
            Add(cmd, "@a", at);
            await cmd.ExecuteNonQueryAsync(ct);
            // WriteAsync needs a result from its work; nobody reads this one.
            return 0;
        }, ct);

    /// <summary>Marks the cash-out form spent, inside the withdrawal's transaction; the player's row lock orders two posts of one form.</summary>
    private async Task SpendFormAsync(DbConnection c, DbTransaction tx, PlayerRecord player, string form, CancellationToken ct)
    {
        var id = player.Id;
        // Testing and marking happen in one statement, so one changed row means this call spent
        // the form; a second post finds spent_at set and changes none. The player's id in the
        // condition keeps one player from spending another's form.
        await using var spend = Command(c, tx, "UPDATE cashout_forms SET spent_at = @a WHERE form_hash = @f AND player_id = @p AND spent_at IS NULL");
        Add(spend, "@a", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Add(spend, "@f", form);
        Add(spend, "@p", id);
        if (await spend.ExecuteNonQueryAsync(ct) == 1)
        {
            return;
        }
        // Nothing was changed, so the form is either spent already or not this player's. The count
        // tells these apart, so that a repeated post hears that its withdrawal exists instead of
        // being told to start again.
        await using var known = Command(c, tx, "SELECT COUNT(*) FROM cashout_forms WHERE form_hash = @f AND player_id = @p");
        Add(known, "@f", form);
        Add(known, "@p", id);
        throw new RefusalException(Convert.ToInt64(await known.ExecuteScalarAsync(ct)) > 0
            ? Refusal.Conflict("Your withdrawal was already recorded; this form cannot record another. It appears in your history below.")
            : Refusal.NotAllowed("This form has expired. Please open the cash-out page again from the game."));
    }

    /// <summary>
    /// Newest first and without a limit; a player with no withdrawals gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(long playerId, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE player_id = @p ORDER BY id DESC";
        Add(cmd, "@p", playerId);
        var list = new List<WithdrawalRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadWithdrawal(r));
        }
        return list;
    }

    /// <summary>
    /// Settling sets updated_at, so the order is by when each was paid, with the higher id first
    /// among those paid in the same second.
    /// </summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> RecentPaidWithdrawalsAsync(int limit, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = @s ORDER BY updated_at DESC, id DESC LIMIT @n";
        Add(cmd, "@s", WithdrawalStatus.Success);
        Add(cmd, "@n", limit);
        var list = new List<WithdrawalRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadWithdrawal(r));
        }
        return list;
    }

    // ---- the operator's decisions on withdrawals ----

    public Task<SettleResult> SettleWithdrawalAsync(long withdrawalId, SettleDecision decision, string reason, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Ties each command to this transaction. GiveBackAsync receives this function too, so
            // the refund commits together with the new status or not at all.
            DbCommand With(string sql, params (string Name, object Value)[] args)
            {
                var cmd = Command(c, tx, sql);
                foreach (var (n, v) in args)
                {
                    Add(cmd, n, v);
                }
                return cmd;
            }

            long playerId, frozen;
            int freezeType;
            // The dialect's row lock makes two decisions on one withdrawal take turns. The block
            // also closes the reader before the next command runs on the same connection.
            await using (var read = With("SELECT player_id, freeze_type, freeze_amount, status FROM withdrawals WHERE id = @w" + _dialect.ForUpdate,
                             ("@w", withdrawalId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct))
                {
                    return SettleResult.NotFound;
                }
                // A withdrawal is settled once: a repeated or contrary decision stops here, before
                // any note or refund is written.
                if (WithdrawalStatus.IsSettled(Convert.ToInt32(r["status"])))
                {
                    return SettleResult.AlreadySettled;
                }
                playerId = Convert.ToInt64(r["player_id"]);
                freezeType = Convert.ToInt32(r["freeze_type"]);
                frozen = Convert.ToInt64(r["freeze_amount"]);
            }

            // Failed also puts the card back in stock, as RecordWithdrawalAsync leaves failed
            // withdrawals out of its count.
            var status = decision == SettleDecision.Paid ? WithdrawalStatus.Success : WithdrawalStatus.Failed;
            // The condition checks again that the withdrawal is unsettled, and the refund depends
            // on this row having changed, so nothing can be given back twice.
            await using (var update = With("UPDATE withdrawals SET status = @s, updated_at = @u WHERE id = @w AND status <> @paid AND status <> @failed",
                             ("@s", status), ("@u", now), ("@w", withdrawalId), ("@paid", WithdrawalStatus.Success), ("@failed", WithdrawalStatus.Failed)))
            {
                if (await update.ExecuteNonQueryAsync(ct) != 1)
                {
                    return SettleResult.AlreadySettled;
                }
            }
            await using (var note = With("INSERT INTO withdrawal_settlements (withdrawal_id, status, reason, settled_at) VALUES (@w, @s, @r, @t)",
                             ("@w", withdrawalId), ("@s", status), ("@r", reason), ("@t", now)))
            {
                await note.ExecuteNonQueryAsync(ct);
            }
            // A paid withdrawal needs no change to the player, whose balance or fruits were
            // reduced when it was made.
            if (decision == SettleDecision.Refused)
            {
                await GiveBackAsync(With, withdrawalId, playerId, freezeType, frozen, ct);
            }
            return SettleResult.Settled;
        }, ct);

    /// <summary>Returns to the player what a refused withdrawal took: its dollars, its coins, or one of each fruit it took.</summary>
    private async Task GiveBackAsync(Func<string, (string, object)[], DbCommand> command, long withdrawalId, long playerId, int freezeType, long frozen,
        CancellationToken ct)
    {
        // Changed here behind the row a report may be worked out on (on SQLite in the writer's turn, before the next).
        _rows.Forget(playerId);
        // Type 1 is dollars and type 2 is coins; any other type is looked up among the kept
        // fruits.
        if (freezeType is 1 or 2)
        {
            var column = freezeType == 1 ? "dollars" : "coins";
            // The database adds to the current value, so no earlier read is needed: 300 coins and
            // a frozen 50 become 350. A column name cannot be a parameter, hence the text, which
            // is one of two fixed names.
            await using var refund = command($"UPDATE players SET {column} = {column} + @a WHERE id = @p", [("@a", frozen), ("@p", playerId)]);
            await refund.ExecuteNonQueryAsync(ct);
            return;
        }
        string? taken;
        await using (var kept = command("SELECT fruits FROM withdrawal_fruits WHERE withdrawal_id = @w", [("@w", withdrawalId)]))
        {
            taken = await kept.ExecuteScalarAsync(ct) as string;
        }
        if (taken is null)
        {
            return;
        }
        string owned;
        // The fruits are one JSON text, read, changed and written back whole. The row lock is held
        // from this read on, because a change made in between would be overwritten.
        await using (var read = command("SELECT fruits FROM players WHERE id = @p" + _dialect.ForUpdate, [("@p", playerId)]))
        {
            owned = await read.ExecuteScalarAsync(ct) as string ?? "{}";
        }
        // JSON that is not an object counts as owning no fruits, while malformed text throws and
        // stops the settlement.
        var fruits = JsonNode.Parse(owned) as JsonObject ?? new JsonObject();
        foreach (var key in JsonSerializer.Deserialize<string[]>(taken) ?? [])
        {
            // Owning {"a":2} and getting back ["a","b"] gives {"a":3,"b":1}: a key the player no
            // longer has starts from 0.
            fruits[key] = (fruits[key]?.GetValue<int>() ?? 0) + 1;
        }
        await using var write = command("UPDATE players SET fruits = @f WHERE id = @p", [("@f", fruits.ToJsonString()), ("@p", playerId)]);
        await write.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Maps withdrawal ids to the operator's reasons. A withdrawal not yet settled has no entry, so
    /// callers must expect missing keys; the join is there to pick out the player's own.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, string>> WithdrawalReasonsAsync(long playerId, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT s.withdrawal_id, s.reason FROM withdrawal_settlements s JOIN withdrawals w ON w.id = s.withdrawal_id WHERE w.player_id = @p";
        Add(cmd, "@p", playerId);
        var reasons = new Dictionary<long, string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            reasons[Convert.ToInt64(r["withdrawal_id"])] = (string)r["reason"];
        }
        return reasons;
    }
}
