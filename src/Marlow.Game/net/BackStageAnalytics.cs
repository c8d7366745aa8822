using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Game.Net;

/// <summary>
/// Reports to the analytics server: the device's first contact with its advertising id, the worth of
/// each paid ad impression, and the A/B groups the game server assigned. Unsigned form posts, fire and
/// forget; only the ad-worth reply is read, to pass the server's worth on to revenue tracking.
/// The component runs the first contact when it starts with the first scene.
/// </summary>
public sealed class BackStageAnalytics : Component
{
    /// <summary>The analytics server's base address (a setting, no trailing slash).</summary>
    public static string domain = "";

    public const string url_login = "/api/login";
    public const string url_adworth = "/api/ad_worth";
    public const string url_abtest = "/api/ab_test_tag";

    /// <summary>Seconds to wait for the advertising id before the first contact goes without it.</summary>
    public const float MAX_GAID_TIME = 10.0f;
    public const float GaidPollSeconds = 1f;

    private static readonly string[] AbTestKeys = ["test_no", "test_name", "test_group", "test_group_name"];

    /// <summary>The advertising id last sent; "" until the first contact.</summary>
    public static string idfa = "";

    protected override void Start() => StartCoroutine(FirstContact());

    /// <summary>Asks for the advertising id once a second; at the tenth second it goes with what the library has.</summary>
    private IEnumerator FirstContact()
    {
        // Each ask is timed from the start, so the frame-sized lateness of one wait does not add up.
        var start = Time.UnscaledTime;
        var t = 0f;
        while (!OrvanUtils.IsGAIDGot())
        {
            t += GaidPollSeconds;
            var due = start + t;
            yield return new WaitUntil(() => Time.UnscaledTime >= due - 1e-4f);
            if (t >= MAX_GAID_TIME) break;
        }
        Login(OrvanUtils.GetGAID());
    }

    /// <summary>Stores the advertising id and sends the first contact.</summary>
    public static void Login(string idfaGAID)
    {
        idfa = idfaGAID ?? "";
        var args = CommonArgs();
        args.Add(new("idfa", idfa));
        args.Add(new("version", OrvanUtil.CommunicateVersionCode));
        Send(url_login, args, null);
    }

    /// <summary>Reports one paid impression; the reply's worth, when it has one, goes to revenue tracking.</summary>
    public static void AdWorth(string networkId, string networkName, ADType type, double revenue)
    {
        var args = CommonArgs();
        args.Add(new("network_id", networkId ?? ""));
        args.Add(new("ad_source", networkName ?? ""));
        args.Add(new("type", ((int)type).ToString(CultureInfo.InvariantCulture)));
        args.Add(new("revenue", revenue.ToString(CultureInfo.InvariantCulture)));
        args.Add(new("idfa", idfa));
        var queue = MainThread.instance_ ?? MainThread.Ensure();
        var ticket = queue.Reserve();
        Send(url_adworth, args, body => queue.PostTask_(body, b => HandleAdWorthReply(type, (string)b!), ticket));
    }

    /// <summary>Sends one A/B group with whichever of the four test keys the dictionary holds, in their fixed order.</summary>
    public static void UploadABTestTags(IReadOnlyDictionary<string, string> abtest)
    {
        var args = CommonArgs();
        foreach (var key in AbTestKeys)
            if (abtest.TryGetValue(key, out var value) && value != null) args.Add(new(key, value));
        Send(url_abtest, args, null);
    }

    /// <summary>Reads "data"."worth" from the ad-worth reply and tracks it with the ad type; anything else tracks nothing.</summary>
    internal static void HandleAdWorthReply(ADType type, string body)
    {
        JsonNode? worth;
        try { worth = (JsonNode.Parse(body) as JsonObject)?["data"] is JsonObject data ? data["worth"] : null; }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning("Ad worth reply is not JSON: " + e.Message);
            return;
        }
        if (worth == null || !JsonText.TryDouble(worth, out var value) || !double.IsFinite(value))
        {
            Debug.Log("Ad worth reply has no worth: " + body);
            return;
        }
        OrvanUtils.TrackRevenue(((int)type).ToString(CultureInfo.InvariantCulture), value);
    }

    private static List<KeyValuePair<string, string>> CommonArgs() =>
    [
        new("af_id", OrvanUtils.GetAppsFlyerId()),
        new("bundle_id", OrvanUtils.GetPackageName()),
        new("timestamp", Common.DeviceUnixNow().ToString(CultureInfo.InvariantCulture)),
    ];

    private static void Send(string path, List<KeyValuePair<string, string>> args, Action<string>? handler)
    {
        if (domain.Length == 0)
        {
            Debug.LogWarning("No analytics address is set; " + path + " not sent.");
            return;
        }
        // Failures are logged by the helper and forgotten.
        HttpHelper.PostAsync(domain + path, args, handler, null);
    }
}
