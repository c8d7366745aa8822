using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Rules.Protocol;

namespace Marlow.Game.Bridge;

/// <summary>
/// Turns the native layer's video and attribution callbacks into the game's results: a rewarded video
/// closed after its reward callback is reported as an impression and pays, one closed before pays
/// nothing; the install's conversion data becomes organic or not. Lives on the bridge receiver object
/// for the whole run; panels start videos through <see cref="PlayRewardVideo"/>.
/// </summary>
public sealed class AdsManager : Component
{
    public const string RewardKeyPrefix = "playRewardVideo_";
    public const string InterstitialKey = "playInterVideo";
    /// <summary>Callbacks with this tag come from the mediation network and carry impression data; any other tag is the house network.</summary>
    public const string MediationTag = "1";
    /// <summary>The tag of a failed attribution answer.</summary>
    public const string AttributionFailedTag = "0";
    public const string HouseNetworkId = "pelto_network";
    public const string HouseNetworkName = "pelto";
    public const string SearchAdsSource = "Apple Search Ads";

    public static AdsManager? Singleton { get; private set; }

    /// <summary>
    /// The request facade, looked up on the bridge receiver object (so an ad manager made on another
    /// object hears the results too); this object's own facade when there is no receiver.
    /// </summary>
    public IOrvanUtil? util;

    /// <summary>Where impressions are reported to the game server: the game manager's message centre unless set.</summary>
    public InnerMessageCenter? messageCenter;

    /// <summary>The rewarded and interstitial ad unit ids: the build's defaults until the login names the server's.</summary>
    public string MopubRewardVideoID = ClientSettings.DefaultAdUnitRewarded;
    public string MopubInterVideoID = ClientSettings.DefaultAdUnitInterstitial;

    protected override void Awake()
    {
        Singleton = this;
        util = FindFacade();
        MopubRewardVideoID = ClientSettings.Current.AdUnitRewarded;
        MopubInterVideoID = ClientSettings.Current.AdUnitInterstitial;
        OrvanUtils.OnGetFreeRewardVideoStart += OnRewardAdsStart;
        OrvanUtils.OnGetFreeRewardVideoClose += OnRewardAdsClose;
        OrvanUtils.OnAppFlyerConversionData += OnAppFlyerConversionData;
    }

    // A manager made before the receiver finds the facade when the first result comes.
    private IOrvanUtil? Facade => util ??= FindFacade();

    private IOrvanUtil? FindFacade() => GameObject.Find(OrvanUtils.ReceiverName)?.GetComponent<IOrvanUtil>() ?? GetComponent<IOrvanUtil>();

    protected override void OnDestroy()
    {
        OrvanUtils.OnGetFreeRewardVideoStart -= OnRewardAdsStart;
        OrvanUtils.OnGetFreeRewardVideoClose -= OnRewardAdsClose;
        OrvanUtils.OnAppFlyerConversionData -= OnAppFlyerConversionData;
        if (Singleton == this) Singleton = null;
    }

    // ---- what panels call ----

    /// <summary>
    /// A panel's press of its video button: tracks prefix + "_ad_only" on the first press since the panel
    /// opened and prefix + "_ad_click" on every press, then asks for a rewarded video of the panel's type.
    /// False when none is ready (the panel shows the notice). The result arrives later as the facade's
    /// video result event.
    /// </summary>
    public static bool PlayRewardVideo(ADType adType, bool firstPress, bool isBidding, IOrvanUtil? util)
    {
        var prefix = TrackingPrefix(adType);
        if (util == null)
        {
            Debug.LogWarning("No request facade; the " + adType + " video cannot start.");
            return false;
        }
        if (prefix.Length > 0)
        {
            if (firstPress) util.TrackEvent(prefix + "_ad_only");
            util.TrackEvent(prefix + "_ad_click");
        }
        return util.PlayRewardVideoAds(adType, isBidding);
    }

    /// <summary>The tracking prefix of the panels that request the type ("" for the types no panel requests).</summary>
    public static string TrackingPrefix(ADType type) => type switch
    {
        ADType.healthAd => "ball_add",
        ADType.oncemore => "om",
        ADType.perfect => "perfect",
        ADType.turntable => "turntable",
        _ => "",
    };

    // ---- the reward key ----

