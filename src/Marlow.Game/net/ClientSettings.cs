using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// Where the game finds its servers and how it signs: the game server's and the analytics server's
/// base addresses, the signing key and the default ad unit ids. Read from "settings.json" in the data
/// folder, then overridden by MARLOW_SERVER, MARLOW_ANALYTICS and MARLOW_SIGNING_KEY, then by the
/// values the host passes in (its command line). Keys this version does not know are kept when the
/// file is written back. The signing key never appears in <see cref="ToString"/> or a log line.
/// </summary>
public sealed partial class ClientSettings
{
    public const string FileName = "settings.json";
    public const string ServerKey = "server";
    public const string AnalyticsKey = "analytics";
    public const string SigningKeyKey = "signing_key";
    public const string AdUnitRewardedKey = "ad_unit_rewarded";
    public const string AdUnitInterstitialKey = "ad_unit_interstitial";
    /// <summary>"true" writes the debug trace to the console and the log file, as --verbose does.</summary>
    public const string VerboseKey = "verbose";

    public const string ServerEnv = "MARLOW_SERVER";
    public const string AnalyticsEnv = "MARLOW_ANALYTICS";
    public const string SigningKeyEnv = "MARLOW_SIGNING_KEY";

    public const int SigningKeyLength = 32;

    // Ad unit ids used until the login reply names the server's own.
    public const string DefaultAdUnitRewarded = "2f1b7c9e4a6d8b0c3e5f7a9b1d3c5e7f";
    public const string DefaultAdUnitInterstitial = "8c0e2a4b6d8f1a3c5e7b9d1f3a5c7e9b";

    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex KeyShape();

    private readonly JsonObject _file;

    private ClientSettings(string? path, JsonObject file)
    {
        FilePath = path;
        _file = file;
    }

    /// <summary>The settings in force; the empty ones until a host applies its own.</summary>
    public static ClientSettings Current { get; private set; } = Empty();

    /// <summary>Settings with nothing set and no file behind them.</summary>
    public static ClientSettings Empty() => new(null, new JsonObject());

    /// <summary>The file these settings were read from and are saved to; null for settings kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The game server's base address without a trailing slash; "" when none is set.</summary>
    public string Server { get; private set; } = "";

    /// <summary>The analytics server's base address without a trailing slash; "" when none is set.</summary>
    public string Analytics { get; private set; } = "";

    /// <summary>The key shared with the game server for request signatures. Never log it.</summary>
    public string SigningKey { get; private set; } = "";

    public string AdUnitRewarded { get; private set; } = DefaultAdUnitRewarded;
    public string AdUnitInterstitial { get; private set; } = DefaultAdUnitInterstitial;

    /// <summary>The settings file asks for the debug trace in the log.</summary>
    public bool Verbose { get; private set; }

    /// <summary>True when a game server address is set; otherwise the host starts its embedded server.</summary>
    public bool HasServer => Server.Length > 0;

