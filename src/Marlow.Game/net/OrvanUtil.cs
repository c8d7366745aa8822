using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Support;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Net;

/// <summary>
/// The facade behind <see cref="IOrvanUtil"/>, a component of the bridge receiver object. It signs
/// requests, attaches the login token, sends them without holding a thread while the server works,
/// and turns each reply, on the main thread, into its success or failure event. It keeps the account
/// (token and user id, also in the account file) and the request clock. Device queries and ad calls
/// go to the native bridge.
/// </summary>
public sealed class OrvanUtil : Component, IOrvanUtil
{
    // Settings: the game server's base address (no trailing slash) and the signing key shared with it.
    public static string mainUrl = "";
    public static string urlSignAuthStr = "";

    // The request table's path fields, each read from the protocol's table, which also holds the method and token of each row.
    public static readonly string urlCheckVersionUpdate = OrvanProtocol.urlCheckVersionUpdate;
    public static readonly string urlGuestLogin = OrvanProtocol.urlGuestLogin;
    public static readonly string urlOldLogin = OrvanProtocol.urlOldLogin;
    public static readonly string urlWatchVideoAddHealth = OrvanProtocol.urlWatchVideoAddHealth;
    public static readonly string urlWatchVideoUpload = OrvanProtocol.urlWatchVideoUpload;
    public static readonly string urlUserMoneyChange = OrvanProtocol.urlUserMoneyChange;
    public static readonly string urlConfigData = OrvanProtocol.urlConfigData;
    public static readonly string urlSaveIDFA = OrvanProtocol.urlSaveIDFA;
    public static readonly string urlUserItemChange = OrvanProtocol.urlUserItemChange;
    public static readonly string urlWebCashout = OrvanProtocol.urlWebCashout;
    public static readonly string urlNewbieLevelPass = OrvanProtocol.urlNewbieLevelPass;
    public static readonly string urlAddSpinTime = OrvanProtocol.urlAddSpinTime;
    public static readonly string urlUploadNoOrginc = OrvanProtocol.urlUploadNoOrginc;
    public static readonly string urlWithdrawHistory = OrvanProtocol.urlWithdrawHistory;
    public static readonly string urlTurntableFree = OrvanProtocol.urlTurntableFree;
    public static readonly string urlReductSpinTime = OrvanProtocol.urlReductSpinTime;

    public const string PREF_AUTHORIZATION_KEY = "Marlow_AUTHORIZATION";
    public const string PREF_USER_ID_KEY = "user_id";
    public const string CommunicateVersionCode = OrvanProtocol.CommunicateVersionCode;
    public const float ResendDelaySeconds = 3f;
    public const int NetworkErrorTextId = 30005;

    /// <summary>Clock of the request timestamp (local wall-clock time: the world's calendar clock); tests set their own.</summary>
    internal static Func<DateTime> LocalNow = () => World.Current.WallClock.GetLocalNow().DateTime;

    private static bool s_warnedNoServer;

    public event Action<OrvanRequestMsg>? OnReceiveSuccessTask;
    public event Action<OrvanRequestMsg>? OnReceiveFailureTask;
    public event Action<ADType, bool>? OnPlayRewardVideoResult;
    public event Action<AppsFlyerResult, string>? OnAppsFlyerConversitionResult;

    protected override void Awake()
    {
        MainThread.Ensure();
        MoveTokenOutOfPreferences();
    }

    // ---- ads ----

    public void InitMopubSDK(string rewardVideoID, string interVideoID)
    {
        Debug.Log("InitMopubSDK rewardVideoID:" + rewardVideoID + " interVideoID:" + interVideoID);
        OrvanUtils.SetMopubAdsUnitIdAndroid(rewardVideoID, interVideoID);
    }

    // The unit id lives in the ad manager; without one (a bare facade in a test) the build's defaults apply.
    private static string RewardedUnitId => AdsManager.Singleton?.MopubRewardVideoID ?? ClientSettings.Current.AdUnitRewarded;

