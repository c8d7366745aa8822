/*
 * Checks how HealthHandler works out the stock and its timer from a clock start, an interval,
 * extras and the server's time. The constructor registers UI commands that record what the handler
 * would show, and a recording object stands behind the push and notification services. A test
 * normally calls Login to set the data and the server's time, acts through launches or replies,
 * and then calls Shown, which recalculates and reads the last recorded values. Time moves only
 * when a test changes the device clock or sends a reply with another server time.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Health;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Health;

/// <summary>The stock on a hand-set clock: the device's and the server's both stand at <see cref="Now"/>.</summary>
public sealed class HealthHandlerTests : FreshWorld
{
    private const long Now = 1_700_000_000;
    private readonly HealthHandler _stock;
    private readonly List<(int cur, int max)> _counts = new();
    private readonly List<string> _timers = new();
    private readonly List<int> _chances = new();
    private readonly RecordingServices _services = new();
    /// <summary>
    /// The handler's DeviceClock reads this field on each call, so a test lets time pass by adding
    /// to it.
    /// </summary>
    private long _deviceNow = Now;

    /// <summary>
    /// Texts, services and commands are set up before the handler exists, so whatever it shows or
    /// sends from its first call on is recorded.
    /// </summary>
    public HealthHandlerTests()
    {
        TextGetter.sTransData = new Dictionary<int, string> { [30001] = "Next ball in ", [30020] = "Balls are back!" };
        PlatformServices.Push = _services;
        PlatformServices.Notifications = _services;
        UIManager.RegisterCMD(UICommands.SetHealthCount, a => _counts.Add((UiArgs.Int(a, 0), UiArgs.Int(a, 1))));
        UIManager.RegisterCMD(UICommands.SetHealthRecoverTime, a => _timers.Add(UiArgs.Text(a, 0)));
        UIManager.RegisterCMD(UICommands.SetGetBallChance, a => _chances.Add(UiArgs.Int(a, 0)));
        _stock = new GameObject("stock").AddComponent<HealthHandler>();
        _stock.InitInstance();
        _stock.DeviceClock = () => _deviceNow;
    }

    /// <summary>
    /// The platform services are static; they are reset so that the next test does not send to this
    /// recorder.
    /// </summary>
    public override void Dispose()
    {
        PlatformServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The stock comes from the time since dice_lifestamp: a login 1800 s after it shows five balls
    /// although physical_strength says 0. The interval is sent as a string and the other values as
    /// numbers, so the handler has to read both. The reply that follows carries no tag and only
    /// sets the server's time.
    /// </summary>
    private void Login(long elapsed, int extra = 0, int max = 5, int interval = 360)
    {
        _stock.SetHealthData(new JsonObject
        {
            ["max_physical_strength"] = max, ["recovery_interval_time"] = interval.ToString(), ["dice_lifestamp"] = Now - elapsed,
            ["dice_extra"] = extra, ["opportunity_ad_healthy"] = 10, ["recovery_num"] = 3, ["physical_strength"] = 0,
        });
        Reply(RequestUrl.guestLogin, null);
    }

    /// <summary>
    /// The default time equals Now, so the server and the device agree unless a test passes another
    /// one.
    /// </summary>
    private void Reply(RequestUrl url, JsonObject? tag, string time = "1700000000") =>
        _stock.UpdateServerTime(new OrvanRequestMsg(url) { time = time, tag = tag });

    /// <summary>
    /// CalcHealth reports through the UI commands, so the newest entry of each list is what the
    /// player would see.
    /// </summary>
    private (int cur, string timer) Shown()
    {
        _stock.CalcHealth();
        return (_counts[^1].cur, _timers[^1]);
    }

    /// <summary>
    /// With 400 s elapsed and a 360 s interval, one ball is back and 40 s of the next have run,
    /// leaving 320 s, or 05:20. Two extras raise the stock to 3 and leave the timer alone; four
    /// raise it to the maximum of 5, where the timer is blank.
    /// </summary>
    [Theory]
    [InlineData(400, 0, 360, 1, "Next ball in 05:20")]
    [InlineData(1800, 0, 360, 5, "")]
    [InlineData(99_999, 0, 360, 5, "")]
    [InlineData(0, 0, 360, 0, "Next ball in 06:00")]
    [InlineData(400, 2, 360, 3, "Next ball in 05:20")]
    [InlineData(400, 4, 360, 5, "")]
    // An interval over an hour shows only the minutes and seconds of what is left: 1 h 02 min 05 s.
    [InlineData(3000, 0, 6725, 0, "Next ball in 02:05")]
    public void The_stock_and_its_timer_follow_the_server_clock(long elapsed, int extra, int interval, int stock, string timer)
    {
        Login(elapsed, extra, interval: interval);
        Assert.Equal((stock, timer), Shown());
    }

    [Fact]
    public void A_launch_from_a_full_stock_leaves_four_with_a_full_interval_to_go()
    {
        Login(1800);
        _stock.UseHealth();
        // A full stock has no recovery under way, so the first launch starts one: four balls and
        // the whole 360 s to wait.
        Assert.Equal((4, "Next ball in 06:00"), Shown());
        _deviceNow += 1;
        Assert.Equal((4, "Next ball in 05:59"), Shown());
    }

    [Fact]
    public void A_launch_from_a_partial_stock_keeps_the_time_to_the_next_ball()
    {
        Login(3 * 360 + 260); // 3 of 5, 100 s to the next
        Assert.Equal((3, "Next ball in 01:40"), Shown());
        _stock.UseHealth();
        // Two balls with 100 s to go correspond to 980 s elapsed, exactly one interval less than
        // the 1340 s before the launch.
        Assert.Equal((2, "Next ball in 01:40"), Shown());
    }

    [Fact]
    public void Extras_go_first_and_leave_the_recovering_balls_alone()
    {
        Login(400, extra: 2);
        // Kept to show that a launch paid from the extras does not move the clock start.
        var clockStart = _stock.diceLifeStamp;
        _stock.UseHealth();
        _stock.UseHealth();
        Assert.Equal(0, _stock.healthData.dice_extra);
        Assert.Equal(clockStart, _stock.diceLifeStamp);
        Assert.Equal((1, "Next ball in 05:20"), Shown());
    }

    [Fact]
    public void A_reply_tag_brings_extras_clock_start_and_videos_left_at_once_and_goes_to_the_push_service()
    {
        Login(400);
        Reply(RequestUrl.userItemChange, new JsonObject { ["dice_extra"] = "3", ["opportunity_ad_healthy"] = 7, ["note"] = null });
        // One recovered ball and the three new extras, shown without a call to CalcHealth. The
        // extras arrive as a string here, and a null value reaches the push service as an empty
        // string.
        Assert.Equal(4, _counts[^1].cur);
        Assert.Equal(7, _chances[^1]);
        Assert.Equal(new Dictionary<string, string> { ["dice_extra"] = "3", ["opportunity_ad_healthy"] = "7", ["note"] = "" }, _services.Tags[^1]);
        // The server's clock runs 100 s ahead of the device's: the stock counts on the server's.
        Reply(RequestUrl.getConfig, new JsonObject { ["dice_lifestamp"] = Now - 560 }, time: "1700000100");
        // On the server's clock 660 s have passed since the new start: one ball and 300 s of the
        // next, so 60 s remain. The device's clock would give 02:40. The three extras stay, since
        // this tag does not mention them.
        Assert.Equal((4, "Next ball in 01:00"), Shown());
    }

    [Fact]
    public void A_spent_ball_does_not_come_back_with_a_reply_that_has_not_counted_it()
    {
        Login(1800);
        _stock.UseHealth();
        // This clock start still stands for five recovered balls, so the unreported launch has to
        // be taken off to show 4.
        var unchanged = new JsonObject { ["dice_lifestamp"] = Now - 1800, ["dice_extra"] = 0 };
        Reply(RequestUrl.AddSpinTime, unchanged);
        Assert.Equal(4, Shown().cur);
        // The round's report is answered: from now on the server's count includes the launch.
        Reply(RequestUrl.userMoneyChange, new JsonObject { ["dice_lifestamp"] = Now - 1440, ["dice_extra"] = 0 });
        Assert.Equal((4, "Next ball in 06:00"), Shown());
        Assert.Equal(0, _stock.unreportedLaunches);
    }

    [Fact]
    public void The_stock_never_shows_below_zero_neither_after_a_launch_on_empty_nor_on_a_clock_start_ahead_of_the_server()
    {
        Login(0);
        Assert.False(_stock.CanContinueUseBall());
        _stock.UseHealth();
        Assert.Equal(0, Shown().cur);
        // A clock start eleven hours ahead (another run's calendar): none back yet, not -110.
        Login(-11 * 3600);
        Assert.Equal((0, "Next ball in 06:00"), Shown());
        // The bar's fill is held between FillFloor and 1. Half a stock gives 0.55, so the fill is
        // not the plain ratio.
        Assert.Equal(Marlow.Game.UI.Health.FillFloor, Marlow.Game.UI.Health.FillOf(-1, 5));
        Assert.Equal(1f, Marlow.Game.UI.Health.FillOf(7, 5));
        Assert.Equal(0.55f, Marlow.Game.UI.Health.FillOf(2, 4), 4);
    }

    [Fact]
    public void Before_the_login_the_stock_is_nothing_of_nothing_and_holds_no_launch_back()
    {
        Assert.Equal((0, ""), Shown());
        Assert.Equal(0, _counts[^1].max);
        // An unknown stock must not block a launch, unlike a known stock of zero after the login.
        Assert.True(_stock.CanContinueUseBall());
        Assert.False(_stock.CanWatchAdToAddHealth());
    }

    [Fact]
    public void Malformed_stock_data_is_logged_and_changes_nothing()
    {
        // A valid login comes first, so there are good values that the bad number, the null data
        // and the unreadable time must leave standing.
        Login(400);
        _stock.SetHealthData(new JsonObject { ["max_physical_strength"] = "five" });
        _stock.SetHealthData(null);
        Reply(RequestUrl.getConfig, new JsonObject { ["dice_extra"] = "lots" }, time: "soon");
        Assert.Equal((1, "Next ball in 05:20"), Shown());
        Assert.Equal(3, _stock.recoverPerAd);
    }

    [Fact]
    public void Leaving_with_half_the_stock_or_less_schedules_one_notification_for_the_full_stock()
    {
        _stock.InitAppNotice();
        Assert.Equal(8, _stock.NotificationMessages.Count);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4), Assert.Single(_services.Channels));

        Login(1800);
        _stock.StartOnLeveNotifications();
        Assert.Empty(_services.Scheduled);
        // A full stock schedules nothing, yet the earlier notifications are still cancelled.
        Assert.Equal(1, _services.Cancels);

        Login(2 * 360 + 60); // 2 of 5: full in 3 × 360 − 60 s
        _stock.StartOnLeveNotifications();
        var n = Assert.Single(_services.Scheduled);
        Assert.Equal(("channel_id", "", "Balls are back!", "icon_0"), (n.ChannelId, n.Title, n.Text, n.SmallIcon));
        // 780 s of the 1800 s needed for five balls have passed, so the stock is full 1020 s from
        // now.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(Now + 1020).UtcDateTime, n.FireTimeUtc);
    }

    /// <summary>
    /// Stands in for both platform services and keeps what they are given.
    /// </summary>
    private sealed class RecordingServices : IPushService, ILocalNotifications
    {
        public readonly List<Dictionary<string, string>> Tags = new();
        public readonly List<NotificationChannel> Channels = new();
        public readonly List<LocalNotification> Scheduled = new();
        public int Cancels;
        public void Start(PushStartOptions options) { }
        public void RequestPermission(Action<bool> answered) => answered(true);
        /// <summary>
        /// Copied, so that a later change to the caller's dictionary cannot alter the record.
        /// </summary>
        public void SendTags(IReadOnlyDictionary<string, string> tags) => Tags.Add(new Dictionary<string, string>(tags));
        public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
        /// <summary>
        /// Clears the list as well as counting, so Scheduled holds only what would still be
        /// pending.
        /// </summary>
        public void CancelAll()
        {
            Cancels++;
            Scheduled.Clear();
        }
        public void Schedule(LocalNotification notification) => Scheduled.Add(notification);
    }
}
