using System.Diagnostics;
using System.Text.Json.Nodes;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>What an operator backs up is the whole database, and a lost one is noticed rather than made anew.</summary>
public class BackupTests
{
    private static readonly Dictionary<string, string?> ManyBalls = new() { ["MARLOW_CONFIG_DIR"] = TestConfig.ManyBalls() };

    /// <summary>Runs "Marlow.Server backup FILE --data-dir DIR" as an operator would, beside the running server.</summary>
    private static async Task<(int Code, string Output)> Backup(string file, string dataDir)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marlow.Server.dll"), "backup", file, "--data-dir", dataDir })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (p.ExitCode, await output + await error);
    }

    /// <summary>A data folder of its own holding <paramref name="database"/> as its marlow.db, with the settings of <paramref name="from"/>.</summary>
    private static string RestoreInto(string database, string from)
    {
        var dir = RunningServer.NewDataDir();
        File.Copy(database, Path.Combine(dir, "marlow.db"));
        File.Copy(Path.Combine(from, "marlow-server.json"), Path.Combine(dir, "marlow-server.json"));
        return dir;
    }

    [Fact]
    public async Task A_backup_taken_while_reports_stream_restores_with_every_report_acknowledged_before_it()
    {
        var dataDir = RunningServer.NewDataDir();
        var copy = Path.Combine(RunningServer.NewDataDir(), "marlow-backup.db");
        long acknowledged = 0;
        long before, after;
        string token;
        using (var server = await ServerProcess.StartAsync(Stores.Sqlite, dataDir, "", ManyBalls))
        {
            using var game = new GameClient(server.BaseUrl, RunningServer.Key);
            await game.GuestLoginAsync();
            token = game.Token;
            using var stop = new CancellationTokenSource();
            async Task Stream()
            {
                using var client = new GameClient(server.BaseUrl, RunningServer.Key) { Token = token };
                while (!stop.IsCancellationRequested)
                {
                    GameClient.Ok(await client.CoinRoundAsync(1));
                    Interlocked.Increment(ref acknowledged);
                }
            }
            var streams = Enumerable.Range(0, 4).Select(_ => Task.Run(Stream)).ToArray();
            while (Interlocked.Read(ref acknowledged) < 150)
            {
                await Task.Delay(10);
            }
            before = Interlocked.Read(ref acknowledged);
            var (code, output) = await Backup(copy, dataDir);
            after = Interlocked.Read(ref acknowledged);
            Assert.True(code == 0, output);
            Assert.Contains("(1 players)", output);
            await stop.CancelAsync();
            await Task.WhenAll(streams);
            // The reports went on while the copy was made.
            Assert.True(Interlocked.Read(ref acknowledged) > after);
            await server.StopAsync();
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        }

        var restored = RestoreInto(copy, dataDir);
        using var again = await ServerProcess.StartAsync(Stores.Sqlite, restored, "", ManyBalls);
        using var player = new GameClient(again.BaseUrl, RunningServer.Key) { Token = token };
        var (chips, _) = await player.BalanceAsync();
        // Every report answered before the backup began is in it; those answered while it ran may be.
        Assert.InRange(chips / GameClient.LevelOneCoin, before, after + 4);
        await again.StopAsync();

        // A second backup to the same file is refused and leaves the first.
        var (refused, said) = await Backup(copy, dataDir);
        Assert.Equal(2, refused);
        Assert.Contains("exists already", said);
    }

    [Fact]
    public async Task After_a_clean_stop_marlow_db_alone_holds_everything_and_a_lost_one_is_refused_at_start()
    {
        var dataDir = RunningServer.NewDataDir();
        string token;
        using (var server = await ServerProcess.StartAsync(Stores.Sqlite, dataDir, "", ManyBalls))
        {
            using var game = new GameClient(server.BaseUrl, RunningServer.Key);
            await game.GuestLoginAsync();
            token = game.Token;
            for (var i = 0; i < 20; i++)
            {
                GameClient.Ok(await game.CoinRoundAsync(3));
            }
            await server.StopAsync();
        }
        var db = Path.Combine(dataDir, "marlow.db");
        Assert.True(!File.Exists(db + "-wal") || new FileInfo(db + "-wal").Length == 0, "the log still holds changes after a clean stop");

        // A copy of the file alone, as an operator takes it of a stopped server, is the whole database.
        using (var copy = await ServerProcess.StartAsync(Stores.Sqlite, RestoreInto(db, dataDir), "", ManyBalls))
        {
            using var player = new GameClient(copy.BaseUrl, RunningServer.Key) { Token = token };
            Assert.Equal(20 * 3 * GameClient.LevelOneCoin, (await player.BalanceAsync()).Chips);
            await copy.StopAsync();
        }

        // The settings say this folder's database holds players: an emptied or missing one is refused, and left as found.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "marlow-server.json")))!["PlayersMade"]);
        File.Delete(db + "-wal");
        File.Delete(db + "-shm");
        await File.WriteAllBytesAsync(db, []);
        var (code, output) = await ServerProcess.RunToExitAsync(dataDir, ManyBalls);
        Assert.Equal(2, code);
        Assert.Contains($"The database {db} is empty or missing, but {Path.Combine(dataDir, "marlow-server.json")} records players since", output);
        Assert.Equal(0, new FileInfo(db).Length);
        File.Delete(db);
        (code, output) = await ServerProcess.RunToExitAsync(dataDir, ManyBalls);
        Assert.Equal(2, code);
        Assert.Contains("is empty or missing", output);
        Assert.False(File.Exists(db));
    }
}
