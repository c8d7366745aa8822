using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;
using Marlow.Rules.Protocol;
using R = Marlow.Game.Net.OrvanProtocol.Reply;

namespace Marlow.Game.Net;

// Reply routing: the version verdict, the login and configuration replies cut into bus messages,
// the ad units, the A/B groups, and the notices and retries of failed steps.
public sealed partial class InnerMessageCenter
{
    public const float ConfigProgressSeconds = 0.3f;
    public const float ConfigProgressInterval = 0.3f;

    /// <summary>A/B test names the game reports, with their test numbers.</summary>
    public static readonly IReadOnlyDictionary<string, string> ABTestNumbers = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["healthy"] = "001",
        ["perfect"] = "002",
        ["turntable"] = "003",
        ["slots_keys_num"] = "004",
        ["active_turntable"] = "005",
        ["operation"] = "006",
        ["horse_race_lamp"] = "007",
    };

    // Results of the replies for the game logic that owns them; the game manager wires each.

    /// <summary>The login's "is_organic": the server's attribution state (the game manager's CheckServerAppsflyerResult).</summary>
    public event Action<string>? OnServerOrganic;

    /// <summary>The balances a history reply brought ("chips", "money"): the account as it stands now.</summary>
    public event Action<JsonObject>? OnAccountBalance;

    /// <summary>The login's "physical_strength" map, for the ball-stock handler.</summary>
    public event Action<JsonNode?>? OnHealthData;

    /// <summary>The A/B test "perfect" is in group "B" (the game manager's perfectShowTurntable).</summary>
    public event Action? OnPerfectShowTurntable;

    /// <summary>The login's "is_turntable_open" = 1: the first wheel spin is free.</summary>
    public event Action<bool>? OnTurntableFirstFree;

    /// <summary>A newbie pass written by an earlier run was applied by the server after this run's login.</summary>
    public event Action? OnNewbiePassOfEarlierRun;

    /// <summary>The login reply's data, for the grid: the board the server keeps and the seed of the next deal.</summary>
    public event Action<JsonObject>? OnLoginBoard;

    /// <summary>The server confirmed a slot key.</summary>
    public event Action? OnAddSpinTime;

    /// <summary>The server's draw of a spin (its reply's data) and whether the spin was made by an earlier run.</summary>
    public event Action<JsonObject, bool>? OnDrawReply;

    /// <summary>The server refused a spin of the kind for good (the message says why); nothing was spent or drawn.</summary>
    public event Action<string, string>? OnDrawRefused;

    /// <summary>A spin's draw did not get through yet; it is sent again.</summary>
    public event Action? OnDrawWaiting;

    /// <summary>A report was answered for good (accepted, or refused and dropped) and has left the outbox.</summary>
    public event Action<ReportReply>? OnReportReply;

    /// <summary>
    /// The server's key count, from a report's reply once every report is answered (the slot module
    /// takes it as the truth then; while reports wait, its own count runs ahead of the server's).
    /// </summary>
    public event Action<int>? OnServerSlotsKey;

    /// <summary>The server's answer to the attribution report, raised before UpdateNoOrgincResult.</summary>
    public event Action<AppsFlyerResult>? OnAttributionResult;

    /// <summary>The configuration is in and the loading bar has closed: the game starts. Raised once.</summary>
    public event Action? OnStartGame;

    private bool _startGameRaised;

    private void Dispatch(InnerMessageType type, JsonNode? data) => DealMsg(new InnerMsg(data) { msgType = type });

    // ---- success ----

    /// <summary>
    /// Routes a successful reply. A reply whose data cannot be used (wrong kind, a value that does not
    /// parse, a dealer that fails on it) is handed to the failure routing as a transport failure, so a
    /// start-up step retries instead of stalling.
    /// </summary>
    public void DealSuccessfulMessage(OrvanRequestMsg msg)
    {
        Debug.Log("<color=green>requestUrl:" + msg.requestUrl + "  data:" + LogRedaction.Json(msg.data) + "</color>");
        OutboxEntry? entry = null;
        var report = msg.reportId != null && Reports != null ? Reports.Settle(msg, out entry) : ReportOutcome.Unknown;
        try
        {
            switch (msg.requestUrl)
            {
                case RequestUrl.checkVersion:
                    HandleUpdateData(msg.data as JsonObject);
                    break;
                case RequestUrl.guestLogin:
                case RequestUrl.oldLogin:
                    PlayerLoginReceiveResult(msg.data);
                    break;
                case RequestUrl.watchVideoAddHealth:
                    UIManager.CallUICmd(UICommands.GlobalLoading, false);
                    break;
                case RequestUrl.getConfig:
                    ConfigDataReceiveResult(msg.data);
                    break;
                case RequestUrl.AddSpinTime:
                    // A key from an earlier run that the server had already counted is in the login's count.
                    if (!(msg.alreadyApplied && entry is { Carried: true })) OnAddSpinTime?.Invoke();
                    break;
                case RequestUrl.newbieLevelPass:
                    // Applied only now, after this run's login: the login's level is one behind the server's.
                    if (entry is { Carried: true } && !msg.alreadyApplied) OnNewbiePassOfEarlierRun?.Invoke();
                    break;
                case RequestUrl.UploadNoOrginc:
                    RefreshNoOrginc(msg.data);
                    break;
                case RequestUrl.WithdrawHistory:
                    Dispatch(InnerMessageType.WithdrawHistory, msg.data as JsonArray);
                    // The balances and fruits of the same moment, so that a withdrawal shows everywhere at once.
                    if (msg.tag is JsonObject account && account[R.Balance] is JsonObject balance)
                    {
                        OnAccountBalance?.Invoke(balance);
                        if (account[R.Fruits] is JsonObject fruits) Dispatch(InnerMessageType.Fruit, fruits);
                    }
                    break;
                case RequestUrl.DrawSpin when report == ReportOutcome.Accepted:
                    OnDrawReply?.Invoke(msg.data as JsonObject ?? throw new FormatException("the draw's reply has no data object"), entry!.Carried);
                    break;
            }
            if (report == ReportOutcome.Accepted) ReportAnswered(msg, entry!, refused: false);
        }
        catch (Exception e)
        {
            _failureLines.Write(LogLevel.Warning, "<color=red>Reply of " + msg.requestUrl + " could not be used: " + e.Message + "</color>");
            msg.code = -1;
            msg.message = TextGetter.Get(OrvanUtil.NetworkErrorTextId);
            DealFailureMessage(msg);
        }
    }

    /// <summary>The version verdict: 0 or 1 log in; 2 forces the update; 3 offers it unless this version was offered before.</summary>
    public void HandleUpdateData(JsonObject? dataDic)
    {
        if (dataDic == null) throw new FormatException("the version reply has no data object");
        var upgrade = JsonText.Int(dataDic[R.Upgrade]);
        if (upgrade is 0 or 1)
        {
            Debug.Log("不需要更新");
            Loggin();
            return;
        }
        var version = JsonText.Text(dataDic[R.Version]);
        var url = JsonText.Text(dataDic[R.Url]);
        var stored = PlayerPrefs.GetString(PREF_TESSARO_UPDATE, "");
        Debug.Log("currentVersion:" + stored + "  version:" + version);
        if (upgrade == 3 && stored != version)
            UIManager.CallUICmd(UICommands.UpdateVersion, false, url, version);
        else if (upgrade == 2)
            UIManager.CallUICmd(UICommands.UpdateVersion, true, url, version);
        else
            Loggin();
    }

    /// <summary>
    /// The login reply's steps, in their fixed order. A reply without a token or a user id is refused
    /// before any of them: the reports waiting in the outbox belong to a user id, and an empty one
    /// would take them for another account's and drop them.
    /// </summary>
    public void PlayerLoginReceiveResult(JsonNode? reply)
    {
        if (reply is not JsonObject data) throw new FormatException("the login reply has no data object");
        if (data[R.Authorization] is not JsonValue auth || !auth.TryGetValue<string>(out var token) || token.Length == 0)
            throw new FormatException("the login reply has no \"authorization\" text");
        var userId = JsonText.Text(data[R.UserId]);
        if (userId.Length == 0) throw new FormatException("the login reply has no \"user_id\"");

        Debug.Log("user_id:" + userId);
        Debug.LogInfo("Signed in as player " + userId + ".");
        _loginBackoff.Succeeded();
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, userId);
        OnServerOrganic?.Invoke(JsonText.Text(data[R.IsOrganic]));
        Dispatch(InnerMessageType.Balance, data[R.Balance]);
        util?.SetAuthorization(token);
        // The token is known now: the reports of this account waiting in the outbox go first.
        Reports?.Open(userId);
        HandleAdUnitData(data[R.AdUnit] as JsonObject);
        OnHealthData?.Invoke(data[R.PhysicalStrength]);
        HandelABTestTagsData(data[R.AbTestTags] as JsonObject);
        Dispatch(InnerMessageType.Login, data);
        OnLoginBoard?.Invoke(data);
        Dispatch(InnerMessageType.Fruit, data[R.Fruits]);
        if (data[R.HorseRaceLamp] is { } lamp)
            UIManager.CallUICmd(UICommands.SetWithdrawNoticeEnable, JsonText.Int(lamp) == 1);
        Dispatch(InnerMessageType.NoticeLight, data.ContainsKey(R.NoticeLight) ? data[R.NoticeLight] as JsonObject : ServerDefaults.NoticeLight());
        Dispatch(InnerMessageType.FixedAward, data.ContainsKey(R.FixedRewardData) ? data[R.FixedRewardData] as JsonObject : new JsonObject());
        if (data[R.IsTurntableOpen] is { } open)
        {
            var firstFree = JsonText.Int(open) == 1; // read even when no one listens: a bad value fails the reply
            OnTurntableFirstFree?.Invoke(firstFree);
        }
        SaveIDFA();
        GetConfig();
    }

    /// <summary>
    /// Starts the ad library with the first ids of "video.custom.X" and "inter.custom.X". Without both,
    /// the ad set-up is skipped with a log line and the defaults stay.
    /// </summary>
    public void HandleAdUnitData(JsonObject? adunitsDic)
    {
        var reward = FirstUnitId(adunitsDic, R.AdUnitVideo);
        var inter = FirstUnitId(adunitsDic, R.AdUnitInter);
        if (reward == null || inter == null)
        {
            Debug.LogWarning("The login's \"ad_unit\" lacks video.custom.X or inter.custom.X; the ad set-up is skipped and the default ad units stay.");
            return;
        }
        util?.InitMopubSDK(reward, inter);
        util?.SetAdsManagerVideoID(reward, inter);
    }

    private static string? FirstUnitId(JsonObject? adunits, string kind) =>
        (((adunits?[kind] as JsonObject)?[R.AdUnitCustom] as JsonObject)?[R.AdUnitIds] as JsonArray) is { Count: > 0 } ids &&
        ids[0] is JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0
            ? id
            : null;

    /// <summary>Reports each known A/B test of the login in the object's order; "perfect" in group "B" also sets the wheel flag.</summary>
    public void HandelABTestTagsData(JsonObject? abtest_tags)
    {
        if (abtest_tags == null) return;
        foreach (var (name, group) in abtest_tags)
        {
            if (!ABTestNumbers.TryGetValue(name, out var number)) continue;
            var groupText = group == null ? null : JsonText.Text(group);
            UploadBackABTest(number, name, groupText, "");
            if (name == "perfect" && groupText == "B") OnPerfectShowTurntable?.Invoke();
        }
    }

    /// <summary>The configuration reply's bus messages in their fixed order, then the loading bar runs out and the game starts.</summary>
    public void ConfigDataReceiveResult(JsonNode? reply)
    {
        if (reply is not JsonObject data) throw new FormatException("the configuration reply has no data object");
        Dispatch(InnerMessageType.BuffData, data[R.Buff]);
        Dispatch(InnerMessageType.GridRefresh, data[R.GridRefresh]);
        Dispatch(InnerMessageType.SlotsRefresh, data);
        Dispatch(InnerMessageType.Turntable, data);
        Dispatch(InnerMessageType.CashList, data[R.Cash]);
        Dispatch(InnerMessageType.Difficulty, data[R.Difficulty]);
        if (data.ContainsKey(R.NoticeLevel)) Dispatch(InnerMessageType.Newbie, data[R.NoticeLevel] as JsonObject);
        Dispatch(InnerMessageType.AdRatio, data.ContainsKey(R.AdDouble) ? data[R.AdDouble] as JsonArray : new JsonArray());
        if (data.ContainsKey(R.BallConfigs)) Dispatch(InnerMessageType.BallConfig, data[R.BallConfigs]);
        Dispatch(InnerMessageType.SpecialEvent, data.ContainsKey(R.SpecialLevel) ? data[R.SpecialLevel] as JsonObject : ServerDefaults.SpecialLevel());

        Action done = LoadingDone;
        if (UIManager.HasHandlers(UICommands.LoadingProgress))
            UIManager.CallUICmd(UICommands.LoadingProgress, 1.0f, ConfigProgressSeconds, done, ConfigProgressInterval);
        else
            ValueTweens.DelayedCall(ConfigProgressSeconds + ConfigProgressInterval, done); // no loading bar to wait for
    }

    private void LoadingDone()
    {
        UIManager.CallUICmd(UICommands.LoadingPanelClose);
        if (_startGameRaised) return;
        _startGameRaised = true;
        OnStartGame?.Invoke();
    }

    /// <summary>The server's attribution answer: "0" is not organic, anything else organic.</summary>
    public void RefreshNoOrginc(JsonNode? data)
    {
        var organic = JsonText.Text((data as JsonObject)?[R.IsOrganic]);
        OnAttributionResult?.Invoke(organic == "0" ? AppsFlyerResult.noOrganic : AppsFlyerResult.organic);
        UIManager.CallUICmd(UICommands.UpdateNoOrgincResult);
    }

    // ---- failure ----

    /// <summary>
    /// Routes a failed request. The start-up steps show the notice and try again 3 seconds later. Only
    /// a refusal of the token itself (1002) drops the token for a guest login; any other failure of the
    /// token login keeps the account and retries, so a full disk, a clock or a network fault on the
    /// server's side does not cost the player the account. A stale-timestamp refusal sets the clock the
    /// requests are stamped with to the server's. A report is sent again later, or dropped when the
    /// server refused it for good.
    /// </summary>
    public void DealFailureMessage(OrvanRequestMsg msg)
    {
        _failureLines.Write(LogLevel.Info, "<color=red>requestUrl:" + msg.requestUrl + "  code:" + msg.code.ToString(CultureInfo.InvariantCulture) +
                                           "  message:" + msg.message + "</color>");
        if (msg.code == ReplyCodes.StaleTimestamp && ServerClock(msg) is { } serverTime) util?.AdoptServerClock(serverTime);
        OutboxEntry? entry = null;
        var outcome = msg.reportId != null && Reports != null ? Reports.Settle(msg, out entry) : ReportOutcome.Unknown;
        if (outcome == ReportOutcome.Refused) ReportAnswered(msg, entry!, refused: true);
        // A draw waits behind any report that cannot get through, its own or one before it.
        if (outcome == ReportOutcome.Retrying && Reports?.Holds(RequestUrl.DrawSpin) == true) OnDrawWaiting?.Invoke();
        switch (msg.requestUrl)
        {
            case RequestUrl.DrawSpin when outcome == ReportOutcome.Refused:
                OnDrawRefused?.Invoke(entry!.Args.TryGetValue(OrvanProtocol.Param.DrawKind, out var kind) ? kind : "", msg.message ?? "");
                break;
            case RequestUrl.checkVersion:
                NoticeAndResend(msg, CheckUpgrade);
                break;
            case RequestUrl.guestLogin:
                NoticeAndResend(msg, Loggin, _loginBackoff.Next());
                break;
            case RequestUrl.oldLogin when msg.code == ReplyCodes.BadToken:
                Debug.LogWarning("<color=red>The server refused the stored token; starting as a new guest.</color>");
                util?.SetAuthorization("");
                Loggin();
                break;
            case RequestUrl.oldLogin:
                NoticeAndResend(msg, Loggin, _loginBackoff.Next());
                break;
            case RequestUrl.getConfig:
                NoticeAndResend(msg, GetConfig);
                break;
            case RequestUrl.watchVideoAddHealth:
            // A reward waits behind a report that cannot get through: it goes when that one does, the
            // cover need not wait for it.
            case var _ when msg.reportId != null && Reports?.Holds(RequestUrl.watchVideoAddHealth) == true:
                // The cover went up for the video's reward; a refused reward must not leave it there.
                UIManager.CallUICmd(UICommands.GlobalLoading, false);
                UIManager.CallUICmd(UICommands.ShowNotice, msg.message ?? "");
                break;
        }
    }

    /// <summary>The server's clock of a refusal: its "server_time", else its "time" when that is a number of seconds.</summary>
    private static long? ServerClock(OrvanRequestMsg msg) =>
        msg.serverTime ?? (long.TryParse(msg.time, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null);

    /// <summary>
    /// A report has left the outbox: the game's modules hear the server's answer. Once every report is
    /// answered, the fruits and keys of the reply are the truth and go to their owners.
    /// </summary>
    private void ReportAnswered(OrvanRequestMsg msg, OutboxEntry entry, bool refused)
    {
        var settled = Reports?.IsSettled ?? true;
        var data = refused ? null : msg.data as JsonObject;
        OnReportReply?.Invoke(new ReportReply(msg.requestUrl, data, refused, settled, entry.Coins, entry.Dollars, entry.Carried, entry.IsRoundReport));
        if (!settled || refused || data == null) return;
        if (data[R.Fruits] is JsonObject fruits) Dispatch(InnerMessageType.Fruit, fruits);
        if (data[R.SlotsKey] is { } keys && JsonText.TryInt(keys, out var count)) OnServerSlotsKey?.Invoke(count);
    }

    /// <summary>Shows the failure and tries the step again: after <paramref name="waitSeconds"/> when given, else after the facade's resend delay.</summary>
    private void NoticeAndResend(OrvanRequestMsg msg, Action step, float? waitSeconds = null)
    {
        if (!QuietStartupRetries) UIManager.CallUICmd(UICommands.ShowNotice, msg.message ?? "");
        if (util == null) return;
        if (waitSeconds is { } wait) util.ResendAfter(wait, RetryLater(step));
        else util.Resend(RetryLater(step));
    }
}
