/*
 * Starts the real desktop program as a separate process against data folders that are damaged or
 * cannot be written, and judges it by exit code, console output, log file, report and screenshot.
 * A damaged database must end the run with code 2 and one readable sentence. Unwritable
 * preferences or a read-only folder must not stop play: the run ends with code 0 and a single
 * warning about the cause. BrokenDatabase and Sentence serve the first group, ThreeRounds most of
 * the second. Each test works below its own _dir or on a mounted scratch disk.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Tests.Support;
using Marlow.TestSupport;
using Marlow.Game.Tests;

namespace Marlow.Desktop.Tests;

/// <summary>What the desktop program does when it cannot start, or cannot write its data folder.</summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Puts a file that is not SQLite where the embedded server looks for its database, and returns
    /// the data folder to start with. The bytes follow a fixed formula, so each run sees the same
    /// file: it begins 0, 138, 25, whereas a SQLite file begins with the text "SQLite format 3".
    /// </summary>
    private string BrokenDatabase()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "server"));
        File.WriteAllBytes(Path.Combine(data, "server", "marlow.db"), Enumerable.Range(0, 65536).Select(i => (byte)(i * 7919 % 251)).ToArray());
        return data;
    }

    /// <summary>
    /// The exact message expected in the console and in the log, with or without a window; a change
    /// to the program's wording has to be made here too.
    /// </summary>
    private static string Sentence(string data) =>
        $"The database {Path.Combine(data, "server", "marlow.db")} is not a SQLite database: move it aside to start with an empty database, or restore it from a backup.";

    [NeedsFact(Tool.Display)]
    public void A_server_that_cannot_start_is_shown_in_the_window_with_Quit_and_logged_with_exit_code_2()
    {
        var data = BrokenDatabase();
        using var display = new VirtualDisplay();
        var shot = Path.Combine(_dir, "s.png");
        var (code, output) = DesktopProcess.Run(["--frames", "20", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(code == 2, output);
        Assert.Contains("[error] " + Sentence(data), output);
        Assert.Contains(Sentence(data), File.ReadAllText(Path.Combine(data, "logs", "marlow.log")));
        // Stack trace lines in .NET begin this way, so the user must get the sentence without a
        // trace.
        Assert.DoesNotContain("   at ", output);

        // The panel is drawn: its card and its pink Quit button stand on the dark background.
        var png = PngImage.Read(shot);
        // Every fourth pixel in both directions is sampled, one in sixteen, so the thresholds of
        // 2000 and 200 samples stand for about 32,000 panel and 3,200 button pixels. The panel
        // colour must match exactly, while the button may vary within a range.
        var colours = new Dictionary<string, int> { ["panel"] = 0, ["button"] = 0 };
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png.Pixel(x, y);
                if ((r, g, b) == (40, 43, 62)) colours["panel"]++;
                if (r > 240 && g is > 95 and < 150 && b > 145) colours["button"]++;
            }
        Assert.True(colours["panel"] > 2000 && colours["button"] > 200, $"panel {colours["panel"]}, button {colours["button"]}");
    }

    [Fact]
    public void Headless_the_reason_goes_to_the_console_and_the_log_with_exit_code_2()
    {
        var data = BrokenDatabase();
        var (code, output) = DesktopProcess.Run(["--headless", "--frames", "20", "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.Contains(Sentence(data), output);
        Assert.Contains(Sentence(data), File.ReadAllText(Path.Combine(data, "logs", "marlow.log")));
    }

    [NeedsFact(Tool.Tmpfs)]
    public void On_a_read_only_data_folder_the_game_plays_on_and_says_so_once()
    {
        using var disk = ScratchDisk.Mount(1024, readOnly: true);
        var server = LoopbackServer.Instance;
        var report = Path.Combine(_dir, "r.json");
        // The game is pointed at a server that is already running, so the read-only folder affects
        // the program's own files and no embedded server has to store a database there.
        var (code, output) = DesktopProcess.Run(
            ["--headless", "--autoplay", "--frames", "2000", "--report", report, "--data-dir", disk.Path,
                "--server", server.GameBaseUrl, "--analytics", server.AnalyticsBaseUrl],
            new Dictionary<string, string> { ["MARLOW_SIGNING_KEY"] = server.SigningKey });
        Assert.True(code == 0, output);
        // The reason in brackets is part of the expected text, and Assert.Single fails both when
        // the message is missing and when it is repeated.
        var said = $"The data folder {disk.Path} cannot be written (read-only file system): preferences are kept in memory";
        Assert.Single(output.Split('\n'), l => l.Contains(said));
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("MainGame", (string?)json["scene"]);
        Assert.True((int)json["rounds"]! > 0, output);
        Assert.Equal(0, (int?)json["errors_logged"]);

    }

    /// <summary>Three rounds headless on the embedded server; the run's report and its console output.</summary>
    private (JsonNode Report, string Output) ThreeRounds(string data)
    {
        var report = Path.Combine(_dir, "r.json");
        // Without --server the program uses its embedded server, so the state of the data folder
        // affects the server's files as well. The fixed seed is passed on each call.
        var (code, output) = DesktopProcess.Run(["--headless", "--fast-forward", "--autoplay", "--rounds", "3", "--seed", "7", "--report", report, "--data-dir", data]);
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True((int)json["rounds"]! == 3, output);
        Assert.True((int?)json["errors_logged"] == 0, output);
        // Each failure is said once: a warning for each file that cannot be kept, a bounded log (three rounds
        // log a couple of hundred lines), no stack trace.
        var lines = output.Split('\n');
        Assert.True(lines.Length < 1000, $"{lines.Length} lines");
        Assert.True(lines.Count(l => l.StartsWith("[warn]", StringComparison.Ordinal)) <= 6, output);
        Assert.DoesNotContain("   at ", output);
        return (json, output);
    }

    [Theory]
    [InlineData("immutable")]
    [InlineData("folder")]
    public void A_preferences_file_that_cannot_be_written_is_said_once_and_three_rounds_play(string how)
    {
        // There are two ways to make prefs.json unwritable. The immutable flag stops even root,
        // whom ordinary permission bits would not, and a folder of the same name cannot be opened
        // as a file. The data folder itself stays writable in both cases, so the account can still
        // be saved.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        if (how == "folder")
        {
            Directory.CreateDirectory(prefs);
        }
        else
        {
            File.WriteAllText(prefs, "{}");
            Assert.True(Chattr("+i", prefs), "chattr +i needs root and a file system that keeps the flag");
        }
        try
        {
            var (_, output) = ThreeRounds(data);
            Assert.Single(output.Split('\n'), l => l.Contains($"The file {prefs} cannot be written") && l.Contains("preferences are kept in memory"));
            // The account went where it is kept, so a second start is the same player.
            Assert.Contains("\"token\"", File.ReadAllText(Path.Combine(data, "account.json")));
        }
        finally
        {
            // The flag has to come off even when an assertion fails, because an immutable file
            // cannot be deleted and Dispose would then fail on the folder.
            if (how == "immutable") Chattr("-i", prefs);
        }
    }

    [NeedsFact(Tool.Tmpfs)]
    public void A_first_start_on_a_read_only_folder_plays_three_rounds_on_a_temporary_server_and_says_so()
    {
        using var disk = ScratchDisk.Mount(1024, readOnly: true);
        var (_, output) = ThreeRounds(disk.Path);
        Assert.Single(output.Split('\n'), l => l.Contains($"The data folder {disk.Path} cannot be written (read-only file system)"));
        // Unlike the read-only test above, no server is given here, so the embedded one needs
        // another place for its players and must say that they last for this run only.
        Assert.Single(output.Split('\n'), l => l.Contains("The embedded server keeps its players in") && l.Contains("for this run only"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(disk.Path));
    }

    /// <summary>
    /// Reports success by the exit code, so a refusal gives false, while a missing chattr program
    /// throws from Start.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
