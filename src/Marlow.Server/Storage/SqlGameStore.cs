using System.Data;
using System.Data.Common;
using Marlow.Server.Protocol;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlow.Server.Storage;

/// <summary>
/// The store on SQLite (embedded, WAL, one writer at a time) or on PostgreSQL (row locks, so that
/// several server processes can share the database). Both speak the same parameterised SQL; only the
/// table definitions, the locking read and the way a transaction starts differ.
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    private static readonly (string Name, string Type)[] PlayerColumns =
    [
        ("token_hash", "TEXT NOT NULL"), ("token_nonce", "TEXT NOT NULL"), ("udid", "TEXT NOT NULL"), ("bundle_id", "TEXT NOT NULL"),
        ("created_at", "BIGINT NOT NULL"), ("last_seen_at", "BIGINT NOT NULL"), ("tz_offset", "BIGINT NOT NULL"),
        ("coins", "BIGINT NOT NULL"), ("dollars", "BIGINT NOT NULL"), ("slots_key", "INTEGER NOT NULL"),
        ("dice_lifestamp", "BIGINT NOT NULL"), ("dice_extra", "INTEGER NOT NULL"), ("ad_chances", "INTEGER NOT NULL"), ("ad_day", "BIGINT NOT NULL"),
        ("newbie_level", "INTEGER NOT NULL"), ("rounds", "BIGINT NOT NULL"), ("last_key_round", "BIGINT NOT NULL"),
        ("last_pass_round", "BIGINT NOT NULL"), ("last_wheel_round", "BIGINT NOT NULL"), ("knock_brick_num", "INTEGER NOT NULL"),
        ("lucky_status", "INTEGER NOT NULL"), ("lucky_day", "BIGINT NOT NULL"), ("turntable_open", "INTEGER NOT NULL"),
        ("oncemore_pending", "INTEGER NOT NULL"), ("is_organic", "TEXT NOT NULL"), ("media_source", "TEXT NOT NULL"), ("idfa", "TEXT NOT NULL"),
        ("appsflyer_id", "TEXT NOT NULL"), ("fruits", "TEXT NOT NULL"), ("slot_fixed_next", "INTEGER NOT NULL"), ("wheel_fixed_next", "INTEGER NOT NULL"),
    ];

    public const int DefaultPoolSize = 20;

    private readonly bool _postgres;
    private readonly string _connectionString;
    private readonly string? _schema;
    private readonly NpgsqlDataSource? _pg;
    // SQLite allows one writer; queueing writers here instead of in SQLite's busy loop keeps latency even.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private SqlGameStore(bool postgres, string connectionString, string? schema)
    {
        _postgres = postgres;
        _connectionString = connectionString;
        _schema = schema;
        if (postgres)
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (!string.IsNullOrEmpty(schema))
            {
                b.SearchPath = schema;
            }
            // Several server processes share one database: each keeps a modest pool unless told otherwise.
            if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase))
            {
                b.MaxPoolSize = DefaultPoolSize;
            }
            _pg = NpgsqlDataSource.Create(b.ConnectionString);
        }
    }

    public static SqlGameStore Sqlite(string databasePath)
    {
        var b = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        return new SqlGameStore(false, b.ConnectionString, null);
    }

    public static SqlGameStore Postgres(string connectionString, string? schema)
    {
        try
        {
            return new SqlGameStore(true, connectionString, schema);
        }
        catch (ArgumentException e)
        {
            throw new Hosting.StartupException($"The setting PostgresConnection (MARLOW_POSTGRES) is not a valid connection string ({e.Message}): correct it.");
        }
    }

    public bool IsPostgres => _postgres;

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_pg is not null)
        {
            return await _pg.OpenConnectionAsync(ct);
        }
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// Checks that the database can be used and brings its schema up to date. Throws
    /// <see cref="Hosting.StartupException"/> naming the file or server and what to do; a database file
    /// made by this call is removed again when it fails, so no half-made file is left behind.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        var made = !_postgres && DataFolderFile(out var path) && TryMakePrivateFile(path);
        try
        {
            if (!_postgres)
            {
                await QuickCheckAsync(ct);
            }
            await CreateSchemaAsync(ct);
        }
        catch (Exception e) when (StoreProblem(e) is { } problem)
        {
            if (made)
            {
                RemoveDatabaseFiles();
            }
            throw new Hosting.StartupException(problem);
        }
    }

    private string SqlitePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    private bool DataFolderFile(out string path)
    {
        path = SqlitePath;
        return path.Length > 0 && path != ":memory:";
    }

    // SQLite gives its journal and shared-memory files the database file's mode, so owner-only from the start.
    private static bool TryMakePrivateFile(string path)
    {
        try
        {
            return Hosting.DataFolder.CreatePrivateFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = Hosting.DataFolder.Reason(e);
            throw new Hosting.StartupException($"The database {path} cannot be created ({reason}): {Hosting.DataFolder.Remedy(reason)}.");
        }
    }

    private void RemoveDatabaseFiles()
    {
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            try { File.Delete(SqlitePath + suffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A damaged file is refused at start rather than failing every report later.</summary>
    private async Task QuickCheckAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        var verdict = Convert.ToString(await cmd.ExecuteScalarAsync(ct)) ?? "";
        if (verdict != "ok")
        {
            throw new Hosting.StartupException($"The database {SqlitePath} is damaged (quick_check: {Shorten(verdict)}): " +
                                               "restore it from a backup, or move it aside to start with an empty database.");
        }
    }

    private static string Shorten(string text) => text.Length > 160 ? text[..160] + "..." : text.ReplaceLineEndings(" ");

    /// <summary>What is wrong with the store, in one sentence for the operator; null for errors that are not about the store.</summary>
    private string? StoreProblem(Exception e)
    {
        if (e is SqliteException sq)
        {
            var file = SqlitePath;
            return sq.SqliteErrorCode switch
            {
                26 => $"The database {file} is not a SQLite database: move it aside to start with an empty database, or restore it from a backup.",
                11 => $"The database {file} is damaged ({Shorten(sq.Message)}): restore it from a backup, or move it aside to start with an empty database.",
                13 => $"The disk holding the database {file} is full: free some space, then start again.",
                8 or 14 or 3 or 23 => $"The database {file} cannot be opened for writing ({Shorten(sq.Message)}): check its owner and permissions and those of its folder.",
                _ => $"The database {file} cannot be used ({Shorten(sq.Message)}): check the file, or move it aside to start with an empty database.",
            };
        }
        if (e is PostgresException pe)
        {
            return $"PostgreSQL at {PostgresPlace()} refused the server ({pe.SqlState}: {Shorten(pe.MessageText)}): check the setting PostgresConnection (MARLOW_POSTGRES).";
        }
        if (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            var reason = e.InnerException?.Message ?? e.Message;
            return $"PostgreSQL at {PostgresPlace()} cannot be reached ({Shorten(reason)}): check that it is running and that the setting PostgresConnection (MARLOW_POSTGRES) names it.";
        }
        if (e is IOException or UnauthorizedAccessException)
        {
            var reason = Hosting.DataFolder.Reason(e);
            return $"The database {SqlitePath} cannot be used ({reason}): {Hosting.DataFolder.Remedy(reason)}.";
        }
        return null;
    }

    /// <summary>Host, port and database of the connection, never its password.</summary>
    private string PostgresPlace()
    {
        var b = new NpgsqlConnectionStringBuilder(_connectionString);
        return $"{b.Host}:{b.Port} (database {b.Database ?? b.Username}, user {b.Username})";
    }

    private async Task CreateSchemaAsync(CancellationToken ct)
    {
        if (_postgres && !string.IsNullOrEmpty(_schema))
        {
            var b = new NpgsqlConnectionStringBuilder(_connectionString);
            await using var boot = new NpgsqlConnection(b.ConnectionString);
            await boot.OpenAsync(ct);
            await using var cs = boot.CreateCommand();
            cs.CommandText = $"CREATE SCHEMA IF NOT EXISTS \"{_schema.Replace("\"", "")}\"";
            await cs.ExecuteNonQueryAsync(ct);
        }
        await using var c = await OpenAsync(ct);
        var id = _postgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        var sql = new List<string>();
        if (!_postgres)
        {
            sql.Add("PRAGMA journal_mode = WAL");
        }
        sql.Add($"CREATE TABLE IF NOT EXISTS players (id {id}, {string.Join(", ", PlayerColumns.Select(p => p.Name + " " + p.Type))})");
        sql.Add("CREATE UNIQUE INDEX IF NOT EXISTS players_token ON players (token_hash)");
        sql.Add($"CREATE TABLE IF NOT EXISTS reports (id {id}, player_id BIGINT NOT NULL, kind TEXT NOT NULL, at BIGINT NOT NULL, detail TEXT NOT NULL)");
        sql.Add("CREATE INDEX IF NOT EXISTS reports_at ON reports (at)");
        sql.Add($"CREATE TABLE IF NOT EXISTS withdrawals (id {id}, player_id BIGINT NOT NULL, cash_id INTEGER NOT NULL, freeze_type INTEGER NOT NULL, " +
                "freeze_amount BIGINT NOT NULL, address TEXT NOT NULL, status INTEGER NOT NULL, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL, " +
                "currency TEXT NOT NULL, name TEXT NOT NULL, out_amount BIGINT NOT NULL)");
        sql.Add("CREATE INDEX IF NOT EXISTS withdrawals_player ON withdrawals (player_id)");
        // Report ids applied per player, with the reply they were answered with: a repeat gets that reply again.
        sql.Add("CREATE TABLE IF NOT EXISTS applied_reports (player_id BIGINT NOT NULL, report_id TEXT NOT NULL, reply TEXT NOT NULL, at BIGINT NOT NULL, " +
                "PRIMARY KEY (player_id, report_id))");
        // Cash-out forms shown, each good for one withdrawal (spent_at set when it records one).
        sql.Add("CREATE TABLE IF NOT EXISTS cashout_forms (form_hash TEXT PRIMARY KEY, player_id BIGINT NOT NULL, created_at BIGINT NOT NULL, spent_at BIGINT)");
        sql.Add($"CREATE TABLE IF NOT EXISTS analytics (id {id}, kind TEXT NOT NULL, at BIGINT NOT NULL, detail TEXT NOT NULL)");
        foreach (var s in sql)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    private static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void BindPlayer(DbCommand cmd, PlayerRecord p)
    {
        object[] values =
        [
            p.TokenHash, p.TokenNonce, p.Udid, p.BundleId, p.CreatedAt, p.LastSeenAt, p.TzOffset, p.Coins, p.Dollars, p.SlotsKey,
            p.DiceLifestamp, p.DiceExtra, p.AdChances, p.AdDay, p.NewbieLevel, p.Rounds, p.LastKeyRound, p.LastPassRound, p.LastWheelRound,
            p.KnockBrickNum, p.LuckyStatus, p.LuckyDay, p.TurntableOpen, p.OncemorePending ? 1 : 0, p.IsOrganic, p.MediaSource, p.Idfa,
            p.AppsflyerId, p.FruitsJson, p.SlotFixedNext, p.WheelFixedNext,
        ];
        for (var i = 0; i < PlayerColumns.Length; i++)
        {
            Add(cmd, "@" + PlayerColumns[i].Name, values[i]);
        }
    }

    private static PlayerRecord ReadPlayer(DbDataReader r)
    {
        var i = 0;
        long L() => Convert.ToInt64(r.GetValue(i++));
        int I() => Convert.ToInt32(r.GetValue(i++));
        string S() => r.GetString(i++);
        return new PlayerRecord
        {
            Id = L(), TokenHash = S(), TokenNonce = S(), Udid = S(), BundleId = S(), CreatedAt = L(), LastSeenAt = L(), TzOffset = L(),
            Coins = L(), Dollars = L(), SlotsKey = I(), DiceLifestamp = L(), DiceExtra = I(), AdChances = I(), AdDay = L(), NewbieLevel = I(),
            Rounds = L(), LastKeyRound = L(), LastPassRound = L(), LastWheelRound = L(), KnockBrickNum = I(), LuckyStatus = I(), LuckyDay = L(),
            TurntableOpen = I(), OncemorePending = I() != 0, IsOrganic = S(), MediaSource = S(), Idfa = S(), AppsflyerId = S(), FruitsJson = S(),
            SlotFixedNext = I(), WheelFixedNext = I(),
        };
    }

    private static string SelectPlayer => "SELECT id, " + string.Join(", ", PlayerColumns.Select(p => p.Name)) + " FROM players WHERE id = @id";

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (!_postgres)
        {
            await _sqliteWriter.WaitAsync(ct);
        }
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(_postgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable, ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (!_postgres)
            {
                _sqliteWriter.Release();
            }
        }
    }

    public Task<PlayerRecord> CreatePlayerAsync(PlayerRecord player, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO players (" + string.Join(", ", PlayerColumns.Select(p => p.Name)) + ") VALUES (" +
                              string.Join(", ", PlayerColumns.Select(p => "@" + p.Name)) + ") RETURNING id";
            BindPlayer(cmd, player);
            player.Id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            return player;
        }, ct);

    public async Task<long?> FindPlayerIdByTokenHashAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id FROM players WHERE token_hash = @h";
        Add(cmd, "@h", tokenHash);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    public async Task<PlayerRecord?> GetPlayerAsync(long id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = SelectPlayer;
        Add(cmd, "@id", id);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    public Task<T> ChangePlayerAsync<T>(long id, Func<PlayerRecord, PlayerChange<T>> change, CancellationToken ct, string? spendsForm = null) =>
        WriteAsync(async (c, tx) =>
        {
            var player = await LockPlayerAsync(c, tx, id, ct);
            if (spendsForm is not null)
            {
                await SpendFormAsync(c, tx, player, spendsForm, ct);
            }
            var outcome = change(player);
            await SaveChangeAsync(c, tx, player, outcome, ct);
            return outcome.Result;
        }, ct);

    public Task<ReportAnswer> ApplyReportAsync(long id, string reportId, Func<PlayerRecord, PlayerChange<string>> change, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Read under the player's lock, so a repeat that races the first sending waits for its commit and finds it.
            var player = await LockPlayerAsync(c, tx, id, ct);
            await using (var find = Command(c, tx, "SELECT reply FROM applied_reports WHERE player_id = @p AND report_id = @r"))
            {
                Add(find, "@p", id);
                Add(find, "@r", reportId);
                if (await find.ExecuteScalarAsync(ct) is string kept)
                {
                    return new ReportAnswer(kept, player, Repeated: true);
                }
            }
            var outcome = change(player);
            await SaveChangeAsync(c, tx, player, outcome, ct);
            await using (var keep = Command(c, tx, "INSERT INTO applied_reports (player_id, report_id, reply, at) VALUES (@p, @r, @d, @a)"))
            {
                Add(keep, "@p", id);
                Add(keep, "@r", reportId);
                Add(keep, "@d", outcome.Result);
                Add(keep, "@a", player.LastSeenAt);
                await keep.ExecuteNonQueryAsync(ct);
            }
            return new ReportAnswer(outcome.Result, player, Repeated: false);
        }, ct);

    public Task AddCashoutFormAsync(long playerId, string formHash, long at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO cashout_forms (form_hash, player_id, created_at) VALUES (@f, @p, @a)");
            Add(cmd, "@f", formHash);
            Add(cmd, "@p", playerId);
            Add(cmd, "@a", at);
            await cmd.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);

    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private async Task<PlayerRecord> LockPlayerAsync(DbConnection c, DbTransaction tx, long id, CancellationToken ct)
    {
        await using var read = Command(c, tx, SelectPlayer + (_postgres ? " FOR UPDATE" : ""));
        Add(read, "@id", id);
        await using var r = await read.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            throw new RefusalException(new Refusal(ReplyCodes.BadToken, "unknown player"));
        }
        return ReadPlayer(r);
    }

    /// <summary>Marks the cash-out form spent, inside the withdrawal's transaction; the player's row lock orders two posts of one form.</summary>
    private static async Task SpendFormAsync(DbConnection c, DbTransaction tx, PlayerRecord player, string form, CancellationToken ct)
    {
        var id = player.Id;
        await using var spend = Command(c, tx, "UPDATE cashout_forms SET spent_at = @a WHERE form_hash = @f AND player_id = @p AND spent_at IS NULL");
        Add(spend, "@a", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Add(spend, "@f", form);
        Add(spend, "@p", id);
        if (await spend.ExecuteNonQueryAsync(ct) == 1)
        {
            return;
        }
        await using var known = Command(c, tx, "SELECT COUNT(*) FROM cashout_forms WHERE form_hash = @f AND player_id = @p");
        Add(known, "@f", form);
        Add(known, "@p", id);
        throw new RefusalException(Convert.ToInt64(await known.ExecuteScalarAsync(ct)) > 0
            ? Refusal.Conflict("Your withdrawal was already recorded; this form cannot record another. It appears in your history below.")
            : Refusal.NotAllowed("This form has expired. Please open the cash-out page again from the game."));
    }

    /// <summary>Writes what one change of the player produced, inside its transaction: the player, the report row, the withdrawal.</summary>
    private async Task SaveChangeAsync<T>(DbConnection c, DbTransaction tx, PlayerRecord player, PlayerChange<T> outcome, CancellationToken ct)
    {
        var id = player.Id;
        await using (var write = Command(c, tx, "UPDATE players SET " + string.Join(", ", PlayerColumns.Select(p => p.Name + " = @" + p.Name)) + " WHERE id = @id"))
        {
            BindPlayer(write, player);
            Add(write, "@id", id);
            await write.ExecuteNonQueryAsync(ct);
        }
        if (outcome.ReportKind is not null)
        {
            await using var rep = Command(c, tx, "INSERT INTO reports (player_id, kind, at, detail) VALUES (@p, @k, @a, @d)");
            Add(rep, "@p", id);
            Add(rep, "@k", outcome.ReportKind);
            Add(rep, "@a", player.LastSeenAt);
            Add(rep, "@d", outcome.ReportDetail);
            await rep.ExecuteNonQueryAsync(ct);
        }
        if (outcome.NewWithdrawal is { } w)
        {
            if (outcome.CardStock is { } stock)
            {
                // Counted in the same transaction as the insert (PostgreSQL: under a lock per card), so
                // two players cannot both take the last card.
                if (_postgres)
                {
                    await using var lockCard = Command(c, tx, "SELECT pg_advisory_xact_lock(@c)");
                    Add(lockCard, "@c", (long)w.CashId);
                    await lockCard.ExecuteNonQueryAsync(ct);
                }
                await using var count = Command(c, tx, "SELECT COUNT(*) FROM withdrawals WHERE cash_id = @c");
                Add(count, "@c", w.CashId);
                if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) >= stock)
                    throw new RefusalException(Refusal.NotAllowed("This card is sold out."));
            }
            await using var ins = Command(c, tx, "INSERT INTO withdrawals (player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount) " +
                                                 "VALUES (@p, @c, @ft, @fa, @ad, @st, @ca, @ua, @cu, @n, @oa)");
            Add(ins, "@p", id);
            Add(ins, "@c", w.CashId);
            Add(ins, "@ft", w.FreezeType);
            Add(ins, "@fa", w.FreezeAmount);
            Add(ins, "@ad", w.Address);
            Add(ins, "@st", w.Status);
            Add(ins, "@ca", w.CreatedAt);
            Add(ins, "@ua", w.UpdatedAt);
            Add(ins, "@cu", w.Currency);
            Add(ins, "@n", w.Name);
            Add(ins, "@oa", w.OutAmount);
            await ins.ExecuteNonQueryAsync(ct);
        }
    }

    private static WithdrawalRecord ReadWithdrawal(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)),
        Convert.ToInt64(r.GetValue(4)), r.GetString(5), Convert.ToInt32(r.GetValue(6)), Convert.ToInt64(r.GetValue(7)), Convert.ToInt64(r.GetValue(8)),
        r.GetString(9), r.GetString(10), Convert.ToInt64(r.GetValue(11)));

    private const string WithdrawalColumns = "id, player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount";

    public async Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(long playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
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

    public async Task<StatusFigures> StatusAsync(long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        async Task<long> Scalar(string sql, params (string, object)[] args)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args)
            {
                Add(cmd, n, v);
            }
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        var players = await Scalar("SELECT COUNT(*) FROM players");
        var lastMinute = await Scalar("SELECT COUNT(*) FROM reports WHERE at > @t", ("@t", now - 60));
        var perMinute = new List<(long, long)>();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT at / 60 AS m, COUNT(*) FROM reports WHERE at > @t GROUP BY at / 60 ORDER BY m DESC";
            Add(cmd, "@t", now - 600);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                perMinute.Add((Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1))));
            }
        }
        var waitingCount = await Scalar("SELECT COUNT(*) FROM withdrawals WHERE status = 1");
        var waiting = new List<WithdrawalRecord>();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = 1 ORDER BY id LIMIT 100";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                waiting.Add(ReadWithdrawal(r));
            }
        }
        return new StatusFigures(players, lastMinute, perMinute, waitingCount, waiting);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pg is not null)
        {
            await _pg.DisposeAsync();
        }
        if (!_postgres)
        {
            SqliteConnection.ClearAllPools();
        }
        _sqliteWriter.Dispose();
    }
}
