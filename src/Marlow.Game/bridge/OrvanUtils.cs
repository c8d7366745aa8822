using System.Globalization;
using Marlow.Engine;

namespace Marlow.Game.Bridge;

/// <summary>
/// The game's only way to the native platform library: numbered actions out, callback texts in.
/// Callbacks arrive as "tag#$#value#$#action" and are turned into the events below; the rewarded-video
/// callbacks also carry the key of the last play command, which is remembered here.
/// </summary>
public static class OrvanUtils
{
    /// <summary>The object the native layer addresses its callbacks to; the request facade lives on it.</summary>
    public const string ReceiverName = "OrvanBridgeReceiver";

    // Queries (string entry).
    public const int ACTION_RETSTR_GET_PACKAGENAME = 1;
    public const int ACTION_RETSTR_CHECK_NETWORK_AVAILABLE = 2;
    public const int ACTION_RETSTR_IS_GAID_GOT = 6;
    public const int ACTION_RETSTR_GET_GAID = 8;
    public const int ACTION_RETSTR_GET_APPFLYER_ID = 9;
    public const int ACTION_RETSTR_GET_UUID = 10;
    public const int ACTION_RETSTR_GET_DEVICE_INFO = 11;
    public const int ACTION_RETSTR_GET_VERSION_CODE = 12;
    public const int ACTION_RETSTR_GET_VERSION_NAME = 13;
    public const int ACTION_RETSTR_HAS_NOTCH_IN_SCREEN = 15;
    public const int ACTION_RETSTR_GET_TIME_ZONE = 16;
    public const int ACTION_RETSTR_GET_LANGUAGE = 17;
    public const int ACTION_RETSTR_GET_SYSTEM_VERSION = 21;
    public const int ACTION_VOID_PELTO_HAS_REWARDED = 105;
    public const int ACTION_VOID_MOPUB_HAS_REWARDED = 106;
    public const int ACTION_VOID_LEAST_ONE_HAS_REWARDED = 109;
    public const int ACTION_RETSTR_MOPUB_HAS_INTERSTITIAL = 112;

    // Commands (void entry).
    public const int ACTION_VOID_CALLBACK_VIBRATE = 3;
    public const int ACTION_VOID_SENDMAIL = 4;
    public const int ACTION_VOID_TRY_GET_GAID = 5;
    public const int ACTION_VOID_GOTO_MARKET_DETAIL = 18;
    public const int ACTION_VOID_SET_CLIP_TEXT = 19;
    public const int ACTION_VOID_APPLE_REVIEW = 20;
    public const int ACTION_VOID_PLAY_PELTO_ADS = 103;
    public const int ACTION_VOID_PLAY_MOPUB_REWARD = 104;
    public const int ACTION_VOID_TRACK_REVENUE = 107;
    public const int ACTION_VOID_TRACK_EVENT = 108;
    public const int ACTION_VOID_PLAY_HIGHER_REWARDED = 110;
    public const int ACTION_VOID_PLAY_MOPUB_INTERSTITIAL = 111;
    public const int ACTION_VOID_SET_MOPUB_ADS_UNIT_ID = 115;
    public const int ACTION_VOID_SET_MOPUB_ADS_UNIT_ID_ANDROID = 1000;

    // Callback codes (the action part of a callback text).
    public const int CALLBACK_APPFLYER_CONVERSION_DATA = 14;
    public const int CALLBACK_REWARD_VIDEO_START = 100;
    public const int CALLBACK_REWARD_VIDEO_REWARDED = 101;
    public const int CALLBACK_REWARD_VIDEO_CLOSE = 102;
    public const int CALLBACK_INTERSTITIAL_START = 113;
    public const int CALLBACK_INTERSTITIAL_CLOSE = 114;

    public const string Yes = "Y";
    public const string No = "N";
    public const string CallbackSeparator = "#$#";
    public const string MutePrefsName = "isSound2DMute";

