using System.Data;
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Server.Protocol;
using Microsoft.Data.Sqlite;
using Npgsql;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Storage;

/// <summary>
/// The store on SQLite (embedded, WAL, one writer at a time) or on PostgreSQL (row locks, so that
/// several server processes can share the database). Both speak the same parameterised SQL; only the
/// table definitions, the locking read and the way a transaction starts differ.
/// </summary>
public sealed class SqlGameStore : IGameStore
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

    public const int DefaultPoolSize = 20;
    private const int AutoPrepared = 32;

    private readonly bool _postgres;
    private readonly string _connectionString;
    private readonly string? _schema;
    private readonly NpgsqlDataSource? _pg;
    // SQLite allows one writer: its changes go through one connection that commits them in batches.
    private readonly SqliteConnections? _sqlite;
    private readonly int _poolSize;
    private readonly PlayerRows _rows = new();
    // Set once the database is checked and up to date: only such a database is checkpointed at stop.
    private bool _ready;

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
            // The same few statements run for every request: the server keeps them parsed and planned.
            if (!connectionString.Contains("auto prepare", StringComparison.OrdinalIgnoreCase))
            {
                b.MaxAutoPrepare = AutoPrepared;
            }
            _pg = NpgsqlDataSource.Create(b.ConnectionString);
            _poolSize = b.MaxPoolSize;
        }
        else
        {
            _sqlite = new SqliteConnections(connectionString) { Moved = _rows.Clear };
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

    /// <summary>Files (or sockets) the store may hold open at most, which the process's connection budget leaves room for.</summary>
    public int MostFilesOpen => _postgres ? _poolSize + 1 : SqliteConnections.MostFilesOpen;

    /// <summary>An open connection for reads (and the schema's steps); disposing the lease gives it back.</summary>
    private async Task<Lease> OpenAsync(CancellationToken ct) =>
        _pg is not null ? new Lease(await _pg.OpenConnectionAsync(ct), null) : new Lease(await _sqlite!.RentAsync(ct), _sqlite);

    private readonly struct Lease(DbConnection connection, SqliteConnections? pool) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public ValueTask DisposeAsync()
        {
            if (pool is null) return Connection.DisposeAsync();
            pool.Return((SqliteConnection)Connection);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Checks that the database can be used and brings its schema up to date. Throws
    /// <see cref="Hosting.StartupException"/> naming the file or server and what to do; a database file
    /// made by this call is removed again when it fails, so no half-made file is left behind.
    /// </summary>
    public async Task<IReadOnlyList<string>> InitializeAsync(CancellationToken ct)
    {
        var made = !_postgres && DataFolderFile(out var path) && TryMakePrivateFile(path);
        try
        {
            if (!_postgres)
            {
                await QuickCheckAsync(ct);
            }
            await RequireExpectedPlayersAsync(ct);
            var steps = await MigrateAsync(ct);
            _ready = true;
            return steps;
        }
        catch (Exception e) when (e is Hosting.StartupException || StoreProblem(e) is not null)
        {
            if (made)
            {
                RemoveDatabaseFiles();
            }
            if (e is Hosting.StartupException) throw;
            throw new Hosting.StartupException(StoreProblem(e)!);
        }
    }

    /// <summary>
    /// Set when the server's settings say this store has held players (the sentence naming that record):
    /// a database without them then is a lost or truncated one, and is refused rather than started anew.
    /// </summary>
    public string? PlayersExpected { get; set; }

    // Read before anything is written, so that a refused file is left exactly as it was found.
    private async Task RequireExpectedPlayersAsync(CancellationToken ct)
    {
        if (PlayersExpected is not { } record)
        {
            return;
        }
        await using var lease = await OpenAsync(ct);
        if (await HasPlayersTableAsync(lease.Connection, ct))
        {
            return;
        }
        var what = _postgres ? $"The database {Place()} holds no tables" : $"The database {SqlitePath} is empty or missing";
        throw new Hosting.StartupException($"{what}, but {record}: restore it from a backup (see the README, \"Backups\"), " +
                                           "or, to start with no players, remove that key.");
    }

    /// <summary>How many players the store holds.</summary>
    public async Task<long> PlayerCountAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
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
        _sqlite?.CloseIdle();
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            try { File.Delete(SqlitePath + suffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A damaged file is refused at start rather than failing every report later.</summary>
    private async Task QuickCheckAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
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

    /// <summary>
    /// Brings the schema to the latest step, each step in its own transaction with its version row.
    /// On PostgreSQL a session lock keeps two servers starting at once from running a step twice.
    /// Returns a line for each step applied to a database that existed.
    /// </summary>
    private async Task<IReadOnlyList<string>> MigrateAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
        async Task Run(string sql, DbTransaction? tx = null)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await Run(_postgres ? $"SELECT pg_advisory_lock({SchemaLockKey})" : "PRAGMA journal_mode = WAL");
        try
        {
            // Under the lock too: two servers making one new schema at once would collide in PostgreSQL's catalogue.
            if (_postgres && !string.IsNullOrEmpty(_schema))
            {
                await Run($"CREATE SCHEMA IF NOT EXISTS \"{_schema.Replace("\"", "")}\"");
            }
            await Run(SchemaSteps.VersionTable);
            var dialect = new SchemaSteps.Dialect(_postgres);
            var applied = new List<string>();
            // Making a new database is routine; only steps applied to an existing one are worth a line.
            var fresh = !await HasPlayersTableAsync(c, ct);
            foreach (var step in SchemaSteps.All)
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                var current = await VersionAsync(c, tx, ct);
                if (current > SchemaSteps.Latest)
                {
                    throw new Hosting.StartupException($"The database {Place()} has schema version {current}, newer than this server's {SchemaSteps.Latest}: " +
                                                       "start a newer server, or restore a backup made for this one.");
                }
                if (current >= step.Version)
                {
                    continue;
                }
                foreach (var change in step.Changes(dialect))
                {
                    switch (change)
                    {
                        case SchemaSteps.Sql sql:
                            await Run(sql.Text, tx);
                            break;
                        case SchemaSteps.AddColumn add when !await HasColumnAsync(c, tx, add.Table, add.Column, ct):
                            await Run($"ALTER TABLE {add.Table} ADD COLUMN {add.Column} {add.Type}", tx);
                            break;
                    }
                }
                await using (var record = Command(c, tx, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @a)"))
                {
                    Add(record, "@v", step.Version);
                    Add(record, "@n", step.Name);
                    Add(record, "@a", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                    await record.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
                if (!fresh)
                {
                    applied.Add($"database {Place()}: schema step {step.Version} applied ({step.Name})");
                }
            }
            return applied;
        }
        finally
        {
            if (_postgres)
            {
                await Run($"SELECT pg_advisory_unlock({SchemaLockKey})");
            }
        }
    }

    private async Task<bool> HasPlayersTableAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = _postgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'players'"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'players'";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    private async Task<bool> HasColumnAsync(DbConnection c, DbTransaction tx, string table, string column, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, _postgres
            ? "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c"
            : "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c");
        Add(cmd, "@t", table);
        Add(cmd, "@c", column);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    // The session lock's key: "Marlow" in ASCII.
    private const long SchemaLockKey = 0x4D61726C6F77;

    private async Task<int> VersionAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
    }

    private string Place() => _postgres ? PostgresPlace() : SqlitePath;

    private static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void BindPlayer(DbCommand cmd, PlayerRecord p)
    {
        for (var i = 0; i < PlayerColumns.Length; i++)
        {
            Add(cmd, PlayerParameters[i], PlayerColumns[i].Value(p));
        }
    }

    private static long L(DbDataReader r, string column) => Convert.ToInt64(r[column]);

    private static int I(DbDataReader r, string column) => Convert.ToInt32(r[column]);

    private static string S(DbDataReader r, string column) => (string)r[column];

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

    /// <summary>
    /// Runs the work in one transaction and returns once it is committed. On SQLite the one writer runs it,
    /// batched with other changes into one commit; on PostgreSQL it runs on its own connection, under row locks.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct, bool committedByWork = false)
    {
        if (_sqlite is not null)
        {
            return await _sqlite.WriteAsync(work, ct);
        }
        await using var c = await _pg!.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(c, tx);
        if (!committedByWork) await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, Task{T}}, CancellationToken)"/>, for a
    /// change that ends with its gathered writes: on PostgreSQL the commit goes in their batch
    /// (<see cref="PendingWrites.CommitAsync"/>), one round trip less.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<PendingWrites, Task<T>> work, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var writes = new PendingWrites(this, c, tx);
            var result = await work(writes);
            // A change that ended early (a repeat, say) commits what it did all the same.
            if (!writes.Committed) await writes.CommitAsync(ct);
            return result;
        }, ct, committedByWork: true);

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
            if (_postgres)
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
        catch (DbException e) when (IsConstraint(e))
        {
            return null;
        }
        return new ReportAnswer(outcome.Result, player, Repeated: false);
    }

    /// <summary>A duplicate key or another broken constraint: on the locking path the same write fails for good or finds what it hit.</summary>
    private static bool IsConstraint(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } or SqliteException { SqliteErrorCode: 19 };

    private const string WithdrawalInsertColumns = "player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount";
    private const string WithdrawalValues = "@p, @c, @ft, @fa, @ad, @st, @ca, @ua, @cu, @n, @oa";
    private const string InsertWithdrawal = "INSERT INTO withdrawals (" + WithdrawalInsertColumns + ") VALUES (" + WithdrawalValues + ")";

    private static (string Name, object? Value)[] WithdrawalArgs(long playerId, WithdrawalRecord w) =>
    [
        ("@p", playerId), ("@c", w.CashId), ("@ft", w.FreezeType), ("@fa", w.FreezeAmount), ("@ad", w.Address), ("@st", w.Status),
        ("@ca", w.CreatedAt), ("@ua", w.UpdatedAt), ("@cu", w.Currency), ("@n", w.Name), ("@oa", w.OutAmount),
    ];

    private const string InsertApplied = "INSERT INTO applied_reports (player_id, report_id, reply, at) VALUES (@p, @r, @d, @a)";
    private const string InsertReport = "INSERT INTO reports (player_id, kind, at, detail) VALUES (@p, @k, @a, @d)";

    private static readonly UInt128 LastSeenColumn = UInt128.One << Array.FindIndex(PlayerColumns, p => p.Name == "last_seen_at");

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

    /// <summary>
    /// Remembers the row as the committed transaction of <paramref name="writes"/> left it: on PostgreSQL
    /// with the version its update returned (or it was read at); on SQLite inside the writer's turn.
    /// </summary>
    private void Remember(PlayerRecord player, PendingWrites writes)
    {
        if (!_postgres)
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

    private DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        if (_sqlite is not null && c is SqliteConnection sqlite)
        {
            return _sqlite.Command(sqlite, tx, sql);
        }
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private async Task<PlayerRecord> LockPlayerAsync(PendingWrites writes, long id, CancellationToken ct)
    {
        await using var read = Command(writes.Connection, writes.Transaction, _postgres ? SelectPlayerLocked : SelectPlayer);
        Add(read, "@id", id);
        await using var r = await read.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            throw new RefusalException(new Refusal(ReplyCodes.BadToken, "unknown player"));
        }
        return ReadLocked(r, writes);
    }

    private const string SelectReply = "SELECT reply FROM applied_reports WHERE player_id = @p AND report_id = @r";

    // On PostgreSQL the row's version comes with it, to remember the row by (PlayerRows).
    private static readonly string SelectPlayerLocked = SelectPlayer.Replace("SELECT id, ", "SELECT xmin, id, ") + " FOR UPDATE";

    private PlayerRecord ReadLocked(DbDataReader r, PendingWrites writes)
    {
        if (_postgres) writes.Version = r.GetFieldValue<uint>(r.GetOrdinal("xmin"));
        return ReadPlayer(r);
    }

    /// <summary>
    /// Locks the player's row and then looks for the reply kept with the report id. On PostgreSQL both go
    /// in one round trip; the lookup is a statement of its own after the lock, so it sees a commit the
    /// lock waited for.
    /// </summary>
    private async Task<(PlayerRecord Player, string? Kept)> LockPlayerWithReplyAsync(PendingWrites writes, long id, string reportId, CancellationToken ct)
    {
        var (c, tx) = (writes.Connection, writes.Transaction);
        if (!_postgres)
        {
            var player = await LockPlayerAsync(writes, id, ct);
            await using var find = Command(c, tx, SelectReply);
            Add(find, "@p", id);
            Add(find, "@r", reportId);
            return (player, await find.ExecuteScalarAsync(ct) as string);
        }
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        batch.BatchCommands.Add(BatchCommand(batch, SelectPlayerLocked, ("@id", id)));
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

    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = batch.CreateBatchCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Writes of one transaction whose results nobody reads, gathered to go together: on PostgreSQL in one
    /// batch (one round trip instead of one each), on SQLite one after another on the connection's kept
    /// statements (in process, where a round trip costs nothing).
    /// </summary>
    private sealed class PendingWrites(SqlGameStore store, DbConnection connection, DbTransaction transaction)
    {
        private readonly List<(string Sql, (string Name, object? Value)[] Args)> _writes = new();

        public DbConnection Connection => connection;
        public DbTransaction Transaction => transaction;

        public void Add(string sql, params (string Name, object? Value)[] args) => _writes.Add((sql, args));

        /// <summary>Whether the transaction's commit went out with its last writes.</summary>
        public bool Committed { get; private set; }

        /// <summary>On PostgreSQL, the player row's version as read under its lock, then as its update returned it.</summary>
        public uint? Version { get; set; }

        /// <summary>
        /// The transaction's last writes, and on PostgreSQL its commit in the same batch: one round trip
        /// for the change and the commit. On SQLite the writer commits its batch of changes itself.
        /// </summary>
        public async Task CommitAsync(CancellationToken ct)
        {
            await FlushAsync(ct, commit: store._postgres);
            Committed = true;
        }

        public async Task FlushAsync(CancellationToken ct, bool commit = false)
        {
            if (_writes.Count == 0 && !(commit && store._postgres))
            {
                return;
            }
            if (store._postgres)
            {
                await using var batch = connection.CreateBatch();
                batch.Transaction = transaction;
                foreach (var (sql, args) in _writes)
                {
                    batch.BatchCommands.Add(BatchCommand(batch, sql, args));
                }
                if (commit) batch.BatchCommands.Add(BatchCommand(batch, "COMMIT"));
                // The player's update returns the row's new version; every other statement returns nothing.
                await using var r = await batch.ExecuteReaderAsync(ct);
                do
                {
                    if (r.FieldCount == 1 && await r.ReadAsync(ct)) Version = r.GetFieldValue<uint>(0);
                }
                while (await r.NextResultAsync(ct));
            }
            else
            {
                foreach (var (sql, args) in _writes)
                {
                    await using var cmd = store.Command(connection, transaction, sql);
                    foreach (var (name, value) in args)
                    {
                        SqlGameStore.Add(cmd, name, value);
                    }
                    await cmd.ExecuteNonQueryAsync(ct);
                }
            }
            _writes.Clear();
        }
    }

    /// <summary>Marks the cash-out form spent, inside the withdrawal's transaction; the player's row lock orders two posts of one form.</summary>
    private async Task SpendFormAsync(DbConnection c, DbTransaction tx, PlayerRecord player, string form, CancellationToken ct)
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

    /// <summary>
    /// Writes what one change of the player produced, inside its transaction: the player, the report row,
    /// the withdrawal. The player and the report row join <paramref name="writes"/>; the caller flushes them.
    /// </summary>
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
            writes.Add(_postgres ? UpdateOf(columns) + " RETURNING xmin" : UpdateOf(columns), values.ToArray());
        }
        if (outcome.ReportKind is not null)
        {
            writes.Add(InsertReport, ("@p", player.Id), ("@k", outcome.ReportKind), ("@a", player.LastSeenAt), ("@d", outcome.ReportDetail));
        }
    }

    private async Task SaveChangeAsync<T>(PendingWrites writes, PlayerRecord player, object[] before, PlayerChange<T> outcome, CancellationToken ct)
    {
        var id = player.Id;
        var (columns, values) = ChangedColumns(before, player);
        AddPlayerWrites(writes, player, columns, values, outcome);
        if (outcome.NewWithdrawal is { } w)
        {
            // The withdrawal reads before it writes: what is gathered so far goes first.
            await writes.FlushAsync(ct);
            var (c, tx) = (writes.Connection, writes.Transaction);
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
                // A refused withdrawal gave its card back along with its money.
                await using var count = Command(c, tx, "SELECT COUNT(*) FROM withdrawals WHERE cash_id = @c AND status <> @failed");
                Add(count, "@c", w.CashId);
                Add(count, "@failed", WithdrawalStatus.Failed);
                if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) >= stock)
                    throw new RefusalException(Refusal.NotAllowed("This card is sold out."));
            }
            await using var ins = Command(c, tx, InsertWithdrawal);
            foreach (var (name, value) in WithdrawalArgs(id, w))
            {
                Add(ins, name, value);
            }
            await ins.ExecuteNonQueryAsync(ct);
            if (outcome.WithdrawalFruits is { Count: > 0 } fruits)
            {
                // The player's row is locked, so the newest withdrawal of the player is the one just made.
                await using var keep = Command(c, tx, "INSERT INTO withdrawal_fruits (withdrawal_id, fruits) SELECT MAX(id), @f FROM withdrawals WHERE player_id = @p");
                Add(keep, "@f", JsonSerializer.Serialize(fruits));
                Add(keep, "@p", id);
                await keep.ExecuteNonQueryAsync(ct);
            }
        }
    }

    private static WithdrawalRecord ReadWithdrawal(DbDataReader r) => new(
        L(r, "id"), L(r, "player_id"), I(r, "cash_id"), I(r, "freeze_type"), L(r, "freeze_amount"), S(r, "address"), I(r, "status"),
        L(r, "created_at"), L(r, "updated_at"), S(r, "currency"), S(r, "name"), L(r, "out_amount"));

    private const string WithdrawalColumns = "id, player_id, cash_id, freeze_type, freeze_amount, address, status, created_at, updated_at, currency, name, out_amount";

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

    public Task<int> SchemaVersionAsync(CancellationToken ct) => ScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);

    public Task<long> WithdrawalsWaitingAsync(CancellationToken ct) => ScalarAsync<long>("SELECT COUNT(*) FROM withdrawals WHERE status = 1", ct);

    private async Task<T> ScalarAsync<T>(string sql, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(await cmd.ExecuteScalarAsync(ct), typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    public async Task<StatusFigures> StatusAsync(long now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        var c = lease.Connection;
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
            cmd.CommandText = "SELECT at / 60 AS m, COUNT(*) AS n FROM reports WHERE at > @t GROUP BY at / 60 ORDER BY m DESC";
            Add(cmd, "@t", now - 600);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                perMinute.Add((L(r, "m"), L(r, "n")));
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
        if (_sqlite is not null)
        {
            await _sqlite.DisposeAsync();
            CheckpointOnStop();
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Moves everything the write-ahead log holds into the database file and empties the log, so that
    /// after a clean stop "marlow.db" alone is the whole database (a copy of it is a backup).
    /// </summary>
    private void CheckpointOnStop()
    {
        if (!_ready || !DataFolderFile(out _))
        {
            return;
        }
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ConnectionString);
            c.Open();
            using (var wait = c.CreateCommand())
            {
                wait.CommandText = "PRAGMA busy_timeout = 5000";
                wait.ExecuteNonQuery();
            }
            using var cmd = c.CreateCommand();
            // Its first column is 1 when a reader kept it from finishing.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            if (r.Read() && r.GetInt32(0) != 0)
            {
                Console.Error.WriteLine($"The database {SqlitePath} could not be checkpointed at stop (a reader held it); its log {SqlitePath}-wal is part of it until the next start.");
            }
        }
        catch (SqliteException e)
        {
            Console.Error.WriteLine($"The database {SqlitePath} could not be checkpointed at stop ({Shorten(e.Message)}); its log {SqlitePath}-wal is part of it until the next start.");
        }
    }

    // ---- the operator's decisions on withdrawals ----

    public Task<SettleResult> SettleWithdrawalAsync(long withdrawalId, SettleDecision decision, string reason, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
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
            await using (var read = With("SELECT player_id, freeze_type, freeze_amount, status FROM withdrawals WHERE id = @w" + (_postgres ? " FOR UPDATE" : ""),
                             ("@w", withdrawalId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct))
                {
                    return SettleResult.NotFound;
                }
                if (WithdrawalStatus.IsSettled(Convert.ToInt32(r["status"])))
                {
                    return SettleResult.AlreadySettled;
                }
                playerId = Convert.ToInt64(r["player_id"]);
                freezeType = Convert.ToInt32(r["freeze_type"]);
                frozen = Convert.ToInt64(r["freeze_amount"]);
            }

            var status = decision == SettleDecision.Paid ? WithdrawalStatus.Success : WithdrawalStatus.Failed;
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
        if (freezeType is 1 or 2)
        {
            var column = freezeType == 1 ? "dollars" : "coins";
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
        await using (var read = command("SELECT fruits FROM players WHERE id = @p" + (_postgres ? " FOR UPDATE" : ""), [("@p", playerId)]))
        {
            owned = await read.ExecuteScalarAsync(ct) as string ?? "{}";
        }
        var fruits = JsonNode.Parse(owned) as JsonObject ?? new JsonObject();
        foreach (var key in JsonSerializer.Deserialize<string[]>(taken) ?? [])
        {
            fruits[key] = (fruits[key]?.GetValue<int>() ?? 0) + 1;
        }
        await using var write = command("UPDATE players SET fruits = @f WHERE id = @p", [("@f", fruits.ToJsonString()), ("@p", playerId)]);
        await write.ExecuteNonQueryAsync(ct);
    }

    // Each deletes one batch of the oldest rows by the index on their age.
    private static string TrimSql(TrimmedTable table) => table switch
    {
        TrimmedTable.CashoutForms => "DELETE FROM cashout_forms WHERE form_hash IN (SELECT form_hash FROM cashout_forms WHERE created_at < @t LIMIT @n)",
        TrimmedTable.Reports => "DELETE FROM reports WHERE id IN (SELECT id FROM reports WHERE at < @t LIMIT @n)",
        TrimmedTable.AppliedReports => "DELETE FROM applied_reports WHERE (player_id, report_id) IN " +
                                       "(SELECT player_id, report_id FROM applied_reports WHERE at < @t LIMIT @n)",
        TrimmedTable.LimitBuckets => "DELETE FROM limit_buckets WHERE bucket IN (SELECT bucket FROM limit_buckets WHERE at < @t LIMIT @n)",
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    public Task<int> TrimAsync(TrimmedTable table, long before, int batch, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, TrimSql(table));
            Add(cmd, "@t", before);
            Add(cmd, "@n", batch);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    // ---- limits kept for every process ----

    // The bucket's tokens now: what it held, refilled for the time since, at most its burst.
    private const string Refilled = "LEAST(@burst, b.tokens + (@now - b.at) * @rate)";

    // A new bucket starts full, less this token; an old one gives a token only if it has one, or is left as it was.
    private const string TakeToken =
        "INSERT INTO limit_buckets AS b (bucket, tokens, at) VALUES (@k, @burst - 1, @now) " +
        "ON CONFLICT (bucket) DO UPDATE SET tokens = " + Refilled + " - 1, at = @now WHERE " + Refilled + " >= 1 RETURNING b.tokens";

    public async Task<(bool Taken, double WaitSeconds)> TakeTokenAsync(string bucket, int burst, double perSecond, double now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var take = lease.Connection.CreateCommand();
        take.CommandText = TakeToken;
        Add(take, "@k", bucket);
        Add(take, "@burst", (double)burst);
        Add(take, "@now", now);
        Add(take, "@rate", perSecond);
        if (await take.ExecuteScalarAsync(ct) is not (null or DBNull))
        {
            return (true, 0);
        }
        await using var left = lease.Connection.CreateCommand();
        left.CommandText = "SELECT " + Refilled + " FROM limit_buckets b WHERE b.bucket = @k";
        Add(left, "@k", bucket);
        Add(left, "@burst", (double)burst);
        Add(left, "@now", now);
        Add(left, "@rate", perSecond);
        var tokens = Convert.ToDouble(await left.ExecuteScalarAsync(ct) ?? 0.0);
        return (false, Math.Max(1, (1 - tokens) / perSecond));
    }

    public async Task<double?> LockedUntilAsync(string key, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "SELECT at FROM limit_buckets WHERE bucket = @k";
        Add(cmd, "@k", key);
        return await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToDouble(v) : null;
    }

    public async Task<bool> LockAsync(string key, double until, double now, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ct);
        await using var cmd = lease.Connection.CreateCommand();
        cmd.CommandText = "INSERT INTO limit_buckets AS b (bucket, tokens, at) VALUES (@k, 0, @u) " +
                          "ON CONFLICT (bucket) DO UPDATE SET at = @u WHERE b.at <= @now RETURNING b.at";
        Add(cmd, "@k", key);
        Add(cmd, "@u", until);
        Add(cmd, "@now", now);
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }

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