    public bool PlayRewardVideoAds(ADType adType, bool isBidding)
    {
        var key = AdsManager.RewardKey(adType);
        if (!OrvanUtils.LeastOneHasRewarded(isBidding, RewardedUnitId))
        {
            Debug.Log("激励广告都未加载好");
            return false;
        }
        OrvanUtils.PlayHigherRewarded(key, isBidding, RewardedUnitId);
        return true;
    }

    public bool PlayInterstitialAd()
    {
        if (!OrvanUtils.MopubHasInterstitial())
        {
            Debug.Log("插屏广告都未加载好");
            return false;
        }
        OrvanUtils.PlayMopubInterstitial(AdsManager.InterstitialKey);
        return true;
    }

    public void SetAdsManagerVideoID(string rewardVideoID, string interVideoID)
    {
        if (AdsManager.Singleton is not { } ads)
        {
            Debug.LogWarning("No ad manager; the ad unit ids of the login are not kept.");
            return;
        }
        ads.MopubRewardVideoID = rewardVideoID;
        ads.MopubInterVideoID = interVideoID;
    }

    public void OnRewardVideoPlayResultEvent(ADType adsType, bool result)
    {
        Debug.Log("播放广告结束了:" + adsType + " ,是否正常结束：" + result);
        OnPlayRewardVideoResult?.Invoke(adsType, result);
    }

    public void OnAppsFlyerResultEvent(string tag, bool organic, string media_source)
    {
        AppsFlyerResult result;
        if (tag == "0") { result = AppsFlyerResult.error; Debug.Log("归因数据失败:"); }
        else if (organic) { result = AppsFlyerResult.organic; Debug.Log("自然量"); }
        else { result = AppsFlyerResult.noOrganic; Debug.Log("非自然量"); }
        OnAppsFlyerConversitionResult?.Invoke(result, media_source);
    }

    // ---- requests ----

    public void SendRequestMessage(OrvanRequestMsg requestMsg, Dictionary<string, string> args)
    {
        if (requestMsg.requestUrl == RequestUrl.uploadBackStageABTestTag)
        {
            BackStageAnalytics.UploadABTestTags(args);
            return;
        }
        if (!OrvanProtocol.TryGetRoute(requestMsg.requestUrl, out var route)) return;

        var token = route.SendsToken ? GetAuthorization() : "";
        var signed = SignedArgs(token, args, urlSignAuthStr);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (token.Length > 0) headers[OrvanProtocol.AuthorizationHeader] = token;

        // The reply is handed to the queue of the world that sent the request, in the place of its sending.
        var queue = MainThread.instance_;
        var ticket = queue?.Reserve() ?? 0;
        void Post(object? arg, Action<object?> handler)
        {
            if (queue != null) queue.PostTask_(arg, handler, ticket);
            else MainThread.PostTask(arg, handler);
        }
        void OnBody(string body) => Post(body, b => DeliverReply(requestMsg, (string)b!));
        void OnError(string error) => Post(error, _ => DeliverTransportFailure(requestMsg));

        if (mainUrl.Length == 0)
        {
            if (!s_warnedNoServer)
            {
                s_warnedNoServer = true;
                Debug.LogWarning("No game server address is set (settings.json \"server\", MARLOW_SERVER or --server); requests fail until one is.");
            }
            OnError("no server address");
            return;
        }
        var url = mainUrl + route.Path;
        if (route.IsGet) OrvanHttpHelper.GetAsync(url, signed, headers, OnBody, OnError);
        else OrvanHttpHelper.PostAsync(url, signed, headers, OnBody, OnError);
    }

    /// <summary>
    /// The arguments with "signature" added: SHA-1 over token + sorted parameter string + signing key,
    /// in lower-case hex. The signature itself is sent but not signed.
    /// </summary>
    public static Dictionary<string, string> SignedArgs(string token, IReadOnlyDictionary<string, string> args, string signingKey)
    {
        var signed = new Dictionary<string, string>(args, StringComparer.Ordinal);
        signed.Remove(OrvanProtocol.Param.Signature);
        signed[OrvanProtocol.Param.Signature] = OrvanTools.Sha1(token + OrvanTools.AppendAllArgs(signed) + signingKey).ToLowerInvariant();
        return signed;
    }

