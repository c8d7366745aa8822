using System.Data.Common;
using Marlow.Rules.Protocol;
using Marlow.Server.Protocol;

namespace Marlow.Server.Storage;

/// <summary>
/// The player's row: its columns, reading it (under its lock to change it), writing only the columns a
/// change moved, and the rows this process remembers.
/// </summary>
public sealed partial class SqlGameStore
{
    // The player's columns and how each is written; rows are read back by these names (ReadPlayer).
    // The types live in the schema's steps (SchemaSteps).
    private static readonly (string Name, Func<PlayerRecord, object> Value)[] PlayerColumns =
    [
        ("token_hash", p => p.TokenHash), ("token_nonce", p => p.TokenNonce), ("udid", p => p.Udid), ("bundle_id", p => p.BundleId),
        ("created_at", p => p.CreatedAt), ("last_seen_at", p => p.LastSeenAt), ("tz_offset", p => p.TzOffset), ("coins", p => p.Coins),
        ("dollars", p => p.Dollars), ("slots_key", p => p.SlotsKey), ("dice_lifestamp", p => p.DiceLifestamp), ("dice_extra", p => p.DiceExtra),
        ("ad_chances", p => p.AdChances), ("ad_day", p => p.AdDay), ("newbie_level", p => p.NewbieLevel), ("rounds", p => p.Rounds),
        ("last_key_round", p => p.LastKeyRound), ("last_pass_round", p => p.LastPassRound), ("last_wheel_round", p => p.LastWheelRound),
        ("knock_brick_num", p => p.KnockBrickNum), ("lucky_status", p => p.LuckyStatus), ("lucky_day", p => p.LuckyDay),
        ("turntable_open", p => p.TurntableOpen), ("oncemore_pending", p => p.OncemorePending ? 1 : 0), ("is_organic", p => p.IsOrganic),
        ("media_source", p => p.MediaSource), ("idfa", p => p.Idfa), ("appsflyer_id", p => p.AppsflyerId), ("fruits", p => p.FruitsJson),
        ("slot_fixed_next", p => p.SlotFixedNext), ("wheel_fixed_next", p => p.WheelFixedNext), ("video_credit", p => p.VideoCredit),
        ("board_seed", p => p.BoardSeed), ("board", p => p.BoardJson), ("board_state", p => p.BoardStateJson),
        ("last_round_perfect", p => p.LastRoundPerfect ? 1 : 0),
        ("draw_seed", p => p.DrawSeed), ("draw_count", p => p.DrawCount), ("open_draw", p => p.OpenDraw),
        ("video_ticket", p => p.VideoTicket), ("play_credit", p => p.PlayCredit), ("play_credit_at", p => p.PlayCreditAt),
    ];

    private static void BindPlayer(DbCommand cmd, PlayerRecord p)
    {
        for (var i = 0; i < PlayerColumns.Length; i++)
        {
            Add(cmd, PlayerParameters[i], PlayerColumns[i].Value(p));
        }
    }

