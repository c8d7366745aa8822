/*
 * Plays the game unattended at length and checks the JSON reports the runs leave behind. One test
 * starts the game's dll as a child process and judges it by its exit code and its report file. The
 * other runs the simulation inside the test process, so engine state can outlive it and Dispose
 * clears that. Everything either test writes goes under one temporary directory, which is fresh
 * for each test because xunit builds a new instance per test.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Sim;
using Xunit.Abstractions;
using Marlow.Game.Autoplay;

namespace Marlow.EndToEnd.Tests;

/// <summary>The long runs operators start by command: the program's headless autoplay and the economy simulator.</summary>
public sealed class AutoplayRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-e2e-autoplay-").FullName;

    public void Dispose()
    {
        // Static game and world state belongs to the process, so without these two resets the next
        // test would start on what the simulation left.
        GameStatics.Reset();
        World.Reset();
        // An IOException here, such as a file still held open, leaves the directory behind rather
        // than failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_fast_forward_autoplay_run_ends_settled_after_its_rounds_with_no_error_and_the_server_s_balances()
    {
        const int rounds = 60;
        var data = Path.Combine(_dir, "data");
        var reportPath = Path.Combine(_dir, "report.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marlow.dll"), "--headless", "--fast-forward", "--autoplay",
                     "--rounds", rounds.ToString(), "--seed", "3", "--data-dir", data, "--report", reportPath })
            psi.ArgumentList.Add(a);
        // Disposing the process object only frees the handle; it doesn't end the child, hence the
        // explicit kill on a timeout below.
        using var game = Process.Start(psi)!;
        // The text is thrown away but must still be read: with output redirected, a full pipe
        // would block the child and the wait would run out.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine("game: " + e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!game.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Takes the child's own children too, so that no process keeps running or holds files
            // in the directory Dispose deletes.
            game.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end");
        }
        Assert.Equal(0, game.ExitCode);

        // Read only after the exit, when the child can no longer be writing it.
        var report = JsonNode.Parse(File.ReadAllText(reportPath))!;
        var board = report["board"]!;
        var reports = report["reports"]!;
        output.WriteLine(report.ToJsonString());
        Assert.Equal(rounds, (int)report["rounds"]!);
        Assert.Equal("Pre", (string)report["state"]!);
        Assert.Equal(0, (int)report["errors_logged"]!);
        Assert.Equal(0, (int)report["warnings_logged"]!);
        Assert.Equal(0, (int)reports["waiting"]!);
        Assert.Equal(0, (int)reports["refused"]!);
        // Both sides are rounded to 3 decimals before they are compared, so 12.3456 and 12.3459
        // count as equal; dollars are held to 4.
        Assert.Equal((double)board["coins"]!, (double)reports["server_coins"]!, 3);
        Assert.Equal((double)board["dollars"]!, (double)reports["server_dollars"]!, 4);
        // Without this, a run that earned nothing would pass the balance checks with zero on both
        // sides.
        Assert.True((double)board["coins"]! > 0 && (int)board["perfect_count"]! >= 1, "the bot broke no block or never cleared the first level");
    }

    [Fact]
    public async Task The_simulator_plays_seeded_players_on_a_configuration_and_reports_what_it_paid()
    {
        var json = Path.Combine(_dir, "sim.json");
        var options = new SimOptions { Rounds = 12, Games = 2, Seed = 5, JsonPath = json, KeepDir = Path.Combine(_dir, "players") };
        var console = new StringWriter();
        var report = await new Simulation(options, console).RunAsync();
        report.WriteJson(json);
        output.WriteLine(console + report.ToTable());

        Assert.True(report.AllSound, string.Join("; ", report.Games.Select(g => g.Problem)));
        Assert.All(report.Games, g => Assert.Equal(12, g.Rounds));
        var figures = JsonNode.Parse(File.ReadAllText(json))!;
        // Rounds are summed over the games: 2 games of 12 rounds make 24.
        Assert.Equal(24, (int)figures["rounds"]!);
        // The server holds rounds to no less time around a shot than the quickest the game plays one in.
        Assert.InRange(Marlow.Server.Hosting.RoundPace.Defaults.RoundFlowMilliseconds / 1000.0, 0.5, (double)figures["shortest_round_flow_seconds"]!);
        Assert.True((double)figures["paid"]!["rounds"]!["coins"]! + (double)figures["paid"]!["rounds"]!["dollars"]! > 0);
        // The shipped first level is cleared by a shot straight at its block: a perfect round, and its wheel.
        Assert.Equal(2, (int)figures["first_met"]!["perfect"]!["met_in_first_session"]!);
        // The count is of players, so 2 means both of them.
        Assert.Equal(2, (int)figures["first_met"]!["wheel"]!["met_in_first_session"]!);
        Assert.True(File.Exists(Path.Combine(_dir, "players", "player-1", "logs", "marlow.log")));
        // Played on the simulated clock, which the server keeps too, no report was told to wait and sent again.
        foreach (var player in new[] { "player-1", "player-2" })
            Assert.Equal(0, (int)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "players", player, "run-report.json")))!["reports"]!["failed_sendings"]!);
    }
}