    /// <summary>
    /// Reads "settings.json" from the data folder (a missing file is an empty one; an unreadable one
    /// is logged, kept aside as settings.json.corrupt and treated as empty), then applies the
    /// environment variables. <paramref name="environment"/> replaces the process environment in tests.
    /// </summary>
    public static ClientSettings Load(string dataDir, Func<string, string?>? environment = null, EngineLog? log = null)
    {
        var path = Path.Combine(dataDir, FileName);
        var file = new JsonObject();
        if (File.Exists(path))
        {
            try
            {
                file = JsonText.ParseFile(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                var aside = path + ".corrupt";
                try { File.Copy(path, aside, true); } catch (IOException) { }
                (log ?? World.Current.Log).Error($"Settings file {path} is unreadable ({e.Message}); kept as {aside}, starting without its values.");
                file = new JsonObject();
            }
        }
        var s = new ClientSettings(path, file);
        s.Server = Address(Read(file, ServerKey));
        s.Analytics = Address(Read(file, AnalyticsKey));
        s.SigningKey = Read(file, SigningKeyKey);
        var rewarded = Read(file, AdUnitRewardedKey);
        var inter = Read(file, AdUnitInterstitialKey);
        if (rewarded.Length > 0) s.AdUnitRewarded = rewarded;
        if (inter.Length > 0) s.AdUnitInterstitial = inter;
        s.Verbose = IsOn(file);

        environment ??= Environment.GetEnvironmentVariable;
        if (environment(ServerEnv) is { Length: > 0 } server) s.Server = Address(server);
        if (environment(AnalyticsEnv) is { Length: > 0 } analytics) s.Analytics = Address(analytics);
        if (environment(SigningKeyEnv) is { Length: > 0 } key) s.SigningKey = key;
        return s;
    }

    /// <summary>
    /// Whether the settings file in the data folder asks for the debug trace; read before anything is
    /// logged, so a file that does not read answers no here and is reported when the settings are loaded.
    /// </summary>
    public static bool VerboseIn(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            return File.Exists(path) && JsonText.ParseFile(File.ReadAllText(path)) is JsonObject file && IsOn(file);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private static bool IsOn(JsonObject file) =>
        file[VerboseKey] is JsonValue verbose && (verbose.TryGetValue<bool>(out var on) ? on : Read(file, VerboseKey) is "true" or "1");

    private static string Read(JsonObject file, string key) =>
        file[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text.Trim() : "";

    private static string Address(string url) => url.Trim().TrimEnd('/');

    /// <summary>The host's own values (its command line) over what the file and environment gave; null leaves a value as it is.</summary>
    public ClientSettings WithOverrides(string? server = null, string? analytics = null, string? signingKey = null)
    {
        if (!string.IsNullOrWhiteSpace(server)) Server = Address(server);
        if (!string.IsNullOrWhiteSpace(analytics)) Analytics = Address(analytics);
        if (!string.IsNullOrWhiteSpace(signingKey)) SigningKey = signingKey.Trim();
        return this;
    }

    /// <summary>
    /// For the embedded server: the signing key, made once at random (32 letters and digits) and stored
    /// in the settings file, which only the user may read.
    /// </summary>
    public string EnsureSigningKey()
    {
        if (SigningKey.Length > 0) return SigningKey;
        SigningKey = NewKey();
        _file[SigningKeyKey] = SigningKey;
        Save();
        return SigningKey;
    }

    /// <summary>Sets a value of the file (known or not) and writes the file back, the other keys unchanged.</summary>
    public void SetFileValue(string key, string value)
    {
        _file[key] = value;
        Save();
    }

    /// <summary>A value of the file by key, "" when absent or not a text (room for later settings).</summary>
    public string FileValue(string key) => Read(_file, key);

    private void Save()
    {
        if (FilePath == null) return;
        AtomicFile.WriteAllText(FilePath, _file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), privateToUser: true);
    }

    private static string NewKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(SigningKeyLength, 0, static (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    /// <summary>What is wrong with these settings, worded for the player's log; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var list = new List<string>();
        if (!HasServer) list.Add("no game server address (settings.json \"server\", " + ServerEnv + " or --server)");
        else if (!IsHttpUrl(Server)) list.Add($"the game server address '{Server}' is not an http or https address");
        if (Analytics.Length > 0 && !IsHttpUrl(Analytics)) list.Add($"the analytics address '{Analytics}' is not an http or https address");
        if (SigningKey.Length == 0) list.Add("no signing key (settings.json \"signing_key\" or " + SigningKeyEnv + ")");
        else if (!KeyShape().IsMatch(SigningKey)) list.Add("the signing key is not 32 letters and digits");
        return list;
    }

    private static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Puts these settings in force: the request layer's address and key, the analytics address, the default ad units.</summary>
    public void Apply()
    {
        Current = this;
        OrvanUtil.mainUrl = Server;
        OrvanUtil.urlSignAuthStr = SigningKey;
        BackStageAnalytics.domain = Analytics;
    }

    /// <summary>For logs: the addresses and whether a key is set, never the key itself.</summary>
    public override string ToString() =>
        $"server={(HasServer ? Server : "(none)")} analytics={(Analytics.Length > 0 ? Analytics : "(none)")} signing_key={(SigningKey.Length > 0 ? "(set)" : "(none)")}";
}