    private static PlayerRecord ReadPlayer(DbDataReader r) => new()
    {
        Id = L(r, "id"), TokenHash = S(r, "token_hash"), TokenNonce = S(r, "token_nonce"), Udid = S(r, "udid"), BundleId = S(r, "bundle_id"),
        CreatedAt = L(r, "created_at"), LastSeenAt = L(r, "last_seen_at"), TzOffset = L(r, "tz_offset"), Coins = L(r, "coins"),
        Dollars = L(r, "dollars"), SlotsKey = I(r, "slots_key"), DiceLifestamp = L(r, "dice_lifestamp"), DiceExtra = I(r, "dice_extra"),
        AdChances = I(r, "ad_chances"), AdDay = L(r, "ad_day"), NewbieLevel = I(r, "newbie_level"), Rounds = L(r, "rounds"),
        LastKeyRound = L(r, "last_key_round"), LastPassRound = L(r, "last_pass_round"), LastWheelRound = L(r, "last_wheel_round"),
        KnockBrickNum = I(r, "knock_brick_num"), LuckyStatus = I(r, "lucky_status"), LuckyDay = L(r, "lucky_day"),
        TurntableOpen = I(r, "turntable_open"), OncemorePending = I(r, "oncemore_pending") != 0, IsOrganic = S(r, "is_organic"),
        MediaSource = S(r, "media_source"), Idfa = S(r, "idfa"), AppsflyerId = S(r, "appsflyer_id"), FruitsJson = S(r, "fruits"),
        SlotFixedNext = I(r, "slot_fixed_next"), WheelFixedNext = I(r, "wheel_fixed_next"), VideoCredit = I(r, "video_credit"),
        BoardSeed = L(r, "board_seed"), BoardJson = S(r, "board"), BoardStateJson = S(r, "board_state"),
        LastRoundPerfect = I(r, "last_round_perfect") != 0,
        DrawSeed = S(r, "draw_seed"), DrawCount = L(r, "draw_count"), OpenDraw = S(r, "open_draw"),
        VideoTicket = S(r, "video_ticket"), PlayCredit = L(r, "play_credit"), PlayCreditAt = L(r, "play_credit_at"),
    };

    // The statements of the player's row, made once.
    private static readonly string SelectPlayer = "SELECT id, " + string.Join(", ", PlayerColumns.Select(p => p.Name)) + " FROM players WHERE id = @id";
    // The UPDATE of each set of changed columns met so far (a handful: a kind of change moves the same ones).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<UInt128, string> Updates = new();

    // A set of columns is a bit each: the row has fewer than 128.
    private static string UpdateOf(UInt128 columns) => Updates.GetOrAdd(columns, set =>
        "UPDATE players SET " + string.Join(", ", PlayerColumns.Where((_, i) => (set & (UInt128.One << i)) != 0).Select(p => p.Name + " = @" + p.Name)) + " WHERE id = @id");

    /// <summary>The row's values as it was read, to tell afterwards which columns a change moved.</summary>
    private static object[] Snapshot(PlayerRecord player)
    {
        var values = new object[PlayerColumns.Length];
        for (var i = 0; i < values.Length; i++) values[i] = PlayerColumns[i].Value(player);
        return values;
    }

    private static readonly string InsertPlayer = "INSERT INTO players (" + string.Join(", ", PlayerColumns.Select(p => p.Name)) + ") VALUES (" +
                                                  string.Join(", ", PlayerColumns.Select(p => "@" + p.Name)) + ") RETURNING id";
    private static readonly string[] PlayerParameters = PlayerColumns.Select(p => "@" + p.Name).ToArray();

    // The player's read under its lock; where rows have versions the version comes with it, to remember the row by (PlayerRows).
    private readonly string _lockedRead;

    private static readonly UInt128 LastSeenColumn = UInt128.One << Array.FindIndex(PlayerColumns, p => p.Name == "last_seen_at");

