using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Rules.Balls;

namespace Marlow.Game.Health;

/// <summary>
/// The stock of balls. Spent balls come back one per recovery interval up to the maximum, counted on the
/// server's clock from the refill clock start; extra balls sit on top and are used first. The server is
/// the authority: the login brings the parameters and every reply corrects the clock offset, the clock
/// start and the extras. The stock is computed anew every frame and shown on the HUD's ball counter.
/// </summary>
public sealed class HealthHandler : Component, IManager
{
    public const int TimerPrefixTextId = 30001;
    public const int NoBallsNoVideosTextId = 30002;
    public const int VideosLeftTextId = 30006;
    public const int NoVideoTextId = 30007;
    public const int PanelDescriptionTextId = 30009;
    public const int VideoNotFinishedTextId = 30010;
    public const int NotificationTextId = 30020;
    public const string UseUpEvent = "ball_add_useUp";

    // The local notification that the stock has refilled.
    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    public const int ChannelImportanceHigh = 4;
    public const string NotificationIcon = "icon_0";
    public const int NotificationTexts = 8;

    private static HealthHandler? _instance;

    public static HealthHandler? Instance => _instance;

    private double _currTime;
    private double _differenceTime;
    private double _totalRecoverTime;

    /// <summary>The refill clock start in use (server clock, seconds).</summary>
    public double diceLifeStamp;

    /// <summary>Balls one rewarded video gives (shown on the get-ball panel).</summary>
    public int recoverPerAd;

    public HealthData healthData = new();

    /// <summary>The current stock, never below zero.</summary>
    public int curHealth;

    /// <summary>
    /// Launches spent here whose round report the server has not answered yet. A reply's tag does not
    /// count them, so they are taken off it again: a spent ball never comes back on the counter.
    /// </summary>
    public int unreportedLaunches;

    private readonly List<string> _msgList = new();

    /// <summary>The device's Unix time in whole seconds (UTC); the request facade's clock unless a test sets its own.</summary>
    public Func<long>? DeviceClock;

    // What the HUD was last told, so an unchanged frame sends the same texts without building them again.
    private readonly object[] _countArgs = new object[2];
    private readonly object[] _timerArgs = { "" };
    private int _shownCount = int.MinValue, _shownMax = int.MinValue;
    private long _shownSeconds = -1;
    private string _shownPrefix = "";
    private string _shownTimer = "";

    public IReadOnlyList<string> NotificationMessages => _msgList;

    /// <summary>
    /// Whether a reply answers the report of one of this run's rounds, on which the server spends the
    /// launch's ball; the game manager reads it from the outbox.
    /// </summary>
    public Func<OrvanRequestMsg, bool> AnswersLaunch = reply => reply.requestUrl == RequestUrl.userMoneyChange;

    public void InitInstance()
    {
        _instance = this;
        healthData = new HealthData();
    }

    public void InitManager() { }

    protected override void Update() => CalcHealth();

    /// <summary>Seconds since 1970 on the device, UTC.</summary>
    public double DeviceNow() =>
        DeviceClock?.Invoke() ?? Gameplay.GameManager.Instance?.util?.GetTimeStampOnLong() ?? Common.DeviceUnixNow();

    /// <summary>The server's clock as the last reply set it: the device's clock and the offset.</summary>
    public double ServerNow() => _differenceTime + DeviceNow();

    // ---- the stock ----

    /// <summary>Recomputes the stock from the clock, shows it with the time to the next ball, and returns it.</summary>
    public int CalcHealth()
    {
        _currTime = DeviceNow();
        var elapsed = _differenceTime + _currTime - diceLifeStamp;
        var interval = healthData.recovery_interval_time;
        var max = healthData.max_physical_strength;
        curHealth = RefilledBalls(elapsed, interval, max) + Math.Max(0, healthData.dice_extra);
        ShowCount(curHealth, max);

        var timer = "";
        if (curHealth < max && interval > 0) timer = TimerText(SecondsToNextBall(_totalRecoverTime - elapsed, interval));
        _timerArgs[0] = timer;
        UIManager.CallUICmd(UICommands.SetHealthRecoverTime, _timerArgs);
        return curHealth;
    }

