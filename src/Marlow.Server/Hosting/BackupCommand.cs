using Marlow.Server.Storage;

namespace Marlow.Server.Hosting;

/// <summary>
/// "Marlow.Server backup FILE [--data-dir DIR]": a consistent copy of the SQLite database of a data
/// folder, also while a server runs on it. It finds the database as the server does (the same data
/// folder and settings) and reads it in one read transaction of its own, beside the server's writer,
/// so the copy holds every change committed before it began and nothing half-done. A PostgreSQL store
/// is backed up with pg_dump instead.
/// </summary>
public static class BackupCommand
{
    public const string Name = "backup";

    public static async Task<int> RunAsync(string target, string dataDir, TextWriter output, TextWriter error)
    {
        if (ServerSettings.ReadPostgresConnection(dataDir) is not null)
        {
            error.WriteLine($"Marlow.Server backup: the server of {dataDir} keeps its players in PostgreSQL: back it up with pg_dump (see the README, \"Backups\").");
            return 2;
        }
        try
        {
            var players = await SqliteBackup.WriteAsync(Path.Combine(dataDir, "marlow.db"), Path.GetFullPath(target), CancellationToken.None);
            output.WriteLine($"Backed up {Path.Combine(dataDir, "marlow.db")} to {Path.GetFullPath(target)} ({players} players).");
            return 0;
        }
        catch (StartupException e)
        {
            error.WriteLine("Marlow.Server backup: " + e.Message);
            return 2;
        }
    }
}
