/*
 * Checks how DesktopNativeBridge answers the game's numbered actions: opening addresses, keeping
 * ids, describing the device, logging events and passing on clipboard text. Most tests build a
 * bridge on the fixture's data folder and log, call an action, then look at what reached the
 * launcher, the files, the log or a callback. A recording launcher takes the place of the system's
 * opener, so no browser or mail program starts. Bridges made within one test share the folder and
 * the launcher, which is how a second start of the game is imitated.
 */
using System.Text.Json;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Tests.Support;

namespace Marlow.Desktop.Tests;

public sealed class DesktopNativeBridgeTests : SupportFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty list and a launcher that answers true.
    /// </summary>
    private readonly RecordingLauncher _launcher = new();

    private DesktopNativeBridge NewBridge(NativeSettings? settings = null) =>
        new(settings ?? new NativeSettings(), DataDir, World.Log, _launcher);

    /// <summary>
    /// The scheme decides first, in any letter case: http, https and mailto pass. Other schemes,
    /// file paths and relative addresses fail, and so do a web address without a host, one with a
    /// line break inside, and the empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:support@example.com?subject=Hi%20there&body=x", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\system32\\calc.exe", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_may_be_opened(string url, bool openable) =>
        Assert.Equal(openable, DesktopNativeBridge.IsOpenableUrl(url));

    [Fact]
    public void Mail_and_store_actions_reach_the_launcher_and_anything_else_is_refused()
    {
        var bridge = NewBridge();

        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SENDMAIL, "mailto:help@example.com?subject=Marlow");
        // A bare mail address is accepted too and gets "mailto:" put in front, as the second
        // expected entry shows.
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SENDMAIL, "help@example.com");
        // A package name is appended to the store prefix from the settings, while the full https
        // address in the next call goes out unchanged.
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL, "com.marlow.game");
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL, "https://example.com/app");
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SENDMAIL, "javascript:alert(1)");
        new DesktopNativeBridge(new NativeSettings { StorePageUrlPrefix = "file:///tmp/" }, DataDir, World.Log, _launcher)
            .CallActionVoid(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL, "x");

        Assert.Equal(new[]
        {
            "mailto:help@example.com?subject=Marlow",
            "mailto:help@example.com",
            new NativeSettings().StorePageUrlPrefix + "com.marlow.game",
            "https://example.com/app",
        }, _launcher.Opened);
        // One warning for the javascript address and one for the file prefix; a refusal must leave
        // a trace in the log.
        Assert.Equal(2, Log.Lines.Count(l => l.level == LogLevel.Warning && l.text.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ids_are_made_once_and_kept_across_instances_on_the_same_folder()
    {
        var first = NewBridge();
        var ids = new[] { OrvanUtils.ACTION_RETSTR_GET_UUID, OrvanUtils.ACTION_RETSTR_GET_GAID, OrvanUtils.ACTION_RETSTR_GET_APPFLYER_ID }
            .Select(a => first.CallActionRetString(a, "")).ToArray();
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _), id));
        // The three ids must differ from each other, so one generated value cannot serve for all
        // of them.
        Assert.Equal(3, ids.Distinct().Count());

        // A new bridge on the same folder has nothing in memory, so equal ids prove that they were
        // read back from disk.
        var second = NewBridge();
        Assert.Equal(ids[0], second.CallActionRetString(OrvanUtils.ACTION_RETSTR_GET_UUID, ""));
        Assert.Equal(ids[1], second.CallActionRetString(OrvanUtils.ACTION_RETSTR_GET_GAID, ""));
        Assert.Equal(ids[2], second.CallActionRetString(OrvanUtils.ACTION_RETSTR_GET_APPFLYER_ID, ""));
    }

    [Fact]
    public void A_corrupt_id_file_is_kept_aside_and_replaced()
    {
        var path = Path.Combine(DataDir, DesktopNativeBridge.IdsFileName);
        // JSON cut off after the key, as an interrupted write would leave it.
        File.WriteAllText(path, "{\"uuid\": ");

        var uuid = NewBridge().CallActionRetString(OrvanUtils.ACTION_RETSTR_GET_UUID, "");

        Assert.True(Guid.TryParse(uuid, out _));
        // The damaged text must survive unchanged beside the new file, under the same name with
        // ".corrupt" added.
        Assert.Equal("{\"uuid\": ", File.ReadAllText(path + ".corrupt"));
        // Another instance returns the same id, which shows that the replacement was saved and not
        // just held in memory.
        Assert.Equal(uuid, NewBridge().CallActionRetString(OrvanUtils.ACTION_RETSTR_GET_UUID, ""));
        Assert.True(Log.Has(LogLevel.Error, "unreadable"));
    }

    [Fact]
    public void Device_answers_come_from_the_settings_and_the_system()
    {
        var bridge = NewBridge(new NativeSettings { PackageName = "p.k", VersionName = "2.3.4", VersionCode = "57" });
        string Ask(int action) => bridge.CallActionRetString(action, "");

        Assert.Equal("p.k", Ask(OrvanUtils.ACTION_RETSTR_GET_PACKAGENAME));
        Assert.Equal("2.3.4", Ask(OrvanUtils.ACTION_RETSTR_GET_VERSION_NAME));
        Assert.Equal("57", Ask(OrvanUtils.ACTION_RETSTR_GET_VERSION_CODE));
        Assert.Equal("Y", Ask(OrvanUtils.ACTION_RETSTR_CHECK_NETWORK_AVAILABLE));
        Assert.Equal("N", Ask(OrvanUtils.ACTION_RETSTR_HAS_NOTCH_IN_SCREEN));
        // Only the length is checked, because the two-letter language code depends on the machine
        // that runs the test.
        Assert.Equal(2, Ask(OrvanUtils.ACTION_RETSTR_GET_LANGUAGE).Length);
        Assert.Equal(TimeZoneInfo.Local.Id, Ask(OrvanUtils.ACTION_RETSTR_GET_TIME_ZONE));
        // The device description must not give away the computer's name.
        Assert.DoesNotContain(Environment.MachineName, Ask(OrvanUtils.ACTION_RETSTR_GET_DEVICE_INFO));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, Ask(OrvanUtils.ACTION_RETSTR_GET_SYSTEM_VERSION));
        // Each question whether an ad is ready gets "N", so the game is not told of an ad that
        // could be played.
        foreach (var ad in new[] { OrvanUtils.ACTION_VOID_PELTO_HAS_REWARDED, OrvanUtils.ACTION_VOID_MOPUB_HAS_REWARDED,
                     OrvanUtils.ACTION_VOID_LEAST_ONE_HAS_REWARDED, OrvanUtils.ACTION_RETSTR_MOPUB_HAS_INTERSTITIAL })
            Assert.Equal("N", Ask(ad));
    }

    [Fact]
    public void Tracking_events_and_revenue_are_appended_as_json_lines()
    {
        var bridge = NewBridge();
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_TRACK_EVENT, "ball_0007");
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_TRACK_REVENUE, "rewarded;0.0125");
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_TRACK_REVENUE, "rewarded;lots");

        // Every line is parsed by itself, so an event spread over several lines would fail here.
        var lines = File.ReadAllLines(bridge.EventsFilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        // The trailing Z marks the time as UTC.
        Assert.All(lines, l => Assert.EndsWith("Z", l.GetProperty("time").GetString()));
        Assert.True(DateTime.TryParse(lines[0].GetProperty("time").GetString(), out _));
        Assert.Equal("ball_0007", lines[0].GetProperty("name").GetString());
        Assert.Equal("revenue", lines[1].GetProperty("name").GetString());
        Assert.Equal("rewarded", lines[1].GetProperty("type").GetString());
        // "rewarded;0.0125" is split at the semicolon into a type and a JSON number. "lots" is not
        // a number, so its event is kept with the value as a string and not dropped.
        Assert.Equal(0.0125, lines[1].GetProperty("value").GetDouble());
        Assert.Equal("lots", lines[2].GetProperty("value").GetString());
    }

    [Fact]
    public async Task A_mail_that_no_program_takes_hands_its_recipient_back_for_the_player()
    {
        // The callback may come after CallActionVoid has returned, so the test awaits it; the
        // five-second limit turns a missing call into a failure instead of a hang.
        var unavailable = new TaskCompletionSource<string>();
        var bridge = new DesktopNativeBridge(new NativeSettings(), DataDir, World.Log, _launcher) { MailUnavailable = a => unavailable.TrySetResult(a) };
        // False means that no program took the address, which is what sets off the callbacks
        // below.
        _launcher.Answer = false;
        // The callback gets only the recipient, decoded: "help%2Bgame" becomes "help+game", and
        // the "mailto:" and the subject are gone.
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SENDMAIL, "mailto:help%2Bgame@example.com?subject=Contact%20us");
        Assert.Equal("help+game@example.com", await unavailable.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        // A page nothing opens comes back whole, for the game to show.
        var page = new TaskCompletionSource<string>();
        var pages = new DesktopNativeBridge(new NativeSettings(), DataDir, World.Log, _launcher) { PageUnavailable = a => page.TrySetResult(a) };
        pages.CallActionVoid(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL, "https://example.com/terms");
        Assert.Equal("https://example.com/terms", await page.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        // A page that opens says nothing more.
        _launcher.Answer = true;
        var calls = 0;
        var quiet = new DesktopNativeBridge(new NativeSettings(), DataDir, World.Log, _launcher) { MailUnavailable = _ => calls++ };
        quiet.CallActionVoid(OrvanUtils.ACTION_VOID_SENDMAIL, "mailto:help@example.com");
        // Gives a late callback time to arrive; without the wait, a wrong call could slip in after
        // the count was checked.
        await Task.Delay(50);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Clipboard_goes_to_the_host_and_ad_plays_call_back_nothing()
    {
        var bridge = NewBridge();
        string? copied = null;
        // No clipboard handler is set yet, and the call must get through without an exception.
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SET_CLIP_TEXT, "before wiring");
        bridge.SetClipboardText = t => copied = t;
        bridge.CallActionVoid(OrvanUtils.ACTION_VOID_SET_CLIP_TEXT, "user 42");
        Assert.Equal("user 42", copied);

        // OrvanUtils keeps its bridge and callbacks in static members, so they are reset before
        // use and again at the end, to keep these handlers out of later tests.
        OrvanUtils.ResetForNewWorld();
        OrvanUtils.Bridge = bridge;
        var calls = 0;
        // Both ways of reporting back feed one counter, so a call through either of them fails the
        // test.
        OrvanUtils.OnGetFreeRewardVideoClose += (_, _, _) => calls++;
        OrvanUtils.GenericCallback = (_, _, _) => calls++;
        OrvanUtils.PlayHigherRewarded("playRewardVideo_2", false, "u");
        OrvanUtils.PlayMopubInterstitial("playInterVideo");
        OrvanUtils.ResetForNewWorld();

        Assert.Equal(0, calls);
        Assert.Empty(_launcher.Opened);
    }

    /// <summary>
    /// Notes each address and answers at once with Answer. An address is recorded even when the
    /// answer is false, so Opened lists what was handed over, not what succeeded.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = new();
        public bool Answer { get; set; } = true;

        public Task<bool> Launch(string url)
        {
            // List is not made for concurrent writes, so launches from different threads take
            // turns here.
            lock (Opened) Opened.Add(url);
            return Task.FromResult(Answer);
        }
    }
}