    /// <summary>
    /// Reads one reply body into the message and raises its event. A body that is not a JSON object
    /// with "code", "tag" and "time", or whose code is not an integer, is reported as a transport failure.
    /// </summary>
    internal void DeliverReply(OrvanRequestMsg msg, string body)
    {
        if (!TryReadEnvelope(body, out var root, out var code, out var problem))
        {
            Debug.LogWarning("<color=red>Reply of " + msg.requestUrl + " is unreadable (" + problem + "): " + Excerpt(body) + "</color>");
            DeliverTransportFailure(msg);
            return;
        }
        msg.code = code;
        msg.tag = root![OrvanProtocol.Envelope.Tag];
        msg.time = JsonText.Text(root[OrvanProtocol.Envelope.Time]);
        if (code != ReplyCodes.Ok)
        {
            msg.message = JsonText.Text(root[OrvanProtocol.Envelope.Message]);
            if (JsonText.TryLong(root[OrvanProtocol.Envelope.ServerTime], out var serverTime)) msg.serverTime = serverTime;
            Raise(OnReceiveFailureTask, msg, "failure");
        }
        else
        {
            msg.data = root[OrvanProtocol.Envelope.Data];
            msg.alreadyApplied = msg.reportId != null && JsonText.Text(root[OrvanProtocol.Envelope.Message]) == ReportId.AlreadyApplied;
            Raise(OnReceiveSuccessTask, msg, "success");
        }
    }

    internal void DeliverTransportFailure(OrvanRequestMsg msg)
    {
        msg.code = -1;
        msg.message = TextGetter.Get(NetworkErrorTextId);
        Raise(OnReceiveFailureTask, msg, "failure");
    }

