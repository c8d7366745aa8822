/*
 * Drives the log file, the tracking log and the HTTP failure log directly, without starting the
 * game. The file tests write under the fixture's DataDir, then read back lines, lengths and Unix
 * permission bits, which are not checked on Windows. The outage test passes made-up failures
 * through TestVoice into the log and counts what ListSink collected. The last test checks the help
 * text and the --verbose option.
 */
using Marlow.Desktop;
using Marlow.Desktop.Cli;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.Tests.Support;

namespace Marlow.Desktop.Tests;

/// <summary>What the console and the data folder's log files hold: the debug trace only when asked for, files for the owner only, a tracking log that stops growing.</summary>
public sealed class QuietConsoleTests : SupportFixture
{
    [Fact]
    public void The_log_file_takes_the_debug_trace_only_when_verbose_and_is_the_owners_alone()
    {
        var path = Path.Combine(DataDir, "logs", "marlow.log");
        using (var file = new FileLogSink(path))
        {
            // Dropped, because the sink is still at its starting level; the Debug write after
            // MinimumLevel is lowered gets through. Three writes therefore leave two lines.
            file.Write(LogLevel.Debug, "Post: url:http://x/api/money/add, args:{}");
            file.Write(LogLevel.Info, "Signed in as player 1.");
            file.MinimumLevel = LogLevel.Debug;
            file.Write(LogLevel.Debug, "resp:{\"code\":0}");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("[INFO] Signed in as player 1.", lines[0]);
        Assert.Contains("[DEBUG] resp:", lines[1]);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_tracking_log_is_private_and_moves_aside_at_its_limit_so_it_never_holds_more_than_twice_that()
    {
        var path = Path.Combine(DataDir, "events.jsonl");
        // A file an older version left open to others is made private at the first line.
        File.WriteAllText(path, "{\"name\":\"old\"}\n");
        // Octal 644: the owner reads and writes, group and others can read.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        var events = new EventLogFile(path, maxBytes: 100);
        // Each line is 26 or 27 characters plus its line end, so forty make over 1,000 bytes and
        // pass the 100-byte limit several times.
        for (var i = 0; i < 40; i++) events.Append("{\"name\":\"ball_fire\",\"n\":" + i + "}");

        // The extra 40 bytes leave room for one whole line that crosses the limit.
        Assert.True(new FileInfo(path).Length < 100 + 40);
        Assert.True(File.Exists(events.PreviousPath));
        Assert.True(new FileInfo(events.PreviousPath).Length < 100 + 40);
        Assert.EndsWith("\"n\":39}", File.ReadAllLines(path)[^1]);
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(events.PreviousPath));
    }

    [Fact]
    public void A_server_that_stays_down_is_said_once_a_minute_and_its_return_once()
    {
        var lines = new List<(LogLevel level, string text)>();
        World.Log.AddSink(new ListSink(lines));
        var voice = new TestVoice();
        var call = new Marlow.Game.Net.HttpCall(HttpMethod.Get, "http://127.0.0.1:9/api/upgrade/check?x=1", null, null, "{}");
        for (var i = 0; i < 5; i++) voice.Failed(World.Log, call, new HttpRequestException("Connection refused"));
        voice.Answered(World.Log, call, "{}");
        // The answer in between ended the outage, so this sixth failure is an error again:
        // failures 1 and 6 are errors, 2 to 5 debug lines.
        voice.Failed(World.Log, call, new HttpRequestException("Connection refused"));

        Assert.Equal(2, lines.Count(l => l.level == LogLevel.Error));
        Assert.Equal(4, lines.Count(l => l.level == LogLevel.Debug && l.text.Contains("failed")));
        Assert.Single(lines, l => l.level == LogLevel.Info && l.text.Contains("answers again"));
    }

    [Fact]
    public void Help_names_every_stop_of_the_tour_and_verbose_is_an_option()
    {
        // The spaces on both sides keep a stop from passing merely because its name is part of a
        // longer word.
        foreach (var stop in Marlow.Game.Autoplay.TourStop.Stops.Keys) Assert.Contains("  " + stop + " ", CommandLine.Usage);
        Assert.True(CommandLine.Parse(["--verbose"]).options!.Verbose);
    }

    /// <summary>
    /// Supplies only the wording; whether a failure is logged as an error or as debug is decided in
    /// the inherited Problem, and Recovered closes the outage.
    /// </summary>
    private sealed class TestVoice : Marlow.Game.Net.HttpLogVoice
    {
        public override void Sending(EngineLog log, Marlow.Game.Net.HttpCall call) => log.Debug("sending");
        public override void Answered(EngineLog log, Marlow.Game.Net.HttpCall call, string body) => Recovered(log, "The game server answers again.");
        public override void Failed(EngineLog log, Marlow.Game.Net.HttpCall call, Exception error) => Problem(log, LogLevel.Error, "Get failed: " + error.Message);
    }

    private sealed class ListSink(List<(LogLevel, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    }
}
