using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlow.Server.Storage;

/// <summary>
/// What SQLite and PostgreSQL spell or do differently, so that the store reads one way. SQLite has one
/// writer at a time, so it needs no row locks and keeps no row versions; PostgreSQL serves several
/// processes, locks the rows a transaction changes and sends a transaction's writes in one batch.
/// </summary>
internal abstract class SqlDialect
{
    public static readonly SqlDialect Sqlite = new SqliteDialect();
    public static readonly SqlDialect Postgres = new PostgresDialect();

    /// <summary>What the schema's steps spell differently.</summary>
    public abstract SchemaSteps.Dialect Schema { get; }

    /// <summary>Ends a read of rows the transaction goes on to change: their lock where other writers may come between.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>
    /// Whether a player's row carries a version (PostgreSQL's <c>xmin</c>): read with it under its lock,
    /// returned by its update, and the condition of a report written on a remembered row.
    /// </summary>
    public abstract bool RowVersions { get; }

    /// <summary>Ends the player's update: the row's new version, where rows have one.</summary>
    public abstract string ReturningVersion { get; }

    /// <summary>The player's read under its lock, from the plain read (which starts "SELECT id, ").</summary>
    public abstract string LockedRead(string selectPlayer);

    /// <summary>
    /// Whether the statements of a transaction go to the database in one batch, the commit among them
    /// (one round trip), or one after another on kept statements (in process, where a trip costs nothing).
    /// </summary>
    public abstract bool Batches { get; }

    /// <summary>Locks the count of one card's withdrawals (@c) for the transaction; null where the one writer orders them already.</summary>
    public abstract string? CardLock { get; }

    /// <summary>Run before the schema's steps: a session lock so that two servers starting at once do not run a step twice, or the journal mode.</summary>
    public abstract string BeforeSteps(long lockKey);

    /// <summary>Run after the schema's steps, however they ended; null for nothing.</summary>
    public abstract string? AfterSteps(long lockKey);

    /// <summary>Makes the named schema where the database has schemas; null for nothing.</summary>
    public abstract string? CreateSchema(string? schema);

    /// <summary>Counts the players table (1 when it exists).</summary>
    public abstract string HasPlayersTable { get; }

    /// <summary>Counts the column @c of the table @t (1 when it exists).</summary>
    public abstract string HasColumn { get; }

    /// <summary>A duplicate key or another broken constraint.</summary>
    public abstract bool IsConstraint(DbException e);

    private sealed class SqliteDialect : SqlDialect
    {
        public override SchemaSteps.Dialect Schema { get; } = new(false);
        public override string ForUpdate => "";
        public override bool RowVersions => false;
        public override string ReturningVersion => "";
        public override string LockedRead(string selectPlayer) => selectPlayer;
        public override bool Batches => false;
        public override string? CardLock => null;
        public override string BeforeSteps(long lockKey) => "PRAGMA journal_mode = WAL";
        public override string? AfterSteps(long lockKey) => null;
        public override string? CreateSchema(string? schema) => null;
        public override string HasPlayersTable => "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'players'";
        public override string HasColumn => "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";
        public override bool IsConstraint(DbException e) => e is SqliteException { SqliteErrorCode: 19 };
    }

    private sealed class PostgresDialect : SqlDialect
    {
        public override SchemaSteps.Dialect Schema { get; } = new(true);
        public override string ForUpdate => " FOR UPDATE";
        public override bool RowVersions => true;
        public override string ReturningVersion => " RETURNING xmin";
        public override string LockedRead(string selectPlayer) => selectPlayer.Replace("SELECT id, ", "SELECT xmin, id, ") + ForUpdate;
        public override bool Batches => true;
        public override string? CardLock => "SELECT pg_advisory_xact_lock(@c)";
        public override string BeforeSteps(long lockKey) => $"SELECT pg_advisory_lock({lockKey})";
        public override string? AfterSteps(long lockKey) => $"SELECT pg_advisory_unlock({lockKey})";
        public override string? CreateSchema(string? schema) =>
            string.IsNullOrEmpty(schema) ? null : $"CREATE SCHEMA IF NOT EXISTS \"{schema.Replace("\"", "")}\"";
        public override string HasPlayersTable =>
            "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'players'";
        public override string HasColumn =>
            "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c";
        public override bool IsConstraint(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }
}
