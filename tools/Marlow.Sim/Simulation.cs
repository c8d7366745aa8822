using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marlow.Desktop;
using Marlow.Desktop.Cli;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Net;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Game.Autoplay;

namespace Marlow.Sim;

/// <summary>
/// Runs the simulated players one after another, each the desktop program's own headless autoplay run
/// with a new data folder, against one reference server in this process that uses the configuration
/// under test. Server and games keep one simulated calendar, moved on by the frames, so ball refills and
/// daily videos come to the players as they would in real time.
/// </summary>
public sealed class Simulation(SimOptions options, TextWriter progress)
{
    /// <summary>Frames a player is given per round before its run counts as stuck.</summary>
    public const int FramesPerRoundAllowed = 2000;

    /// <summary>The simulated calendar starts at a fixed midnight, so a seed gives the same run on any day.</summary>
    public static readonly DateTimeOffset SimulationStart = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public async Task<EconomyReport> RunAsync()
    {
        var config = GameConfig.Load(options.ConfigDir);
        var cards = new CashCards(config.Cards);
        var work = options.KeepDir is { } keep ? KeepFolder(keep) : Directory.CreateTempSubdirectory("marlow-sim-").FullName;
        var clock = new SimulatedWallClock(SimulationStart);
        var key = SigningKey();
        var records = new List<GameRecord>();
        var wall = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        try
        {
            await using var server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions
            {
                DataDir = Path.Combine(work, "server"), SigningKey = key, ConfigDir = options.ConfigDir, Time = clock, Limits = GameRun.SimulatedTimeLimits,
            });
            for (var i = 0; i < options.Games; i++)
            {
                var record = Play(i, server, key, clock, cards, work);
                records.Add(record);
                progress.WriteLine($"player {i + 1}/{options.Games} (seed {record.Seed}): {record.Rounds} rounds in {record.Seconds / 60:0.0} min of play" +
                                   (record.Problem != null ? $"; {record.Problem}" : ""));
            }
        }
        finally
        {
            // The players' runs set the process-wide launch options and settings; the next user of this process starts clean.
            LaunchOptions.Reset();
            ClientSettings.Empty().Apply();
            if (options.KeepDir == null)
                try { Directory.Delete(work, true); } catch (IOException) { }
        }
        var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return new EconomyReport(options, config, cards, records, wall.Elapsed.TotalSeconds, cpuSeconds);
    }

    private GameRecord Play(int index, EmbeddedServer server, string key, SimulatedWallClock clock, CashCards cards, string work)
    {
        var seed = options.Seed + index;
        var record = new GameRecord(seed);
        var dir = Path.Combine(work, "player-" + (index + 1));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ClientSettings.FileName), new JsonObject { [ClientSettings.SigningKeyKey] = key }.ToJsonString());
        var reportPath = Path.Combine(dir, "run-report.json");
        var run = new GameRun(new CommandLine
        {
            Headless = true, FastForward = options.FastForward, Autoplay = true, Seed = seed, DataDir = dir,
            Rounds = options.Rounds, Frames = FramesPerRoundAllowed * options.Rounds + 10_000, Report = reportPath,
            Server = server.GameBaseUrl, Analytics = server.AnalyticsBaseUrl,
        })
        {
            Clock = clock, Quiet = true, Booted = world => GameObserver.Attach(world, record, cards),
        };
        record.ExitCode = run.Execute();
        ReadRunReport(record, reportPath);
        return record;
    }

    /// <summary>The run's own summary: whether it ended settled, its errors, and the balances of the game and of the server.</summary>
    private static void ReadRunReport(GameRecord record, string path)
    {
        if (!File.Exists(path))
        {
            record.Problem = $"the run ended with code {record.ExitCode} and no report";
            return;
        }
        var report = JsonNode.Parse(File.ReadAllText(path))!;
        record.Errors = (int)report["errors_logged"]!;
        var board = report["board"]!;
        var reports = report["reports"]!;
        record.FinalCoins = (double)board["coins"]!;
        record.FinalDollars = (double)board["dollars"]!;
        record.ServerCoins = (double?)reports["server_coins"] ?? double.NaN;
        record.ServerDollars = (double?)reports["server_dollars"] ?? double.NaN;
        record.Finished = record.Rounds >= 1 && (string?)report["state"] == "Pre" && (int)reports["waiting"]! == 0;
        record.BalancesMatch = Math.Abs(record.FinalCoins - record.ServerCoins) < 0.5 && Math.Abs(record.FinalDollars - record.ServerDollars) < 0.005;
        if (!record.Finished) record.Problem = $"the run did not end settled (state {(string?)report["state"]}, {(int)reports["waiting"]!} reports waiting)";
        else if (!record.BalancesMatch) record.Problem = $"balances differ: game {record.FinalCoins} coins ${record.FinalDollars}, server {record.ServerCoins} coins ${record.ServerDollars}";
        else if (record.Errors > 0) record.Problem = $"{record.Errors} errors logged";
        else if (record.Refused > 0) record.Problem = $"{record.Refused} reports refused by the server";
    }

    /// <summary>The --keep folder: new or empty, so that every player starts as a new one.</summary>
    private static string KeepFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            throw new ArgumentException($"--keep: the folder {full} is not empty; its players would not start new.");
        return Directory.CreateDirectory(full).FullName;
    }

    private static string SigningKey()
    {
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(ClientSettings.SigningKeyLength, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = letters[RandomNumberGenerator.GetInt32(letters.Length)];
        });
    }
}