    /// <summary>"playRewardVideo_" and the type's number.</summary>
    public static string RewardKey(ADType type) => RewardKeyPrefix + ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The type in the key's second "_"-separated piece; <see cref="ADType.none"/> when there is none or it is not a number.</summary>
    public static ADType AdTypeOfKey(string? key)
    {
        var pieces = (key ?? "").Split('_');
        if (pieces.Length < 2) return ADType.none;
        if (int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return (ADType)n;
        Debug.LogWarning("Reward key \"" + key + "\" carries no ad type number.");
        return ADType.none;
    }

    // ---- native callbacks ----

    /// <summary>The video started: it asks the server for its ticket, which its reward names when it is paid.</summary>
    public void OnRewardAdsStart(string value, string getFreeLockKey, string tag)
    {
        Debug.Log("Rewarded video started: value " + value + ", tag " + tag + ", key " + getFreeLockKey);
        var adType = AdTypeOfKey(getFreeLockKey);
        var ticket = ReportId.New();
        _tickets[adType] = ticket;
        if ((messageCenter ?? Gameplay.GameManager.Instance?.innerMessageCenter) is { } center) center.VideoTicket(ticket, adType);
        else Debug.LogWarning("No game server connection; the " + adType + " video has no ticket and pays nothing.");
    }

    private readonly Dictionary<ADType, string> _tickets = new();

    /// <summary>The ticket of the last video of the type that started; empty when none did.</summary>
    public string TicketOf(ADType adType) => _tickets.GetValueOrDefault(adType, "");

    /// <summary>The video closed: it pays when the reward callback came for its key, and that impression is reported.</summary>
    public void OnRewardAdsClose(string value, string getFreeLockKey, string tag)
    {
        Debug.Log("Rewarded video closed: value " + value + ", tag " + tag + ", key " + getFreeLockKey);
        var adType = AdTypeOfKey(getFreeLockKey);
        var result = OrvanUtils.IsGetFreeUnlocked(getFreeLockKey);
        if (result) BackStageAsync(value, getFreeLockKey, tag, adType);
        if (Facade is { } facade) facade.OnRewardVideoPlayResultEvent(adType, result);
        else Debug.LogWarning("No request facade; the result of the " + adType + " video is lost.");
    }

    public void OnInserAdsStart(string value, string tag) => Debug.Log("Interstitial started: value " + value + ", tag " + tag);

    public void OnInserAdsClose(string value, string tag) => Debug.Log("Interstitial closed: value " + value + ", tag " + tag);

    /// <summary>
    /// Reports one paid impression to the analytics server and the game server. House videos are worth 0
    /// here (the analytics server prices them); mediation videos report their own impression data, and only
    /// when it names a placement, a network and a revenue.
    /// </summary>
    public void BackStageAsync(string value, string key, string tag, ADType adType)
    {
        if (tag != MediationTag)
        {
            ReportImpression(HouseNetworkId, HouseNetworkName, adType, 0);
            return;
        }
        if (string.IsNullOrEmpty(value)) return;
        string networkId, networkName;
        double revenue;
        try
        {
            var data = JsonNode.Parse(value) as JsonObject ?? throw new FormatException("the impression data is not a JSON object");
            networkId = JsonText.Text(data["network_placement_id"]);
            networkName = JsonText.Text(data["network_name"]);
            revenue = data["publisher_revenue"] is { } r ? JsonText.Double(r) : 0;
            Debug.Log("----mompu ImpressionData----" + data.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogWarning("-----------mopub 奖励数据 转化失败----------" + e.Message);
            return;
        }
        if (networkId.Length == 0) return;
        if (revenue != 0 && networkName.Length > 0) ReportImpression(networkId, networkName, adType, revenue);
    }

    private void ReportImpression(string networkId, string networkName, ADType adType, double revenue)
    {
        BackStageAnalytics.AdWorth(networkId, networkName, adType, revenue);
        if ((messageCenter ?? Gameplay.GameManager.Instance?.innerMessageCenter) is { } center) center.WatchVideoUpload(networkName, networkId, adType);
        else Debug.LogWarning("No game server connection; the " + adType + " impression is not reported.");
    }

    /// <summary>The install's conversion data: organic or not, with its media source. Data without a status raises nothing.</summary>
    public void OnAppFlyerConversionData(string value, string tag)
    {
        if (tag == AttributionFailedTag)
        {
            Debug.Log("-----------收到appflyer归因数据失败:-------------" + value);
            Facade?.OnAppsFlyerResultEvent(tag, false, "");
            return;
        }
        Debug.Log("-----------收到appflyer归因数据成功:-------------" + value);
        JsonObject data;
        try { data = JsonNode.Parse(value) as JsonObject ?? throw new FormatException("the conversion data is not a JSON object"); }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Debug.LogWarning("Conversion data unreadable (" + e.Message + "); no attribution result.");
            return;
        }
        var mediaSource = JsonText.Text(data["media_source"]);
        bool organic;
        if (mediaSource == SearchAdsSource)
        {
            Debug.Log("------------取得appflyer数据为Apple Search Ads，全部归因为自然量-------------");
            organic = true;
        }
        else if (!data.ContainsKey("af_status"))
        {
            return;
        }
        else if (JsonText.Text(data["af_status"]) == "Organic")
        {
            Debug.Log("------------取得appflyer数据为自然量-------------");
            organic = true;
        }
        else
        {
            Debug.Log("------------取得appflyer数据为非自然量-------------");
            organic = false;
        }
        Facade?.OnAppsFlyerResultEvent(tag, organic, mediaSource);
    }
}
