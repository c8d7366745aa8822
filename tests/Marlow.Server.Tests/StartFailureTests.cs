/*
 * Runs the server process against setups it cannot start with and checks how it gives up. Two
 * theories pass a case name to FailsToStartAsync, whose switch prepares the data folder, address
 * or environment in a Case and sets the start of the expected message. The server is then run to
 * its end, and its exit code, its single output line and the files it left are checked. The Case
 * owns what must last for the whole run, such as a listening socket or a mounted disk, and
 * releases it when the method returns.
 */
using System.Net;
using System.Net.Sockets;
using Marlow.Server.Tests.Support;
using Marlow.TestSupport;
using Microsoft.Data.Sqlite;

namespace Marlow.Server.Tests;

/// <summary>A server that cannot start says why in one line, exits with code 2 and leaves no half-written file.</summary>
public class StartFailureTests
{
    private const string Settings = "{\"SigningKey\": \"Abcdefghijklmnopqrstuvwxyz012345\", \"TokenSecret\": \"test-token-secret-0123456789\"}";

    private sealed class Case : IDisposable
    {
        public string DataDir { get; set; } = RunningServer.NewDataDir();
        /// <summary>
        /// Port 0 lets the system pick a free port, so cases that are not about the address do not
        /// collide on one.
        /// </summary>
        public string Urls { get; set; } = "http://127.0.0.1:0";
        public Dictionary<string, string?> Env { get; } = new();
        public List<IDisposable> Held { get; } = [];

        public void Dispose()
        {
            foreach (var h in Held)
            {
                h.Dispose();
            }
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose the port. The listener is closed on return, so
        // the number comes back with nothing of ours listening on it, which the PostgreSQL case
        // relies on.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Disk(Case c, int kilobytes, bool readOnly = false, bool fill = false, string? under = null)
    {
        // Mount runs the callback before it fills the disk or makes it read-only; afterwards the
        // settings could no longer be written.
        var disk = ScratchDisk.Mount(kilobytes, readOnly, fill, dir => File.WriteAllText(Path.Combine(dir, "marlow-server.json"), Settings));
        c.Held.Add(disk);
        // The folder named by under is not created here, so making it is left to the server.
        c.DataDir = under is null ? disk.Path : Path.Combine(disk.Path, under);
    }

    /// <summary>A SQLite file whose table pages are overwritten in the middle, as a failing disk leaves it.</summary>
    private static void DamagedDatabase(string path)
    {
        // Pooling is off so that disposing the connection closes the file before it is overwritten
        // as raw bytes.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE players (id INTEGER PRIMARY KEY, token_hash TEXT); " +
                              "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) INSERT INTO players (token_hash) SELECT printf('%0100d', i) FROM n";
            cmd.ExecuteNonQuery();
        }
        // OpenWrite keeps the existing content, so only 305 bytes from offset 20480 change, well
        // inside some 200 kB of rows. The start of the file stays whole, and the case expects a
        // quick_check message, not the one for a file that is no SQLite database.
        using var f = File.OpenWrite(path);
        f.Seek(4096 * 5, SeekOrigin.Begin);
        f.Write([0x0d, 0x00, 0x00, 0x7f, 0xff, .. Enumerable.Repeat((byte)0xaa, 300)]);
    }

    [Theory]
    [InlineData("port in use")]
    [InlineData("address not a URL")]
    [InlineData("address of another machine")]
    [InlineData("settings not JSON")]
    [InlineData("settings with a key twice")]
    [InlineData("database of random bytes")]
    [InlineData("database with damaged pages")]
    [InlineData("database of a newer server")]
    [InlineData("PostgreSQL unreachable")]
    public Task A_start_failure_is_one_line_naming_what_and_what_to_do_with_exit_code_2(string @case) => FailsToStartAsync(@case);

    [NeedsTheory(Tool.Tmpfs)]
    [InlineData("data folder cannot be made")]
    [InlineData("data folder read-only")]
    [InlineData("disk full")]
    public Task On_a_full_or_read_only_disk_the_start_failure_is_one_line_with_exit_code_2(string @case) => FailsToStartAsync(@case);

