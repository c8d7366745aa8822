using Marlow.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Marlow.Server.Storage;

/// <summary>
/// Writes a copy of a SQLite database with VACUUM INTO: it reads the database in one read transaction,
/// which in WAL mode sees every commit made before it began and lets the server's writer go on, and
/// writes a compact file of its own. The copy is made beside the target and renamed into place only
/// once it checks whole, owner-only from the start (it holds the players' e-mail addresses).
/// </summary>
public static class SqliteBackup
{
    /// <summary>Copies <paramref name="database"/> to <paramref name="target"/>; returns the players the copy holds.</summary>
    public static async Task<long> WriteAsync(string database, string target, CancellationToken ct)
    {
        if (!File.Exists(database) || new FileInfo(database).Length == 0 && !File.Exists(database + "-wal"))
        {
            throw new StartupException($"There is no database at {database}: name the server's data folder with --data-dir.");
        }
        if (File.Exists(target) || Directory.Exists(target))
        {
            throw new StartupException($"{target} exists already: name a new file, or move the old one aside.");
        }
        var partial = target + ".partial";
        try
        {
            File.Delete(partial);
            // VACUUM INTO writes into an empty file as into a new one, and keeps the file's mode.
            DataFolder.CreatePrivateFile(partial);
            var source = new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            await using (var c = new SqliteConnection(source.ConnectionString))
            {
                await c.OpenAsync(ct);
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA busy_timeout = 30000; VACUUM INTO @target";
                cmd.Parameters.AddWithValue("@target", partial);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            var players = await CheckAsync(partial, ct);
            File.Move(partial, target);
            return players;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            try { File.Delete(partial); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            var reason = e is SqliteException s ? s.Message.TrimEnd('.') : DataFolder.Reason(e);
            throw new StartupException($"The backup of {database} to {target} failed ({reason}); nothing was written.");
        }
    }

    /// <summary>The copy reads whole: it passes SQLite's own check and its players can be counted.</summary>
    private static async Task<long> CheckAsync(string copy, CancellationToken ct)
    {
        var b = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        await using var c = new SqliteConnection(b.ConnectionString);
        await c.OpenAsync(ct);
        await using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check(1)";
        if (Convert.ToString(await check.ExecuteScalarAsync(ct)) != "ok")
        {
            throw new IOException("the copy does not pass quick_check");
        }
        await using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct));
    }
}