    private static INativeBridge _bridge = new NoNativeBridge();
    private static readonly Dictionary<string, bool> _rewardedKeys = new(StringComparer.Ordinal);

    /// <summary>The native layer; the desktop host installs its own, tests a fake. Never null.</summary>
    public static INativeBridge Bridge
    {
        get => _bridge;
        set => _bridge = value ?? new NoNativeBridge();
    }

    /// <summary>The key of the last play command ("" before the first).</summary>
    public static string LastKey { get; private set; } = "";

    /// <summary>Attribution result: (value, tag).</summary>
    public static event Action<string, string>? OnAppFlyerConversionData;

    /// <summary>Rewarded video started: (value, key, tag). The game's sound is muted first.</summary>
    public static event Action<string, string, string>? OnGetFreeRewardVideoStart;

    /// <summary>Rewarded video earned its reward: (value, key, tag). The key is marked rewarded first.</summary>
    public static event Action<string, string, string>? OnGetFreeRewardVideoCallback;

    /// <summary>Rewarded video closed: (value, key, tag). The game's sound is restored first unless muted.</summary>
    public static event Action<string, string, string>? OnGetFreeRewardVideoClose;

    /// <summary>Interstitial started: (value, tag).</summary>
    public static event Action<string, string>? OnInterstitialVideoStart;

    /// <summary>Interstitial closed: (value, tag).</summary>
    public static event Action<string, string>? OnInterstitialVideoClose;

    /// <summary>Receives every other callback: (action, value, tag). Setting it replaces the one before.</summary>
    public static Action<int, string, string>? GenericCallback { get; set; }

    // ---- the three entry points, guarded: a failing native layer is logged, never thrown into the game ----

    public static void CallActionVoid(int action, string param = "")
    {
        try { _bridge.CallActionVoid(action, param ?? ""); }
        catch (Exception e) { Debug.LogError($"Native action {action} failed: {e.Message}"); }
    }

    public static string CallActionRetString(int action, string param = "")
    {
        try { return _bridge.CallActionRetString(action, param ?? "") ?? ""; }
        catch (Exception e)
        {
            Debug.LogError($"Native query {action} failed: {e.Message}");
            return "";
        }
    }

    public static void CallActionVoidCallback(int action, string param, string tag)
    {
        try { _bridge.CallActionVoidCallback(action, param ?? "", tag ?? ""); }
        catch (Exception e) { Debug.LogError($"Native action {action} with callback failed: {e.Message}"); }
    }

    private static bool Ask(int action, string param = "") => CallActionRetString(action, param) == Yes;

    // ---- queries ----

    public static string GetPackageName() => CallActionRetString(ACTION_RETSTR_GET_PACKAGENAME);
    public static bool IsNetworkAvailable() => Ask(ACTION_RETSTR_CHECK_NETWORK_AVAILABLE);
    public static bool IsGAIDGot() => Ask(ACTION_RETSTR_IS_GAID_GOT);
    public static string GetGAID() => CallActionRetString(ACTION_RETSTR_GET_GAID);
    public static string GetAppsFlyerId() => CallActionRetString(ACTION_RETSTR_GET_APPFLYER_ID);
    public static string GetUUID() => CallActionRetString(ACTION_RETSTR_GET_UUID);
    public static string GetDeviceInfo() => CallActionRetString(ACTION_RETSTR_GET_DEVICE_INFO);
    public static string GetVersionCode() => CallActionRetString(ACTION_RETSTR_GET_VERSION_CODE);
    public static string GetVersionName() => CallActionRetString(ACTION_RETSTR_GET_VERSION_NAME);
    public static bool HasNotchInScreen() => Ask(ACTION_RETSTR_HAS_NOTCH_IN_SCREEN);
    public static string GetTimeZone() => CallActionRetString(ACTION_RETSTR_GET_TIME_ZONE);
    public static string GetLanguage() => CallActionRetString(ACTION_RETSTR_GET_LANGUAGE);
    public static string GetSystemVersion() => CallActionRetString(ACTION_RETSTR_GET_SYSTEM_VERSION);
    public static bool PeltoHasRewarded() => Ask(ACTION_VOID_PELTO_HAS_REWARDED);
    public static bool MopubHasRewarded() => Ask(ACTION_VOID_MOPUB_HAS_REWARDED);
    public static bool MopubHasInterstitial() => Ask(ACTION_RETSTR_MOPUB_HAS_INTERSTITIAL);