    private static async Task FailsToStartAsync(string @case)
    {
        using var c = new Case();
        string expected;
        switch (@case)
        {
            case "port in use":
                var holder = new TcpListener(IPAddress.Loopback, FreePort());
                holder.Start();
                c.Held.Add(holder);
                c.Urls = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}";
                expected = $"The address {c.Urls} cannot be listened on (already in use): stop the program that holds it, or choose another with --urls.";
                break;
            case "address not a URL":
                // The message must quote the whole value, not a piece cut at the semicolon.
                c.Urls = "127.0.0.1;5080";
                expected = $"The address {c.Urls} cannot be listened on (not an address of the form http://HOST:PORT): correct it with --urls.";
                break;
            case "address of another machine":
                // TEST-NET-1: an address no machine of ours has.
                c.Urls = "http://192.0.2.1:5080";
                // The text stops at the bracket, because only the start of the line is compared
                // and the reason after it is left open.
                expected = $"The address {c.Urls} cannot be listened on (";
                break;
            case "data folder cannot be made":
                Disk(c, 256, readOnly: true, under: "data");
                expected = $"The data folder {c.DataDir} cannot be created (read-only file system): create it, or choose another with --data-dir.";
                break;
            case "data folder read-only":
                Disk(c, 256, readOnly: true);
                expected = $"The data folder {c.DataDir} cannot be written (read-only file system): mount it writable, or choose another with --data-dir.";
                break;
            case "disk full":
                Disk(c, 256, fill: true);
                expected = $"The data folder {c.DataDir} cannot be written (the disk is full): free some space, or choose another with --data-dir.";
                break;
            case "settings not JSON":
                File.WriteAllText(Path.Combine(c.DataDir, "marlow-server.json"), "{ \"SigningKey\": ");
                expected = $"The settings file {Path.Combine(c.DataDir, "marlow-server.json")} is not valid JSON";
                break;
            case "settings with a key twice":
                // Settings has one opening brace, so this puts a second SigningKey in front of the
                // first. The syntax stays well-formed, yet the duplicate must be rejected like
                // broken JSON.
                File.WriteAllText(Path.Combine(c.DataDir, "marlow-server.json"), Settings.Replace("{", "{\"SigningKey\": \"Zbcdefghijklmnopqrstuvwxyz012345\", "));
                expected = $"The settings file {Path.Combine(c.DataDir, "marlow-server.json")} is not valid JSON";
                break;
            case "database of random bytes":
                // The bytes are the same on each run and begin 0, 138, unlike the text a SQLite
                // file starts with.
                File.WriteAllBytes(Path.Combine(c.DataDir, "marlow.db"), Enumerable.Range(0, 65536).Select(i => (byte)(i * 7919 % 251)).ToArray());
                expected = $"The database {Path.Combine(c.DataDir, "marlow.db")} is not a SQLite database: move it aside to start with an empty database, or restore it from a backup.";
                break;
            case "database with damaged pages":
                DamagedDatabase(Path.Combine(c.DataDir, "marlow.db"));
                expected = $"The database {Path.Combine(c.DataDir, "marlow.db")} is damaged (quick_check: ";
                break;
            case "database of a newer server":
                var db = Path.Combine(c.DataDir, "marlow.db");
                using (var newer = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    newer.Open();
                    using var cmd = newer.CreateCommand();
                    cmd.CommandText = Storage.SchemaSteps.VersionTable + "; INSERT INTO schema_version VALUES (99, 'from the future', 0)";
                    cmd.ExecuteNonQuery();
                }
                expected = $"The database {db} has schema version 99, newer than this server's {Storage.SchemaSteps.Latest}: start a newer server, or restore a backup made for this one.";
                break;
            case "PostgreSQL unreachable":
                var port = FreePort();
                // The password is there to be looked for: the output line must not contain it.
                c.Env["MARLOW_POSTGRES"] = $"Host=127.0.0.1;Port={port};Database=marlow;Username=marlow;Password=secret-pw-1;Timeout=5";
                expected = $"PostgreSQL at 127.0.0.1:{port} (database marlow, user marlow) cannot be reached (";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(@case));
        }
        // Names are taken before the run for comparison afterwards; the folder is still missing in
        // the case where the server has to create it.
        var before = Directory.Exists(c.DataDir) ? Directory.GetFiles(c.DataDir).Select(Path.GetFileName).ToHashSet() : [];

        var (exit, output) = await ServerProcess.RunToExitAsync(c.DataDir, c.Env, c.Urls);

        Assert.Equal(2, exit);
        // Blank lines are dropped first, so Single fails on no output as well as on a second line,
        // such as a stack trace.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Marlow.Server cannot start: " + expected, line);
        Assert.DoesNotContain("secret-pw-1", line);
        if (Directory.Exists(c.DataDir))
        {
            // Nothing half-made is left: no temporary settings file, no new database beside a full disk.
            var after = Directory.GetFiles(c.DataDir).Select(Path.GetFileName).ToHashSet();
            Assert.DoesNotContain(after, f => f!.EndsWith(".tmp", StringComparison.Ordinal));
            // On the full disk the names must be the same as before: marlow-server.json and
            // filler.
            if (@case is "disk full")
            {
                Assert.Equal(before, after);
            }
        }
    }
}
