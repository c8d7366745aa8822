/*
 * Runs the built desktop program as a child process and judges it from outside, by its exit code,
 * its printed output and the files it leaves. Most tests go through DesktopProcess.Run, which
 * blocks until the program exits; the signal test starts the process itself because it has to act
 * while the program is still running. Reports, data folders and screenshots go under one temporary
 * folder per test case. The window tests also need a display, so they draw into a virtual one and
 * read the saved picture back pixel by pixel.
 */
using System.Text.Json.Nodes;
using Marlow.Game.Tests;

namespace Marlow.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a folder of its own
    /// and finds no account, log or report from another run.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_headless_run_reaches_the_main_scene_and_reports_it()
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run(new[] { "--headless", "--frames", "300", "--report", report, "--data-dir", Path.Combine(_dir, "data") });
        // The child's output is the failure message here; comparing the codes with Assert.Equal
        // would show two numbers and not what the program said.
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("MainGame", (string?)json["scene"]);
        Assert.Equal(300, (int?)json["frames"]);
        Assert.Equal(0, (int?)json["errors_logged"]);
        // The log opens with the build that wrote it.
        var firstLine = File.ReadLines(Path.Combine(_dir, "data", "logs", "marlow.log")).First();
        Assert.Contains($"Marlow {Marlow.Engine.ProductVersion.Text} starting", firstLine);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_a_headless_run_cleanly_with_its_report_and_preferences(string signal)
    {
        var data = Path.Combine(_dir, "data");
        var report = Path.Combine(_dir, "r.json");
        // No --frames is passed, so the signal is what has to end this run. DesktopProcess.Run
        // would not do: it returns only after the exit, and the process id is needed before that.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ProgramPath, "--headless", "--verbose", "--report", report, "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two streams are read on background threads while the test polls the text, hence the
        // lock around each use of the builder. Both pipes have to be drained, or a full one would
        // block the child.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        try
        {
            // Waits up to 60 seconds for the ready line and gives up early if the process dies.
            // The loop can therefore end without the line, which is why the next assert looks for
            // it again.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Output().Contains(WindowSession.ReadyLine) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
            Assert.True(Output().Contains(WindowSession.ReadyLine), Output());
            WindowSession.Signal(p.Id, signal);
            Assert.True(p.WaitForExit(20_000), "the run did not end: " + Output());
            // The overload with a timeout can return before the last redirected lines have been
            // handed to the events. This one also waits for the end of both streams, so the
            // quitting message is in the text when it is searched.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, Output());
            Assert.Contains("Quitting on SIG" + signal, Output());
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            // A missing "frames" gives null, and null > 0 is false, so a report without the count
            // fails as well.
            Assert.True((int?)json["frames"] > 0);
            Assert.True((bool?)json["startup"]!["completed"]);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            // Reached with the process alive only when an assert above failed; it ends the whole
            // process tree so that no run outlives the test.
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void A_run_that_never_gets_through_to_its_server_reports_it_as_an_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves an address
        // on this machine where nothing listens, so connecting fails without touching a network.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var dead = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run(new[] { "--headless", "--frames", "600", "--server", dead, "--report", report, "--data-dir", Path.Combine(_dir, "data") });
        // An unreachable server is no failure of the run itself: the exit code stays 0 and the
        // trouble shows only in the report and the output.
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True((int?)json["errors_logged"] >= 1, json.ToJsonString());
        Assert.False((bool?)json["startup"]!["completed"]);
        Assert.Equal("Unreachable", (string?)json["startup"]!["problem"]);
        Assert.Contains("before its start-up went through", output);
    }

    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, false, "SigningKey")] // the game's own key: the server refuses every signature
    public async Task A_server_started_alone_is_played_with_the_key_read_from_its_data_folder(bool giveDataFolder, bool completes, string problem)
    {
        // The server writes its data here and the child reads the key from the same folder, but
        // only when --server-data names it. Without that option the run still exits with 0, and
        // the report gives "SigningKey" as the problem.
        var serverDir = Path.Combine(_dir, "server");
        await using var server = await Marlow.Server.Hosting.MarlowServerHost.StartEmbeddedAsync(new Marlow.Server.Hosting.ServerOptions { DataDir = serverDir });
        var report = Path.Combine(_dir, "r.json");
        var args = new List<string> { "--headless", "--frames", "600", "--server", server.GameBaseUrl, "--report", report, "--data-dir", Path.Combine(_dir, "data") };
        if (giveDataFolder) args.AddRange(new[] { "--server-data", serverDir });
        var (code, output) = DesktopProcess.Run(args);
        Assert.True(code == 0, output);
        var startup = JsonNode.Parse(File.ReadAllText(report))!["startup"]!;
        Assert.Equal(completes, (bool?)startup["completed"]);
        // A start-up that went through reports an empty string, not null, so "problem" has to be
        // present in both cases.
        Assert.Equal(problem, (string?)startup["problem"]);
        Assert.DoesNotContain(server.SigningKey, output);
    }

    [Fact]
    public void A_fast_forward_run_on_a_folder_played_at_real_time_is_refused_and_changes_nothing_of_its_account()
    {
        var data = Path.Combine(_dir, "data");
        var server = LoopbackServer.Instance;
        // The first run gets the key through its environment, so it can play on the shared server
        // and fill the data folder with an account for the second run to meet.
        var key = new Dictionary<string, string> { ["MARLOW_SIGNING_KEY"] = server.SigningKey };
        var (code, output) = DesktopProcess.Run(new[] { "--headless", "--frames", "300", "--server", server.GameBaseUrl, "--data-dir", data }, key);
        Assert.True(code == 0, output);
        string[] kept = ["account.json", "prefs.json", "calendar.json"];
        // ToDictionary reads the files at once. A lazy query would read them only after the second
        // run and compare the files with themselves.
        var before = kept.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(data, f)));

        (code, output) = DesktopProcess.Run(new[] { "--headless", "--fast-forward", "--autoplay", "--rounds", "3", "--data-dir", data });
        // Exit code 2 is also what a malformed option gives, so the message is checked too, to
        // tell this refusal from a mistake in the arguments.
        Assert.Equal(2, code);
        Assert.Contains("is played at real time", output);
        Assert.All(kept, f => Assert.Equal(before[f], File.ReadAllText(Path.Combine(data, f))));
        Assert.False(Directory.Exists(Path.Combine(data, "server")), "the run started a server of its own in the folder");

        // A folder of its own takes the run.
        (code, output) = DesktopProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", Path.Combine(_dir, "sim") });
        Assert.True(code == 0, output);
    }

    [Fact]
    public void Version_prints_the_build_s_version()
    {
        var (code, output) = DesktopProcess.Run(new[] { "--version" });
        Assert.Equal(0, code);
        // The output joins stdout and stderr, so a stray line on either one breaks the equality;
        // Trim only removes the line end.
        Assert.Equal($"Marlow {Marlow.Engine.ProductVersion.Text}", output.Trim());
    }

    [Fact]
    public void Wrong_options_exit_with_a_message()
    {
        var (code, output) = DesktopProcess.Run(new[] { "--frames", "many" });
        Assert.Equal(2, code);
        Assert.Contains("--frames", output);
    }

    [NeedsFact(Tool.Display)]
    public void The_window_shows_a_lit_field()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(_dir, "s.png");
        // DISPLAY sends the window to the virtual display, and the second variable makes Mesa
        // render in software, so no graphics card is needed.
        var (code, output) = DesktopProcess.Run(new[] { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);

        // Not black, not one flat colour: the field and its walls stand out from the background.
        var colours = new HashSet<int>();
        long brightness = 0;
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Keeps the top four bits of each channel, so nearly equal shades count as one
                // colour: (200, 100, 50) becomes 12, 6, 3 and the key 0xC63.
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
                brightness += r + g + b;
            }
        Assert.True(colours.Count > 12, $"only {colours.Count} distinct colours");
        // Each sample adds three channels, so 90 stands for an average of about 30 out of 255 per
        // channel.
        Assert.True(brightness / (png.Width / 8 * (png.Height / 8)) > 90, "the frame is too dark");
    }
    [NeedsFact(Tool.Display)]
    public void The_house_video_is_drawn_over_the_whole_window()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(_dir, "video.png");
        var (code, output) = DesktopProcess.Run(
            new[] { "--tour", "video", "--frames", "4000", "--size", "960x540", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        // A wide window: the portrait video sits in the middle on black, and nothing of the game shows beside it.
        foreach (var x in new[] { 10, 200, 760, 950 })
            foreach (var y in new[] { 20, 270, 520 })
                Assert.Equal(((byte)0, (byte)0, (byte)0), png.Pixel(x, y));
        // x 480 is the middle of the 960 pixel width. The colour is tested by ranges, mostly blue
        // with some green and little red, so small differences in decoding or scaling do not fail
        // it.
        var (r, g, b) = png.Pixel(480, 380);
        Assert.True(b > 180 && g is > 100 and < 170 && r < 90, $"the clip's board is not in the middle of the video: {r},{g},{b}");
    }
}
