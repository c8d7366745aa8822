using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marlow.Server.Storage;

/// <summary>
/// Start and stop: the checks a database passes before the server uses it, the schema's steps, the
/// operator's sentences for what is wrong with the store, and the checkpoint at a clean stop.
/// </summary>
public sealed partial class SqlGameStore
{
    /// <summary>
    /// Checks that the database can be used and brings its schema up to date. Throws
    /// <see cref="Hosting.StartupException"/> naming the file or server and what to do; a database file
    /// made by this call is removed again when it fails, so no half-made file is left behind.
    /// </summary>
    public async Task<IReadOnlyList<string>> InitializeAsync(CancellationToken ct)
    {
        var made = _sqlite is not null && DataFolderFile(out var path) && TryMakePrivateFile(path);
        try
        {
            if (_sqlite is not null)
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
        var what = _pg is not null ? $"The database {Place()} holds no tables" : $"The database {SqlitePath} is empty or missing";
        throw new Hosting.StartupException($"{what}, but {record}: restore it from a backup (see the README, \"Backups\"), " +
                                           "or, to start with no players, remove that key.");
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
        await Run(_dialect.BeforeSteps(SchemaLockKey));
        try
        {
            // Under the lock too: two servers making one new schema at once would collide in PostgreSQL's catalogue.
            if (_dialect.CreateSchema(_schema) is { } createSchema)
            {
                await Run(createSchema);
            }
            await Run(SchemaSteps.VersionTable);
            var dialect = _dialect.Schema;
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
            if (_dialect.AfterSteps(SchemaLockKey) is { } afterSteps)
            {
                await Run(afterSteps);
            }
        }
    }

    private async Task<bool> HasPlayersTableAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = _dialect.HasPlayersTable;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    private async Task<bool> HasColumnAsync(DbConnection c, DbTransaction tx, string table, string column, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, _dialect.HasColumn);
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

    private string Place() => _pg is not null ? PostgresPlace() : SqlitePath;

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
}