    private static bool TryReadEnvelope(string body, out JsonObject? root, out int code, out string problem)
    {
        root = null;
        code = 0;
        try
        {
            if (string.IsNullOrWhiteSpace(body)) { problem = "empty body"; return false; }
            root = JsonNode.Parse(body) as JsonObject;
            if (root == null) { problem = "not a JSON object"; return false; }
            foreach (var key in EnvelopeKeys)
                if (!root.ContainsKey(key)) { problem = "no \"" + key + "\""; return false; }
            if (!JsonText.TryInt(root[OrvanProtocol.Envelope.Code], out code)) { problem = "\"code\" is not an integer"; return false; }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static readonly string[] EnvelopeKeys = [OrvanProtocol.Envelope.Code, OrvanProtocol.Envelope.Tag, OrvanProtocol.Envelope.Time];

    private static string Excerpt(string body)
    {
        var text = LogRedaction.Text(body);
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    private static void Raise(Action<OrvanRequestMsg>? handler, OrvanRequestMsg msg, string what)
    {
        if (handler == null) return;
        try { handler(msg); }
        catch (Exception e) { Debug.LogError("Handler of the " + what + " of " + msg.requestUrl + " failed: " + e); }
    }

    // ---- token and ids ----

    /// <summary>Stores the login token, with the user id, in the account file: the one place it is kept.</summary>
    public void SetAuthorization(string authStr) => AccountFile.Write(GetUserID(), authStr ?? "");

    /// <summary>
    /// The stored token: the account file's. The version before kept it in the preferences too; while it is
    /// still there and the account file has none, that one is used.
    /// </summary>
    public string GetAuthorization() =>
        AccountFile.Read() is { Token.Length: > 0 } kept ? kept.Token : PlayerPrefs.GetString(PREF_AUTHORIZATION_KEY, "");

    /// <summary>
    /// The token of a start of the version before lives in the preferences as well: it moves into the
    /// account file (unless that holds one already) and leaves the preferences once the file has it.
    /// </summary>
    private void MoveTokenOutOfPreferences()
    {
        if (!PlayerPrefs.HasKey(PREF_AUTHORIZATION_KEY)) return;
        var old = PlayerPrefs.GetString(PREF_AUTHORIZATION_KEY, "");
        var moved = AccountFile.Read() is { Token.Length: > 0 } || old.Length == 0 || AccountFile.Write(GetUserID(), old);
        if (moved) PlayerPrefs.DeleteKey(PREF_AUTHORIZATION_KEY);
    }

    public void Resend(Action action) => ValueTweens.DelayedCall(ResendDelaySeconds, action);

    // While the wall clock lags the game's (headless, the game's clock races), the wait looks again this often in game time.
    private const float WallCheckSeconds = 0.1f;

    public void ResendAfter(float seconds, Action action)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        void Check()
        {
            var left = seconds - System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (left > 0) ValueTweens.DelayedCall((float)Math.Min(left, WallCheckSeconds), Check);
            else action();
        }
        ValueTweens.DelayedCall(seconds, Check);
    }

    /// <summary>Seconds to add to the device's clock so that its timestamps read the server's time; 0 until a refusal said otherwise.</summary>
    public long ClockCorrectionSeconds { get; private set; }

    /// <summary>Below this the clocks agree: a stale-timestamp refusal then points at the time zone, not the clock.</summary>
    public const long ClockAgreementSeconds = 30;

    /// <summary>Takes the server's clock from a refusal of a stale timestamp; from then on the timestamps are the server's time.</summary>
    public void AdoptServerClock(long serverUnixSeconds)
    {
        var off = serverUnixSeconds - new DateTimeOffset(LocalNow()).ToUnixTimeSeconds();
        if (Math.Abs(off) < ClockAgreementSeconds)
        {
            Debug.LogWarning("The server refused a request's timestamp, though the device clock agrees with the server's; the device's time zone may be set wrong.");
            return;
        }
        ClockCorrectionSeconds = off;
        Debug.LogWarning("The device clock is " + off.ToString(CultureInfo.InvariantCulture) +
                         " s off the server's; requests are stamped with the server's time from now on.");
    }

    public string GetTimeStamp() => LocalTimeStamp(LocalNow().AddSeconds(ClockCorrectionSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The local date and time minus 1970-01-01 00:00:00, in seconds, rounded half away from zero.</summary>
    public static long LocalTimeStamp(DateTime local) =>
        (long)Math.Round((DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalSeconds, MidpointRounding.AwayFromZero);

    public long GetTimeStampOnLong() => Common.DeviceUnixNow();

    public void TrackEvent(string eventName) => OrvanUtils.TrackEvent(eventName);
    public string GetUUID() => OrvanUtils.GetUUID();
    public string GetAppsFlyerId() => OrvanUtils.GetAppsFlyerId();
    public string GetPackageName() => OrvanUtils.GetPackageName();
    public string GetDeviceInfo() => OrvanUtils.GetDeviceInfo();
    public string GetLanguage() => OrvanUtils.GetLanguage();
    public string GetTimezone() => OrvanUtils.GetTimeZone();
    public string GetAppsflyerID() => GetAppsFlyerId();
    public string GetCommunicateVersionCode() => CommunicateVersionCode;
    /// <summary>The server's user id: the preferences', else the account file's, else "empty".</summary>
    public string GetUserID()
    {
        if (PlayerPrefs.HasKey(PREF_USER_ID_KEY)) return PlayerPrefs.GetString(PREF_USER_ID_KEY, "empty");
        return AccountFile.Read() is { UserId.Length: > 0 } kept ? kept.UserId : "empty";
    }
    public string GetURLSignAuthStr() => urlSignAuthStr;
    public string GetMainUrl() => mainUrl;
    public string GetAPI(RequestUrl url) => url == RequestUrl.webCashout ? mainUrl + urlWebCashout : "";
    public void ShowReviewPage(string appid) => OrvanUtils.AppleReview(appid);
    public string GetSystemVersion() => OrvanUtils.GetSystemVersion();
}
