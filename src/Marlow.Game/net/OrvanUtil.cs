using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Support;

namespace Marlow.Game.Net;

/// <summary>
/// The facade behind <see cref="IOrvanUtil"/>, a component of the bridge receiver object. It signs
/// requests, attaches the login token, sends them on worker threads and turns each reply, on the
/// main thread, into its success or failure event. Device queries and ad calls go to the native bridge.
/// </summary>
public sealed class OrvanUtil : Component, IOrvanUtil
{
    // Settings: the game server's base address (no trailing slash) and the signing key shared with it.
    public static string mainUrl = "";
    public static string urlSignAuthStr = "";

    public const string PREF_AUTHORIZATION_KEY = "Marlow_AUTHORIZATION";
    public const string PREF_USER_ID_KEY = "user_id";
    public const string CommunicateVersionCode = "15";
    public const float ResendDelaySeconds = 3f;
    public const int NetworkErrorTextId = 30005;

    public static readonly string urlCheckVersionUpdate = "/api/upgrade/check";
    public static readonly string urlGuestLogin = "/api/user/guest";
    public static readonly string urlOldLogin = "/api/user/auto_login";
    public static readonly string urlWatchVideoAddHealth = "/api/ad/add_healthy_by_watch_ad";
    public static readonly string urlWatchVideoUpload = "/api/ad/watch_ad";
    public static readonly string urlUserMoneyChange = "/api/money/add";
    public static readonly string urlConfigData = "/api/config/get";
    public static readonly string urlSaveIDFA = "/api/support/idfa_appsflyer_id";
    public static readonly string urlUserItemChange = "/api/item/add";
    public static readonly string urlWebCashout = "/api/withdraw/verify";
    public static readonly string urlNewbieLevelPass = "/api/user/novice_level";
    public static readonly string urlAddSpinTime = "/api/slots/add_key";
    public static readonly string urlUploadNoOrginc = "/api/support/set_user_organic";
    public static readonly string urlWithdrawHistory = "/api/cash/apply_history";
    public static readonly string urlTurntableFree = "/api/turntable/close";
    public static readonly string urlReductSpinTime = "/api/slots/reduct_key";

    /// <summary>One row of the request table: the path, GET or POST, and whether the stored token is sent.</summary>
    public readonly record struct RequestRoute(string Path, bool IsGet, bool SendsToken);

    private static readonly Dictionary<RequestUrl, RequestRoute> Routes = new()
    {
        [RequestUrl.checkVersion] = new(urlCheckVersionUpdate, true, false),
        [RequestUrl.guestLogin] = new(urlGuestLogin, false, false),
        [RequestUrl.oldLogin] = new(urlOldLogin, false, true),
        [RequestUrl.watchVideoAddHealth] = new(urlWatchVideoAddHealth, false, true),
        [RequestUrl.watchVideoUpload] = new(urlWatchVideoUpload, false, true),
        [RequestUrl.userMoneyChange] = new(urlUserMoneyChange, false, true),
        [RequestUrl.getConfig] = new(urlConfigData, false, true),
        [RequestUrl.saveIDFA] = new(urlSaveIDFA, false, true),
        [RequestUrl.userItemChange] = new(urlUserItemChange, false, true),
        [RequestUrl.webCashout] = new(urlWebCashout, true, true),
        [RequestUrl.newbieLevelPass] = new(urlNewbieLevelPass, false, true),
        [RequestUrl.AddSpinTime] = new(urlAddSpinTime, false, true),
        [RequestUrl.UploadNoOrginc] = new(urlUploadNoOrginc, false, true),
        [RequestUrl.WithdrawHistory] = new(urlWithdrawHistory, false, true),
        [RequestUrl.TurntableFree] = new(urlTurntableFree, false, true),
    };

    /// <summary>The row of a request; false for the analytics request and for codes outside the table.</summary>
    public static bool TryGetRoute(RequestUrl url, out RequestRoute route) => Routes.TryGetValue(url, out route);

    /// <summary>Clock of the request timestamp (local wall-clock time); tests set their own.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    private static bool s_warnedNoServer;

    public event Action<OrvanRequestMsg>? OnReceiveSuccessTask;
    public event Action<OrvanRequestMsg>? OnReceiveFailureTask;
    public event Action<ADType, bool>? OnPlayRewardVideoResult;
    public event Action<AppsFlyerResult, string>? OnAppsFlyerConversitionResult;

    protected override void Awake() => MainThread.Ensure();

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
        if (!Routes.TryGetValue(requestMsg.requestUrl, out var route)) return;

        var token = route.SendsToken ? GetAuthorization() : "";
        var signed = SignedArgs(token, args, urlSignAuthStr);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (token.Length > 0) headers["Authorization"] = token;

        // The reply is handed to the queue of the world that sent the request.
        var queue = MainThread.instance_;
        void Post(object? arg, Action<object?> handler)
        {
            if (queue != null) queue.PostTask_(arg, handler);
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
        signed.Remove("signature");
        signed["signature"] = OrvanTools.Sha1(token + OrvanTools.AppendAllArgs(signed) + signingKey).ToLowerInvariant();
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
        msg.tag = root!["tag"];
        msg.time = JsonText.Text(root["time"]);
        if (code != 0)
        {
            msg.message = JsonText.Text(root["message"]);
            Raise(OnReceiveFailureTask, msg, "failure");
        }
        else
        {
            msg.data = root["data"];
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
            if (!JsonText.TryInt(root["code"], out code)) { problem = "\"code\" is not an integer"; return false; }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static readonly string[] EnvelopeKeys = ["code", "tag", "time"];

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

    public void SetAuthorization(string authStr) => PlayerPrefs.SetString(PREF_AUTHORIZATION_KEY, authStr ?? "");

    public string GetAuthorization() => PlayerPrefs.GetString(PREF_AUTHORIZATION_KEY, "");

    public void Resend(Action action) => DOVirtual.DelayedCall(ResendDelaySeconds, action);

    public string GetTimeStamp() => LocalTimeStamp(LocalNow()).ToString(CultureInfo.InvariantCulture);

    /// <summary>The local date and time minus 1970-01-01 00:00:00, in seconds, rounded half away from zero.</summary>
    public static long LocalTimeStamp(DateTime local) =>
        (long)Math.Round((DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalSeconds, MidpointRounding.AwayFromZero);

    public long GetTimeStampOnLong() => Common.ConvertToUnixTimestamp(DateTime.UtcNow);

    public void TrackEvent(string eventName) => OrvanUtils.TrackEvent(eventName);
    public string GetUUID() => OrvanUtils.GetUUID();
    public string GetAppsFlyerId() => OrvanUtils.GetAppsFlyerId();
    public string GetPackageName() => OrvanUtils.GetPackageName();
    public string GetDeviceInfo() => OrvanUtils.GetDeviceInfo();
    public string GetLanguage() => OrvanUtils.GetLanguage();
    public string GetTimezone() => OrvanUtils.GetTimeZone();
    public string GetAppsflyerID() => GetAppsFlyerId();
    public string GetCommunicateVersionCode() => CommunicateVersionCode;
    public string GetUserID() => PlayerPrefs.GetString(PREF_USER_ID_KEY, "empty");
    public string GetURLSignAuthStr() => urlSignAuthStr;
    public string GetMainUrl() => mainUrl;
    public string GetAPI(RequestUrl url) => url == RequestUrl.webCashout ? mainUrl + urlWebCashout : "";
    public void ShowReviewPage(string appid) => OrvanUtils.AppleReview(appid);
    public string GetSystemVersion() => OrvanUtils.GetSystemVersion();
}
