/*
 * Measures peak memory by running the server and the desktop program as separate processes in a
 * fresh temporary folder. Run starts the server, WaitForAddress takes its URL from its output, and
 * only then can the client be started against that URL. A loop then polls once a second:
 * RoundsRecorded reads progress from the server's SQLite file, and Child.PeakResidentMiB reads
 * each process's peak. Both processes are ended before the folder is deleted.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Marlow.Bench;

/// <summary>
/// Peak resident memory of the game and of the server, each in its own process as a player would run
/// them against a server of their own: the server alone on loopback, the desktop program with the
/// autoplay bot against it, until the server has recorded the rounds asked for.
/// </summary>
public static partial class MemoryRun
{
    /// <summary>
    /// Both processes receive this same value through MARLOW_SIGNING_KEY.
    /// </summary>
    private const string Key = "Abcdefghijklmnopqrstuvwxyz012345";

    /// <summary>Returns (client MiB, server MiB, rounds played, seconds).</summary>
    public static (double Client, double Server, long Rounds, double Seconds) Run(int rounds, bool window, TimeSpan limit)
    {
        var dir = Directory.CreateTempSubdirectory("marlow-memory-").FullName;
        var serverDir = Path.Combine(dir, "server");
        Directory.CreateDirectory(serverDir);
        var env = new Dictionary<string, string>
        {
            ["MARLOW_SIGNING_KEY"] = Key,
            ["MARLOW_CONFIG_DIR"] = BenchConfig.WithBallStock(dir, 1000),
        };
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // prints it.
        using var server = Child.Start("src/Marlow.Server", $"--urls http://127.0.0.1:0 --data-dir \"{serverDir}\"", env);
        var url = WaitForAddress(server);
        Process? client = null;
        try
        {
            var headless = window ? "" : "--headless ";
            client = Child.Start("src/Marlow.Desktop",
                $"{headless}--autoplay --seed 7 --ads complete --server {url} --analytics {url}/analytics --data-dir \"{Path.Combine(dir, "client")}\"",
                new Dictionary<string, string> { ["MARLOW_SIGNING_KEY"] = Key });
            // Two readers, one for each stream, can append at the same time, hence the lock.
            // Reading both also keeps the client from blocking on a full pipe.
            var said = new System.Text.StringBuilder();
            client.OutputDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            client.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            client.BeginOutputReadLine();
            client.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            long played = 0;
            double clientPeak = 0, serverPeak = 0;
            // Running out of time is not a failure: the peaks and rounds so far are returned. A
            // caller can thus pass int.MaxValue rounds and let the limit end the run.
            while (watch.Elapsed < limit && !client.HasExited)
            {
                Thread.Sleep(1000);
                // Read before the exit checks, so that the error messages below carry the latest
                // count. With one look a second the count may overshoot: asked for 100, readings
                // of 97 and then 103 return 103.
                played = RoundsRecorded(serverDir);
                if (client.HasExited || server.HasExited) break;
                // VmHWM is itself a high-water mark, so a spike between two samples still shows in
                // the next one.
                clientPeak = Math.Max(clientPeak, Child.PeakResidentMiB(client.Id));
                serverPeak = Math.Max(serverPeak, Child.PeakResidentMiB(server.Id));
                if (played >= rounds) break;
            }
            // Logged ahead of the exit checks, so the game's output is kept when they throw.
            lock (said) Child.Log("game (memory)", said.ToString());
            if (client.HasExited) throw new InvalidOperationException($"the game stopped after {played} rounds with exit code {client.ExitCode}");
            if (server.HasExited) throw new InvalidOperationException($"the server stopped after {played} rounds with exit code {server.ExitCode}");
            return (clientPeak, serverPeak, played, watch.Elapsed.TotalSeconds);
        }
        finally
        {
            // The client goes first, so that it does not lose its server while still playing.
            if (client != null) Child.Terminate(client, TimeSpan.FromSeconds(20));
            Child.Terminate(server, TimeSpan.FromSeconds(20));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // The host says where it listens once it does; stdout goes on being read so the server never blocks on it.
    private static string WaitForAddress(Process server)
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            // TrySetResult keeps the first address and ignores later matches, where SetResult
            // would throw.
            if (e.Data != null && Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(m.Groups[1].Value);
        };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Child.Log("server", e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!address.Task.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the server did not say where it listens");
        return address.Task.Result;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>
    /// The highest round count of any one player, not a sum; 0 while the file does not exist or the
    /// table has no rows.
    /// </summary>
    private static long RoundsRecorded(string serverDir)
    {
        var db = Path.Combine(serverDir, "marlow.db");
        if (!File.Exists(db)) return 0;
        // Read-only mode neither creates nor changes the server's database, and without pooling
        // the file is closed on dispose instead of being held open until the folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(rounds), 0) FROM players";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}
