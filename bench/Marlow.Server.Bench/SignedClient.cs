using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>
/// One player speaking to the game server as the game does (keys sorted, SHA-1 over token + pairs + key,
/// the token in "Authorization", a fresh report id on every request), or as a forged client holding the
/// key does: it signs whatever it chooses to send.
/// </summary>
public sealed class SignedClient(HttpClient http, string baseUrl, string key)
{
    public string Token { get; private set; } = "";
    public long UserId { get; private set; }
    /// <summary>The last reply's Retry-After, in seconds; null when it had none.</summary>
    public int? RetryAfter { get; private set; }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private string Body(Dictionary<string, string> args)
    {
        static string Join(IEnumerable<KeyValuePair<string, string>> p) =>
            string.Join("&", p.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key + "=" + x.Value));
        var sig = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Token + Join(args) + key)));
        return Join(new Dictionary<string, string>(args) { ["signature"] = sig });
    }

    public async Task<JsonObject> PostAsync(string path, Dictionary<string, string>? args = null)
    {
        var all = new Dictionary<string, string>(args ?? []) { ["report_id"] = NewId() };
        using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(Body(all)) };
        if (Token.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", Token);
        using var resp = await http.SendAsync(req);
        RetryAfter = resp.Headers.RetryAfter?.Delta is { } wait ? (int)wait.TotalSeconds : null;
        return (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    public async Task<JsonObject> LoginAsync(long now)
    {
        var reply = await PostAsync("/api/user/guest", new()
        {
            ["bundle_id"] = "bench", ["device_info"] = "bench", ["language"] = "en", ["timezone"] = "+00:00", ["udid"] = "bench",
            ["timestamp"] = now.ToString(CultureInfo.InvariantCulture), ["version"] = "15",
        });
        Token = (string)reply["data"]!["authorization"]!;
        UserId = (long)reply["data"]!["user_id"]!;
        return reply;
    }

    public static bool Ok(JsonObject reply) => (int)reply["code"]! == 0;

    /// <summary>A money report's parameters as the game words them.</summary>
    public static Dictionary<string, string> Money(string money, string chips, string type = "0", string method = "0", string knock = "0") => new()
    {
        ["chips"] = chips, ["fixed"] = "0", ["is_knock_brick_turntable"] = "0", ["is_oncemore"] = "0", ["knock_brick_num"] = knock,
        ["method"] = method, ["money"] = money, ["type"] = type, ["version"] = "15",
    };
}