    /// <summary>⌊elapsed ÷ interval⌋, from none to the maximum, by the rules the server counts with.</summary>
    public static int RefilledBalls(double elapsed, int interval, int max) => new BallStockRules(max, interval).Refilled(0, elapsed);

    private BallStockRules Rules => new(healthData.max_physical_strength, healthData.recovery_interval_time);

    /// <summary>
    /// The whole seconds to the next ball, from the seconds until the stock is full. Right at a refill the
    /// next ball is a full interval away, not zero.
    /// </summary>
    public static long SecondsToNextBall(double untilFull, int interval)
    {
        var s = untilFull - Math.Truncate(untilFull / interval) * interval;
        if (s <= 0 && untilFull > 0) s = interval;
        return (long)Math.Truncate(s);
    }

    private string TimerText(long seconds)
    {
        var prefix = TextGetter.Get(TimerPrefixTextId);
        if (seconds == _shownSeconds && prefix == _shownPrefix) return _shownTimer;
        _shownSeconds = seconds;
        _shownPrefix = prefix;
        var span = TimeSpan.FromSeconds(seconds);
        _shownTimer = string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}:{2:D2}", prefix, span.Minutes, span.Seconds);
        return _shownTimer;
    }

    private void ShowCount(int count, int max)
    {
        if (count != _shownCount || max != _shownMax)
        {
            _shownCount = count;
            _shownMax = max;
            _countArgs[0] = count;
            _countArgs[1] = max;
        }
        UIManager.CallUICmd(UICommands.SetHealthCount, _countArgs);
    }

    /// <summary>Seconds until the stock is full.</summary>
    public double GetRecoverTime()
    {
        _currTime = DeviceNow();
        return _totalRecoverTime - (_differenceTime + _currTime - diceLifeStamp);
    }

    /// <summary>
    /// Whether a launch may start: only with a ball in the stock, so no round is played that the server
    /// would refuse to pay. Before the stock's parameters are known nothing is held back.
    /// </summary>
    public bool CanContinueUseBall() => healthData.max_physical_strength <= 0 || curHealth > 0;

    public bool CanWatchAdToAddHealth() => healthData.opportunity_ad_healthy > 0;

    /// <summary>
    /// One launch: an extra ball goes first; from a full stock the clock restarts one ball short with a full
    /// interval to go; otherwise the clock start moves on one interval, leaving the time to the next ball
    /// as it was. Nothing is sent: the round's report spends the ball on the server.
    /// </summary>
    public void UseHealth()
    {
        if (CalcHealth() == 1) TrackEvent(UseUpEvent);
        Spend();
        unreportedLaunches++;
        CalcHealth();
    }

    // A launch on an empty stock is never counted (the launch is held back before it): the stock stays at zero.
    private void Spend()
    {
        var now = ServerNow();
        if (Rules.Count(diceLifeStamp, healthData.dice_extra, now) <= 0) return;
        (diceLifeStamp, healthData.dice_extra) = Rules.Spend(diceLifeStamp, healthData.dice_extra, now);
    }

    /// <summary>The server answered a round report (or refused it): one launch less is waiting to be counted there.</summary>
    public void LaunchReported()
    {
        if (unreportedLaunches > 0) unreportedLaunches--;
    }

    // ---- the server ----

    /// <summary>The login's stock parameters; a malformed map is logged and the stock keeps what it had.</summary>
    public void SetHealthData(JsonNode? map)
    {
        if (map is not JsonObject m)
        {
            Debug.LogWarning("The login carries no ball stock (\"physical_strength\"); the stock stays as it was.");
            return;
        }
        int max, chances, interval, extra, perAd;
        long stamp;
        try
        {
            max = JsonText.Int(m["max_physical_strength"]);
            stamp = JsonText.Long(m["dice_lifestamp"]);
            chances = JsonText.Int(m["opportunity_ad_healthy"]);
            interval = JsonText.Int(m["recovery_interval_time"]);
            extra = JsonText.Int(m["dice_extra"]);
            perAd = JsonText.Int(m["recovery_num"]);
        }
        catch (FormatException e)
        {
            Debug.LogError("The login's ball stock is malformed (" + e.Message + "); the stock stays as it was.");
            return;
        }
        healthData.max_physical_strength = max;
        Debug.Log("physical_strength: " + m.ToJsonString());
        healthData.dice_lifestamp = stamp;
        SetChances(chances);
        diceLifeStamp = stamp;
        healthData.recovery_interval_time = interval;
        healthData.dice_extra = extra;
        recoverPerAd = perAd;
        _totalRecoverTime = (double)interval * max;
        unreportedLaunches = 0;
    }

    /// <summary>
    /// A successful reply: the offset to the server's clock from its "time", and from its tag the clock
    /// start, the extras and the videos left; the tag also goes to the push service. Then the stock is
    /// computed anew.
    /// </summary>
    public void UpdateServerTime(OrvanRequestMsg reply)
    {
        if (double.TryParse(reply.time, NumberStyles.Float, CultureInfo.InvariantCulture, out var server) && double.IsFinite(server))
        {
            _currTime = DeviceNow();
            _differenceTime = server - _currTime;
        }
        else
        {
            Debug.LogWarning("Reply of " + reply.requestUrl + " has no readable time (\"" + reply.time + "\"); the clock offset stays.");
        }
        if (AnswersLaunch(reply)) LaunchReported();
        if (reply.tag is JsonObject tag) ApplyTag(tag);
        CalcHealth();
    }

    private void ApplyTag(JsonObject tag)
    {
        try
        {
            var stock = false;
            if (tag.ContainsKey("dice_lifestamp"))
            {
                diceLifeStamp = JsonText.Double(tag["dice_lifestamp"]);
                stock = true;
            }
            if (tag.ContainsKey("dice_extra"))
            {
                healthData.dice_extra = JsonText.Int(tag["dice_extra"]);
                stock = true;
            }
            if (stock)
                for (var i = 0; i < unreportedLaunches; i++) Spend();
            AccessSdkConfig.SendPushTags(tag);
            if (tag.ContainsKey("opportunity_ad_healthy")) SetChances(JsonText.Int(tag["opportunity_ad_healthy"]));
        }
        catch (FormatException e)
        {
            Debug.LogError("A reply's ball stock tag is malformed (" + e.Message + "); the rest of it is ignored.");
        }
    }

    private void SetChances(int chances)
    {
        healthData.opportunity_ad_healthy = chances;
        UIManager.CallUICmd(UICommands.SetGetBallChance, chances);
    }

    // ---- notifications ----

    /// <summary>Fills the notification texts and registers the channel they are posted on.</summary>
    public void InitAppNotice()
    {
        _msgList.Clear();
        for (var i = 0; i < NotificationTexts; i++) _msgList.Add(TextGetter.Get(NotificationTextId));
        PlatformServices.Notifications.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, ChannelImportanceHigh));
    }

    /// <summary>
    /// The game went to the background: the notifications scheduled before are dropped and, when at most
    /// half the stock is left, one is scheduled for when it is full again.
    /// </summary>
    public void StartOnLeveNotifications()
    {
        Debug.Log("-----进入后台");
        PlatformServices.Notifications.CancelAll();
        var max = healthData.max_physical_strength;
        if (max <= 0 || curHealth > max / 2) return;
        var recover = GetRecoverTime();
        var fireAt = DateTimeOffset.FromUnixTimeSeconds((long)_currTime).UtcDateTime.AddSeconds(recover);
        Debug.Log("Recover time : " + fireAt.ToString("u", CultureInfo.InvariantCulture));
        PlatformServices.Notifications.Schedule(new LocalNotification(ChannelId, "", TextGetter.Get(NotificationTextId), NotificationIcon, fireAt));
    }

    /// <summary>The desktop's background is a window that lost focus.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) StartOnLeveNotifications();
    }

    private static void TrackEvent(string name)
    {
        if (Gameplay.GameManager.Instance?.util is { } util) util.TrackEvent(name);
        else OrvanUtils.TrackEvent(name);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
