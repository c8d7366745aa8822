using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// The native library on the desktop. Device, advertising and attribution ids are made once and kept in
/// the data folder; tracking goes to a local event log; links and mail open with the system opener
/// (http, https and mailto only). Videos come from the house ad network; the install is organic.
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    public const string IdsFileName = "native_ids.json";
    public const string EventsFileName = "events.jsonl";

    private static readonly string[] OpenableSchemes = { "http", "https", "mailto" };

    private readonly NativeSettings _settings;
    private readonly string _dataDir;
    private readonly EngineLog _log;
    private readonly IUrlLauncher _launcher;
    private readonly EventLogFile _events;
    private readonly NativeIds _ids;

    public DesktopNativeBridge(NativeSettings settings, string dataDir, EngineLog log, IUrlLauncher? launcher = null, HouseAdNetwork? ads = null)
    {
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        _launcher = launcher ?? new SystemUrlLauncher();
        _events = new EventLogFile(Path.Combine(dataDir, EventsFileName));
        _ids = NativeIds.LoadOrCreate(Path.Combine(dataDir, IdsFileName), log);
        Ads = ads ?? new HouseAdNetwork(AdScript.None, log);
    }

    /// <summary>The house ad network that serves every video.</summary>
    public HouseAdNetwork Ads { get; }

    /// <summary>The attribution answer of this install: organic, first launch when its ids were made this run.</summary>
    public string ConversionDataCallback =>
        AdsManager.MediationTag + OrvanUtils.CallbackSeparator +
        new JsonObject { ["af_status"] = "Organic", ["af_message"] = "organic install", ["is_first_launch"] = _ids.MadeNow ? "true" : "false" }.ToJsonString() +
        OrvanUtils.CallbackSeparator + OrvanUtils.CALLBACK_APPFLYER_CONVERSION_DATA.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the layer's per-frame work in the current world: video callbacks and the attribution answer.</summary>
    public NativeCallbackPump Attach() => NativeCallbackPump.Attach(Ads, ConversionDataCallback);

    /// <summary>Puts a text on the system clipboard; the desktop host wires the window library's clipboard.</summary>
    public Action<string>? SetClipboardText { get; set; }

    public string EventsFilePath => Path.Combine(_dataDir, EventsFileName);

    public string CallActionRetString(int action, string param)
    {
        switch (action)
        {
            case OrvanUtils.ACTION_RETSTR_GET_PACKAGENAME: return _settings.PackageName;
            case OrvanUtils.ACTION_RETSTR_CHECK_NETWORK_AVAILABLE: return OrvanUtils.Yes;
            case OrvanUtils.ACTION_RETSTR_IS_GAID_GOT: return OrvanUtils.Yes;
            case OrvanUtils.ACTION_RETSTR_GET_GAID: return _ids.Gaid;
            case OrvanUtils.ACTION_RETSTR_GET_APPFLYER_ID: return _ids.AttributionId;
            case OrvanUtils.ACTION_RETSTR_GET_UUID: return _ids.Uuid;
            case OrvanUtils.ACTION_RETSTR_GET_DEVICE_INFO: return DeviceInfo();
            case OrvanUtils.ACTION_RETSTR_GET_VERSION_CODE: return _settings.VersionCode;
            case OrvanUtils.ACTION_RETSTR_GET_VERSION_NAME: return _settings.VersionName;
            case OrvanUtils.ACTION_RETSTR_HAS_NOTCH_IN_SCREEN: return OrvanUtils.No;
            case OrvanUtils.ACTION_RETSTR_GET_TIME_ZONE: return TimeZoneInfo.Local.Id;
            case OrvanUtils.ACTION_RETSTR_GET_LANGUAGE: return Language();
            case OrvanUtils.ACTION_RETSTR_GET_SYSTEM_VERSION: return RuntimeInformation.OSDescription;
            case OrvanUtils.ACTION_VOID_PELTO_HAS_REWARDED:
            case OrvanUtils.ACTION_VOID_MOPUB_HAS_REWARDED:
            case OrvanUtils.ACTION_VOID_LEAST_ONE_HAS_REWARDED:
                return Ads.RewardedReady ? OrvanUtils.Yes : OrvanUtils.No;
            case OrvanUtils.ACTION_RETSTR_MOPUB_HAS_INTERSTITIAL:
                return Ads.InterstitialReady ? OrvanUtils.Yes : OrvanUtils.No;
            default:
                _log.Warning($"Native query {action} is not known on the desktop; answered empty.");
                return "";
        }
    }

    public void CallActionVoid(int action, string param)
    {
        switch (action)
        {
            case OrvanUtils.ACTION_VOID_CALLBACK_VIBRATE:
            case OrvanUtils.ACTION_VOID_TRY_GET_GAID:
                break; // nothing to vibrate; the advertising id is already there
            case OrvanUtils.ACTION_VOID_SENDMAIL:
                Open(param.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? param : "mailto:" + param, mail: true);
                break;
            case OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL:
                Open(IsOpenableUrl(param) ? param : _settings.StorePageUrlPrefix + Uri.EscapeDataString(param));
                break;
            case OrvanUtils.ACTION_VOID_SET_CLIP_TEXT:
                if (SetClipboardText is { } set) set(param);
                else _log.Warning("No clipboard on this host; text not copied.");
                break;
            case OrvanUtils.ACTION_VOID_APPLE_REVIEW:
                _log.Debug($"Store review for app {param} is not available on the desktop.");
                break;
            case OrvanUtils.ACTION_VOID_TRACK_EVENT:
                AppendEvent(new JsonObject { ["name"] = param });
                break;
            case OrvanUtils.ACTION_VOID_TRACK_REVENUE:
                TrackRevenue(param);
                break;
            case OrvanUtils.ACTION_VOID_PLAY_PELTO_ADS:
            case OrvanUtils.ACTION_VOID_PLAY_MOPUB_REWARD:
            case OrvanUtils.ACTION_VOID_PLAY_HIGHER_REWARDED:
                Ads.PlayRewarded();
                break;
            case OrvanUtils.ACTION_VOID_PLAY_MOPUB_INTERSTITIAL:
                Ads.PlayInterstitial();
                break;
            case OrvanUtils.ACTION_VOID_SET_MOPUB_ADS_UNIT_ID:
            case OrvanUtils.ACTION_VOID_SET_MOPUB_ADS_UNIT_ID_ANDROID:
                _log.Debug($"Ad unit ids set: {param}");
                break;
            default:
                _log.Warning($"Native action {action} is not known on the desktop; ignored.");
                break;
        }
    }

    public void CallActionVoidCallback(int action, string param, string tag) => CallActionVoid(action, param);

    /// <summary>Only absolute http and https addresses with a host, and mailto addresses, may reach the opener.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (!OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        return uri.Scheme == Uri.UriSchemeMailto || uri.Host.Length > 0;
    }

    /// <summary>
    /// Called, from a worker thread, with the mail's recipient when no program on this machine opened the
    /// mail: the game then tells the player the address instead.
    /// </summary>
    public Action<string>? MailUnavailable { get; init; }

    /// <summary>
    /// Called, from a worker thread, with the whole address when nothing on this machine opened a web
    /// page: the game then shows the player the link instead.
    /// </summary>
    public Action<string>? PageUnavailable { get; init; }

    private void Open(string url, bool mail = false)
    {
        if (!IsOpenableUrl(url))
        {
            _log.Warning($"Refused to open \"{ForLog(url)}\": only http, https and mailto addresses are opened.");
            return;
        }
        var address = new Uri(url).AbsoluteUri;
        _ = OpenAsync(address, mail);
    }

    private async Task OpenAsync(string address, bool mail)
    {
        bool opened;
        string? why = null;
        try { opened = await _launcher.Launch(address).ConfigureAwait(false); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            opened = false;
            why = e.Message;
        }
        if (opened) return;
        var recipient = mail ? Recipient(address) : "";
        _log.Warning(mail
            ? $"No mail program took the support mail{(why != null ? " (" + why + ")" : "")}; the player is shown the address {recipient}."
            : $"Nothing opened {ForLog(address)}{(why != null ? ": " + why : ".")}");
        if (mail) MailUnavailable?.Invoke(recipient);
        else PageUnavailable?.Invoke(address);
    }

    /// <summary>The recipient of a "mailto:" address, decoded; empty when it has none.</summary>
    public static string Recipient(string mailto)
    {
        var rest = mailto.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? mailto[7..] : mailto;
        var q = rest.IndexOf('?');
        return Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
    }

    // A web address's query can carry a signed credential (the cash-out page's): the log keeps the page only.
    private static string ForLog(string url)
    {
        var query = url.IndexOf('?');
        return query < 0 ? url : url[..query] + "?…";
    }

    private void TrackRevenue(string param)
    {
        var cut = param.LastIndexOf(';');
        var type = cut < 0 ? param : param[..cut];
        var amount = cut < 0 ? "" : param[(cut + 1)..];
        var entry = new JsonObject { ["name"] = "revenue", ["type"] = type };
        if (double.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var revenue) && double.IsFinite(revenue))
            entry["value"] = revenue;
        else
        {
            _log.Warning($"Revenue \"{param}\" has no readable amount; logged as text.");
            entry["value"] = amount;
        }
        AppendEvent(entry);
    }

    private void AppendEvent(JsonObject fields)
    {
        var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) };
        foreach (var (k, v) in fields.ToList())
        {
            fields.Remove(k);
            line[k] = v;
        }
        try
        {
            _events.Append(line.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnwritableFiles.Note(EventsFilePath, e, _log, "tracking events are not kept for this run");
        }
    }

    private static string Language()
    {
        var code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code;
    }

    // The machine's name identifies a person; the OS and the core count describe the device well enough.
    private static string DeviceInfo() =>
        $"{RuntimeInformation.OSDescription}; {RuntimeInformation.OSArchitecture}; {Environment.ProcessorCount} cores";

    /// <summary>The ids this install keeps for its life: made once at random, then read back from the data folder.</summary>
    private sealed class NativeIds
    {
        public string Uuid { get; private init; } = "";
        public string Gaid { get; private init; } = "";
        public string AttributionId { get; private init; } = "";
        /// <summary>The ids were made by this run (a first launch).</summary>
        public bool MadeNow { get; private init; }

        public static NativeIds LoadOrCreate(string path, EngineLog log)
        {
            JsonObject? stored = null;
            if (File.Exists(path))
            {
                try
                {
                    stored = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                             ?? throw new JsonException("the file is not a JSON object");
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // Keep the damaged file for inspection; the install gets new ids.
                    log.Error($"Device id file {path} is unreadable ({e.Message}); kept as {path}.corrupt, new ids made.");
                    try { File.Copy(path, path + ".corrupt", true); } catch (IOException) { }
                }
            }
            var uuid = Stored(stored, "uuid");
            var gaid = Stored(stored, "gaid");
            var attribution = Stored(stored, "attribution_id");
            var ids = new NativeIds
            {
                Uuid = uuid ?? Guid.NewGuid().ToString(),
                Gaid = gaid ?? Guid.NewGuid().ToString(),
                AttributionId = attribution ?? Guid.NewGuid().ToString(),
                MadeNow = uuid == null,
            };
            if (uuid != null && gaid != null && attribution != null) return ids;

            var json = new JsonObject { ["uuid"] = ids.Uuid, ["gaid"] = ids.Gaid, ["attribution_id"] = ids.AttributionId };
            try { AtomicFile.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), privateToUser: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UnwritableFiles.Note(path, e, log, "the device ids made now last for this run only");
            }
            return ids;
        }

        /// <summary>A stored id, or null when it is missing or not an id this layer made.</summary>
        private static string? Stored(JsonObject? stored, string key) =>
            stored?[key] is JsonValue v && v.TryGetValue<string>(out var s) && Guid.TryParse(s, out _) ? s : null;
    }
}
