using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlow.Server.Storage;

/// <summary>
/// The store on SQLite (embedded, WAL, one writer at a time) or on PostgreSQL (row locks, so that
/// several server processes can share the database). Both speak the same parameterised SQL; what they
/// spell or do differently is the <see cref="SqlDialect"/>'s. This file holds the connections and the
/// transactions; each other part of the class holds one concern (players, reports, withdrawals, limits,
/// start-up, the operator's figures).
/// </summary>
public sealed partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// Upper limit of PostgreSQL connections for one process, used only when the connection string
    /// says nothing about pool size.
    /// </summary>
    public const int DefaultPoolSize = 20;
    /// <summary>
    /// Number of distinct statements a PostgreSQL connection may keep prepared, used when the
    /// connection string does not set its own figure.
    /// </summary>
    private const int AutoPrepared = 32;

    private readonly SqlDialect _dialect;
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
        _dialect = postgres ? SqlDialect.Postgres : SqlDialect.Sqlite;
        _lockedRead = _dialect.LockedRead(SelectPlayer);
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
        // ReadWriteCreate lets SQLite make an absent file. The timeout is in seconds: a command
        // that finds the database locked retries for up to 30 before it fails.
        var b = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        return new SqlGameStore(false, b.ConnectionString, null);
    }

    public static SqlGameStore Postgres(string connectionString, string? schema)
    {
        try
        {
            // The data source is only built here and no connection is opened, so a wrong host or
            // password shows up later, in InitializeAsync.
            return new SqlGameStore(true, connectionString, schema);
        }
        catch (ArgumentException e)
        {
            throw new Hosting.StartupException($"The setting PostgresConnection (MARLOW_POSTGRES) is not a valid connection string ({e.Message}): correct it.");
        }
    }

    public bool IsPostgres => _pg is not null;

    /// <summary>Files (or sockets) the store may hold open at most, which the process's connection budget leaves room for.</summary>
    public int MostFilesOpen => _pg is not null ? _poolSize + 1 : SqliteConnections.MostFilesOpen;

    /// <summary>An open connection for reads (and the schema's steps); disposing the lease gives it back.</summary>
    private async Task<Lease> OpenAsync(CancellationToken ct) =>
        _pg is not null ? new Lease(await _pg.OpenConnectionAsync(ct), null) : new Lease(await _sqlite!.RentAsync(ct), _sqlite);

    /// <summary>
    /// Hides which kind of pool a connection came from: a null pool means Npgsql's own, otherwise
    /// the connection belongs to SqliteConnections and has to be returned there.
    /// </summary>
    private readonly struct Lease(DbConnection connection, SqliteConnections? pool) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public ValueTask DisposeAsync()
        {
            // Disposing a connection opened from an Npgsql data source hands it back to that
            // source's pool.
            if (pool is null) return Connection.DisposeAsync();
            // The cast holds because OpenAsync passes a pool only together with a connection
            // rented from it.
            pool.Return((SqliteConnection)Connection);
            return ValueTask.CompletedTask;
        }
    }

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

    /// <summary>
    /// Makes a command for either database. On SQLite it comes from the connection's kept
    /// statements, on PostgreSQL it is new each time; a null transaction is for reads outside one.
    /// </summary>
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

    /// <summary>
    /// Binds one value. ADO.NET expects DBNull for an SQL NULL, so a null is converted here and
    /// callers may pass it as it is.
    /// </summary>
    private static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// Converts instead of casting because the two providers can return different integer widths
    /// for a column; a direct cast of a boxed value to another width would throw.
    /// </summary>
    private static long L(DbDataReader r, string column) => Convert.ToInt64(r[column]);

    /// <summary>
    /// SQLite returns integers as 64-bit values. A number outside the range of int raises
    /// OverflowException here instead of being cut.
    /// </summary>
    private static int I(DbDataReader r, string column) => Convert.ToInt32(r[column]);

    /// <summary>
    /// A plain cast: a NULL arrives as DBNull and throws, so columns read this way must hold text.
    /// </summary>
    private static string S(DbDataReader r, string column) => (string)r[column];

    /// <summary>
    /// The batch counterpart of Command and Add, with the same turning of null into DBNull.
    /// </summary>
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
            await FlushAsync(ct, commit: store._dialect.Batches);
            Committed = true;
        }

        public async Task FlushAsync(CancellationToken ct, bool commit = false)
        {
            if (_writes.Count == 0 && !(commit && store._dialect.Batches))
            {
                return;
            }
            if (store._dialect.Batches)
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
}