    /// <summary>Whether at least one rewarded video is ready; the parameter is "Y" or "N" (bidding), ";" and the unit id.</summary>
    public static bool LeastOneHasRewarded(bool isBidding, string rewardedUnitId) =>
        Ask(ACTION_VOID_LEAST_ONE_HAS_REWARDED, RewardedParam(isBidding, rewardedUnitId));

    // ---- commands ----

    public static void Vibrate(int milliseconds) =>
        CallActionVoid(ACTION_VOID_CALLBACK_VIBRATE, milliseconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens the mail composer with a "mailto:" address.</summary>
    public static void SendMail(string mailto) => CallActionVoid(ACTION_VOID_SENDMAIL, mailto);

    public static void TryGetGAID() => CallActionVoid(ACTION_VOID_TRY_GET_GAID);
    public static void GotoMarketDetail(string packageName) => CallActionVoid(ACTION_VOID_GOTO_MARKET_DETAIL, packageName);
    public static void SetClipText(string text) => CallActionVoid(ACTION_VOID_SET_CLIP_TEXT, text);
    public static void AppleReview(string appId) => CallActionVoid(ACTION_VOID_APPLE_REVIEW, appId);
    public static void TrackEvent(string eventName) => CallActionVoid(ACTION_VOID_TRACK_EVENT, eventName);

    /// <summary>Revenue tracking; the parameter is the type, ";" and the revenue in invariant form.</summary>
    public static void TrackRevenue(string type, double revenue) =>
        CallActionVoid(ACTION_VOID_TRACK_REVENUE, type + ";" + revenue.ToString(CultureInfo.InvariantCulture));

    /// <summary>The rewarded and interstitial unit ids, joined by ",".</summary>
    public static void SetMopubAdsUnitIdAndroid(string rewardedUnitId, string interstitialUnitId) =>
        CallActionVoid(ACTION_VOID_SET_MOPUB_ADS_UNIT_ID_ANDROID, rewardedUnitId + "," + interstitialUnitId);

    // ---- play commands: each first makes its key the last key, not yet rewarded ----

    public static void PlayPeltoAds(string key)
    {
        BeginPlay(key);
        CallActionVoid(ACTION_VOID_PLAY_PELTO_ADS);
    }

    public static void PlayMopubReward(string key, string rewardedUnitId = "")
    {
        BeginPlay(key);
        CallActionVoid(ACTION_VOID_PLAY_MOPUB_REWARD, rewardedUnitId);
    }

    /// <summary>Plays the higher-paying ready rewarded video; the parameter is as for <see cref="LeastOneHasRewarded"/>.</summary>
    public static void PlayHigherRewarded(string key, bool isBidding, string rewardedUnitId)
    {
        BeginPlay(key);
        CallActionVoid(ACTION_VOID_PLAY_HIGHER_REWARDED, RewardedParam(isBidding, rewardedUnitId));
    }

    public static void PlayMopubInterstitial(string key, string interstitialUnitId = "")
    {
        BeginPlay(key);
        CallActionVoid(ACTION_VOID_PLAY_MOPUB_INTERSTITIAL, interstitialUnitId);
    }

    /// <summary>Whether the reward callback came for the key's last play; false for a key never played.</summary>
    public static bool IsGetFreeUnlocked(string key) => _rewardedKeys.TryGetValue(key, out var rewarded) && rewarded;

    private static void BeginPlay(string key)
    {
        LastKey = key ?? "";
        _rewardedKeys[LastKey] = false;
    }

    private static string RewardedParam(bool isBidding, string unitId) => (isBidding ? Yes : No) + ";" + unitId;

    // ---- callbacks ----

    /// <summary>
    /// Handles one callback text "tag#$#value#$#action". The tag runs to the first separator and the action
    /// follows the last, so a value that itself holds the separator still arrives whole; any other shape
    /// is logged and ignored.
    /// </summary>
    public static void Native_Callback(string param)
    {
        if (!TryParseCallback(param, out var tag, out var value, out var action))
        {
            Debug.LogWarning($"Native callback ignored, not of the form tag#$#value#$#action: {param}");
            return;
        }
        switch (action)
        {
            case CALLBACK_APPFLYER_CONVERSION_DATA:
                Raise(action, OnAppFlyerConversionData, value, tag);
                break;
            case CALLBACK_REWARD_VIDEO_START:
                AudioListener.Volume = 0f;
                Raise(action, OnGetFreeRewardVideoStart, value, LastKey, tag);
                break;
            case CALLBACK_REWARD_VIDEO_REWARDED:
                _rewardedKeys[LastKey] = true;
                Raise(action, OnGetFreeRewardVideoCallback, value, LastKey, tag);
                break;
            case CALLBACK_REWARD_VIDEO_CLOSE:
                RestoreVolume();
                Raise(action, OnGetFreeRewardVideoClose, value, LastKey, tag);
                break;
            case CALLBACK_INTERSTITIAL_START:
                AudioListener.Volume = 0f;
                Raise(action, OnInterstitialVideoStart, value, tag);
                break;
            case CALLBACK_INTERSTITIAL_CLOSE:
                RestoreVolume();
                Raise(action, OnInterstitialVideoClose, value, tag);
                break;
            default:
                if (GenericCallback is { } generic) Guard(() => generic(action, value, tag), action);
                break;
        }
    }

    /// <summary>Splits "tag#$#value#$#action"; false unless both separators are there and the action is an integer.</summary>
    public static bool TryParseCallback(string? text, out string tag, out string value, out int action)
    {
        tag = value = "";
        action = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var first = text.IndexOf(CallbackSeparator, StringComparison.Ordinal);
        var last = text.LastIndexOf(CallbackSeparator, StringComparison.Ordinal);
        if (first < 0 || last == first) return false;
        if (!int.TryParse(text.AsSpan(last + CallbackSeparator.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out action))
            return false;
        tag = text[..first];
        value = text[(first + CallbackSeparator.Length)..last];
        return true;
    }

    private static void RestoreVolume()
    {
        if (PlayerPrefs.GetInt(MutePrefsName, 0) == 0) AudioListener.Volume = 1f;
    }

    private static void Raise(int action, Action<string, string>? handler, string a, string b)
    {
        if (handler != null) Guard(() => handler(a, b), action);
    }

    private static void Raise(int action, Action<string, string, string>? handler, string a, string b, string c)
    {
        if (handler != null) Guard(() => handler(a, b, c), action);
    }

    // A listener's fault stays in the log; the native layer and the other listeners go on.
    private static void Guard(Action call, int action)
    {
        try { call(); }
        catch (Exception e) { Debug.LogError($"Handler of native callback {action} failed: {e}"); }
    }

    /// <summary>Forgets listeners, keys and the native layer, so a new world starts clean (tests, restarts).</summary>
    internal static void ResetForNewWorld()
    {
        _bridge = new NoNativeBridge();
        ClearListeners();
    }

    /// <summary>
    /// Forgets the listeners and keys of an earlier world but keeps the native layer its host installed,
    /// so callbacks reach only the objects of the world that boots now.
    /// </summary>
    internal static void ClearListeners()
    {
        _rewardedKeys.Clear();
        LastKey = "";
        OnAppFlyerConversionData = null;
        OnGetFreeRewardVideoStart = null;
        OnGetFreeRewardVideoCallback = null;
        OnGetFreeRewardVideoClose = null;
        OnInterstitialVideoStart = null;
        OnInterstitialVideoClose = null;
        GenericCallback = null;
    }
}