    public Task<PlayerRecord> CreatePlayerAsync(PlayerRecord player, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, InsertPlayer);
            BindPlayer(cmd, player);
            player.Id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            return player;
        }, ct);

    public async Task<long?> FindPlayerIdByTokenHashAsync(string tokenHash, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = Command(lease.Connection, null, "SELECT id FROM players WHERE token_hash = @h");
        Add(cmd, "@h", tokenHash);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    public async Task<PlayerRecord?> GetPlayerAsync(long id, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = Command(lease.Connection, null, SelectPlayer);
        Add(cmd, "@id", id);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    public Task<T> ChangePlayerAsync<T>(long id, Func<PlayerRecord, PlayerChange<T>> change, CancellationToken ct, string? spendsForm = null) =>
        WriteAsync(async writes =>
        {
            var (c, tx) = (writes.Connection, writes.Transaction);
            var player = await LockPlayerAsync(writes, id, ct);
            if (spendsForm is not null)
            {
                await SpendFormAsync(c, tx, player, spendsForm, ct);
            }
            var before = Snapshot(player);
            var outcome = change(player);
            await SaveChangeAsync(writes, player, before, outcome, ct);
            await writes.CommitAsync(ct);
            Remember(player, writes);
            return outcome.Result;
        }, ct);

    private async Task<PlayerRecord> LockPlayerAsync(PendingWrites writes, long id, CancellationToken ct)
    {
        await using var read = Command(writes.Connection, writes.Transaction, _lockedRead);
        Add(read, "@id", id);
        await using var r = await read.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            throw new RefusalException(new Refusal(ReplyCodes.BadToken, "unknown player"));
        }
        return ReadLocked(r, writes);
    }

    private PlayerRecord ReadLocked(DbDataReader r, PendingWrites writes)
    {
        if (_dialect.RowVersions) writes.Version = r.GetFieldValue<uint>(r.GetOrdinal("xmin"));
        return ReadPlayer(r);
    }

    /// <summary>The columns a change moved, a bit each, and their new values as parameters (in the row's column order).</summary>
    private static (UInt128 Columns, List<(string Name, object? Value)> Values) ChangedColumns(object[] before, PlayerRecord player)
    {
        var values = new List<(string, object?)>(12);
        UInt128 columns = 0;
        for (var i = 0; i < PlayerColumns.Length; i++)
        {
            var value = PlayerColumns[i].Value(player);
            if (Equals(value, before[i])) continue;
            values.Add((PlayerParameters[i], value));
            columns |= UInt128.One << i;
        }
        return (columns, values);
    }

    /// <summary>
    /// The update of the changed columns (only those are written; on PostgreSQL it returns the row's new
    /// version) and the report row, gathered in <paramref name="writes"/>.
    /// </summary>
    private void AddPlayerWrites<T>(PendingWrites writes, PlayerRecord player, UInt128 columns, List<(string Name, object? Value)> values, PlayerChange<T> outcome)
    {
        if (columns != 0)
        {
            values.Add(("@id", player.Id));
            writes.Add(UpdateOf(columns) + _dialect.ReturningVersion, values.ToArray());
        }
        if (outcome.ReportKind is not null)
        {
            writes.Add(InsertReport, ("@p", player.Id), ("@k", outcome.ReportKind), ("@a", player.LastSeenAt), ("@d", outcome.ReportDetail));
        }
    }

    /// <summary>
    /// Writes what one change of the player produced, inside its transaction: the player, the report row,
    /// the withdrawal. The player and the report row join <paramref name="writes"/>; the caller flushes them.
    /// </summary>
    private async Task SaveChangeAsync<T>(PendingWrites writes, PlayerRecord player, object[] before, PlayerChange<T> outcome, CancellationToken ct)
    {
        var id = player.Id;
        var (columns, values) = ChangedColumns(before, player);
        AddPlayerWrites(writes, player, columns, values, outcome);
        if (outcome.NewWithdrawal is { } w)
        {
            // The withdrawal reads before it writes: what is gathered so far goes first.
            await writes.FlushAsync(ct);
            await RecordWithdrawalAsync(writes.Connection, writes.Transaction, id, w, outcome.CardStock, outcome.WithdrawalFruits, ct);
        }
    }

    /// <summary>
    /// Remembers the row as the committed transaction of <paramref name="writes"/> left it: on PostgreSQL
    /// with the version its update returned (or it was read at); on SQLite inside the writer's turn.
    /// </summary>
    private void Remember(PlayerRecord player, PendingWrites writes)
    {
        if (!_dialect.RowVersions)
        {
            _rows.Keep(player);
        }
        else if (writes.Version is { } version)
        {
            Remember(player, version);
        }
    }

    private void Remember(PlayerRecord player, uint version)
    {
        // The special versions (a frozen row's among them) could come back on a later row; such a row is not remembered.
        if (version >= FirstNormalVersion) _rows.Keep(player, version);
        else _rows.Forget(player.Id);
    }

    private const uint FirstNormalVersion = 3;
}
