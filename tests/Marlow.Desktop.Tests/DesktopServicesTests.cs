using System.Text.Json.Nodes;
using Marlow.Desktop.Cli;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Tests.Support;

namespace Marlow.Desktop.Tests;

/// <summary>The desktop's crash reporter, push service and notification record, and the --ads option.</summary>
public sealed class DesktopServicesTests : SupportFixture
{
    private sealed class Thrower : Component
    {
        public string Message = "";
        protected override void Update() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// The folder may not exist before a first report, and GetFiles throws on a missing folder, so
    /// that case counts as no reports.
    /// </summary>
    private string[] Reports() =>
        Directory.Exists(Path.Combine(DataDir, "crashes")) ? Directory.GetFiles(Path.Combine(DataDir, "crashes")) : Array.Empty<string>();

    [Fact]
    public void Every_exception_nobody_handled_is_reported_once_to_the_data_folder()
    {
        var crashes = new DesktopCrashReporter(DataDir, World.Log, new NativeSettings { VersionName = "9.8.7" });
        crashes.Start("5e2c9a41f7");
        try
        {
            var host = new HeadlessHost(World);
            // Message is read when Update throws, so it can still be set after the component is
            // added, as long as no frame has run.
            var thrower = new GameObject("broken").AddComponent<Thrower>();
            thrower.Message = "the board fell over";
            host.Run(10); // ten frames, the same fault each time
            World.Log.Error("A plain error line, no exception in it.");
            crashes.Report(new ApplicationException("stopped for good"), "main loop");

            var reports = Reports().Select(File.ReadAllText).ToArray();
            // Ten equal faults give one report and the direct call gives the other; the plain
            // error line adds none.
            Assert.Equal(2, reports.Length);
            var engine = Assert.Single(reports, r => r.Contains("the board fell over"));
            Assert.Contains("app id: 5e2c9a41f7", engine);
            Assert.Contains("version: 9.8.7", engine);
            Assert.Contains("where: exception caught by the engine", engine);
            Assert.Contains(reports, r => r.Contains("where: main loop") && r.Contains("System.ApplicationException: stopped for good"));
        }
        finally { crashes.Stop(); }

        // An exception that was never thrown has no stack trace, so a frame line is added to make
        // the text look like a logged crash. The count staying at 2 then shows that Stop ended the
        // listening.
        World.Log.Error(new InvalidOperationException("after the stop").ToString() + "\n   at Somewhere()");
        Assert.Equal(2, Reports().Length);
    }

    [Fact]
    public void The_push_service_keeps_the_tags_it_is_sent_across_runs_and_shows_nothing()
    {
        var push = new DesktopPushService(DataDir, World.Log);
        bool? permission = null;
        push.RequestPermission(p => permission = p);
        // Fails on null too, so this also proves that the callback has already run, with a
        // refusal, when RequestPermission returns.
        Assert.False(permission);
        push.SendTags(new Dictionary<string, string> { ["dice_extra"] = "3", ["opportunity_ad_healthy"] = "9" });
        push.SendTags(new Dictionary<string, string> { ["dice_extra"] = "2" });

        // A second instance on the same folder plays the part of the next run. The tags are merged
        // by key: dice_extra went from 3 to 2, and the tag missing from the second call kept its
        // 9.
        var again = new DesktopPushService(DataDir, World.Log);
        Assert.Equal(new Dictionary<string, string> { ["dice_extra"] = "2", ["opportunity_ad_healthy"] = "9" }, again.Tags);
    }

    [Fact]
    public void Notifications_are_recorded_as_they_would_be_scheduled()
    {
        var notes = new DesktopNotifications(DataDir, World.Log);
        notes.RegisterChannel(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4));
        notes.Schedule(new LocalNotification("channel_id", "", "Balls are back!", "icon_0", new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, DesktopNotifications.FileName)))!;
        Assert.Equal("channel_id", (string?)file["channels"]![0]!["id"]);
        Assert.Equal("2030-01-02T03:04:05Z", (string?)file["scheduled"]![0]!["fire_time"]);
        notes.CancelAll();
        // Cancelling has to empty both the list in memory and the one in the file, so each is
        // checked.
        Assert.Empty(notes.Scheduled);
        Assert.Empty(JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, DesktopNotifications.FileName)))!["scheduled"]!.AsArray());
    }

    [Theory]
    [InlineData("complete", AdScript.Complete)]
    [InlineData("close", AdScript.Close)]
    [InlineData("none", AdScript.None)]
    [InlineData("sometimes", null)]
    public void The_ads_option_names_what_every_video_does(string value, AdScript? script)
    {
        var (options, error) = CommandLine.Parse(["--ads", value]);
        // A value the parser does not know must leave no script behind, whether options is null or
        // only its Ads is; the error then has to name the option.
        Assert.Equal(script, options?.Ads);
        if (script == null) Assert.Contains("--ads", error);
    }
}
