using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// Speaks to the server the way the game does: keys sorted, "key=value" joined by "&amp;" without
/// encoding, SHA-1 over token + pairs + key, the token in "Authorization".
/// </summary>
public sealed class GameClient(string baseUrl, string key, IPAddress? from = null) : IDisposable
{
    private readonly HttpClient _http = Http(from);

    /// <summary>
    /// A client whose connections leave from <paramref name="from"/> (any 127.x.y.z address reaches the
    /// server on 127.0.0.1), so a test can be two players at two addresses.
    /// </summary>
    public static HttpClient Http(IPAddress? from)
    {
        var handler = new SocketsHttpHandler();
        if (from is not null)
        {
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string BaseUrl { get; } = baseUrl;
    public string Token { get; set; } = "";
    public long UserId { get; private set; }

    public static string Join(IEnumerable<KeyValuePair<string, string>> args) =>
        string.Join("&", args.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    public static string Sign(string token, string pairs, string key) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(token + pairs + key)));

    public string Key { get; } = key;

    /// <summary>The requests that change a player's state: each carries a fresh report id unless the test says otherwise.</summary>
    public static readonly string[] ReportPaths =
    [
        "/api/money/add", "/api/item/add", "/api/slots/add_key", "/api/turntable/close", "/api/user/novice_level",
        "/api/ad/add_healthy_by_watch_ad", "/api/ad/watch_ad", "/api/draw/spin", "/api/ad/ticket",
    ];

    public static string NewReportId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string Body(Dictionary<string, string> args, string token, string? signature = null)
    {
        var all = new Dictionary<string, string>(args) { ["signature"] = signature ?? Sign(token, Join(args), Key) };
        return Join(all);
    }

    public async Task<JsonObject> PostAsync(string path, Dictionary<string, string>? args = null, bool withToken = true, string? signature = null, string? token = null,
        bool withReportId = true)
    {
        args = new Dictionary<string, string>(args ?? []);
        if (withReportId && ReportPaths.Contains(path))
        {
            args.TryAdd("report_id", NewReportId());
        }
        var t = token ?? (withToken ? Token : "");
        return await PostRawAsync(path, Body(args, t, signature), t);
    }

    /// <summary>Posts a body exactly as given, with the token in "Authorization" when there is one.</summary>
    public async Task<JsonObject> PostRawAsync(string path, string body, string t)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new StringContent(body, Encoding.UTF8),
        };
        req.Content.Headers.Remove("Content-Type");
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded;charset=utf-8");
        if (t.Length > 0)
        {
            req.Headers.TryAddWithoutValidation("Authorization", t);
        }
        using var resp = await _http.SendAsync(req);
        resp.EnsureSuccessStatusCode();
        RetryAfter = resp.Headers.RetryAfter?.Delta;
        return (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    /// <summary>The Retry-After of the last reply posted; null when it had none.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    public async Task<JsonObject> GetAsync(string path, Dictionary<string, string> args)
    {
        using var resp = await _http.GetAsync(BaseUrl + path + "?" + Body(args, "", null));
        resp.EnsureSuccessStatusCode();
        return (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    public static string Now(long offsetSeconds = 0) => (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + offsetSeconds).ToString(CultureInfo.InvariantCulture);

    public static Dictionary<string, string> LoginArgs(string timestamp, string timezone = "+00:00") => new()
    {
        ["bundle_id"] = "com.marlow.game", ["device_info"] = "desktop linux", ["language"] = "en", ["timestamp"] = timestamp,
        ["timezone"] = timezone, ["udid"] = "device-1", ["version"] = "15",
    };

    /// <summary>Guest login; keeps the token and user id as the game does.</summary>
    /// <summary>The device's zone as its logins name it, and its offset from UTC in seconds.</summary>
    public (string Name, long Seconds) Zone { get; set; } = ("+00:00", 0);

    public async Task<JsonObject> GuestLoginAsync(string? timestamp = null, string timezone = "+00:00")
    {
        var reply = await PostAsync("/api/user/guest", LoginArgs(timestamp ?? Now(), timezone), withToken: false);
        Ok(reply);
        Token = (string)reply["data"]!["authorization"]!;
        UserId = (long)reply["data"]!["user_id"]!;
        return reply;
    }

    public static Dictionary<string, string> Money(string money, string chips, string type = "0", string method = "0", string fixedStep = "0",
        string oncemore = "0", string lucky = "0", string knock = "0") => new()
    {
        ["chips"] = chips, ["fixed"] = fixedStep, ["is_knock_brick_turntable"] = lucky, ["is_oncemore"] = oncemore,
        ["knock_brick_num"] = knock, ["method"] = method, ["money"] = money, ["type"] = type, ["version"] = "15",
    };

    public static Dictionary<string, string> Item(string method, string num, string type, string fixedStep = "0", string oncemore = "0", string lucky = "0") => new()
    {
        ["fixed"] = fixedStep, ["is_knock_brick_turntable"] = lucky, ["is_oncemore"] = oncemore, ["method"] = method, ["num"] = num,
        ["type"] = type, ["version"] = "15",
    };

    /// <summary>The impression report of a rewarded video of the given ad type, as the game's ad manager sends it.</summary>
    public Task<JsonObject> ImpressionAsync(int adType = 2) => PostAsync("/api/ad/watch_ad",
        new() { ["ad_source"] = "pelto", ["network_id"] = "pelto_network", ["type"] = adType.ToString(CultureInfo.InvariantCulture) });

    /// <summary>A rewarded video starts: its ticket.</summary>
    public Task<JsonObject> VideoTicketAsync(string ticket, int adType = 2) => PostAsync("/api/ad/ticket",
        new() { ["ticket"] = ticket, ["type"] = adType.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// A watched video for balls: its ticket, its impression, then the grant; the grant's reply. The rule
    /// tests' configuration lets a video run in no time; a test of the video's length sets one.
    /// </summary>
    public async Task<JsonObject> BallVideoAsync()
    {
        var ticket = NewReportId();
        Ok(await VideoTicketAsync(ticket));
        Ok(await ImpressionAsync());
        return await PostAsync("/api/ad/add_healthy_by_watch_ad", new() { ["ticket"] = ticket });
    }

    /// <summary>A spin of the slot machine (or a once-more spin): the server's draw.</summary>
    public Task<JsonObject> SpinAsync(string kind = "slot", string clientSeed = "c0ffee") =>
        PostAsync("/api/draw/spin", new() { ["kind"] = kind, ["client_seed"] = clientSeed, ["version"] = "15" });

    /// <summary>The report the game sends when the reels or the wheel stop on a draw's prize (path and parameters), as the game words it.</summary>
    public static (string Path, Dictionary<string, string> Args) PrizeReport(JsonNode draw)
    {
        var type = (int)draw["reward_type"]!;
        var value = (string)draw["reward_value"]!;
        var step = Math.Max(0, (int)draw["step"]!).ToString(CultureInfo.InvariantCulture);
        var kind = (string)draw["kind"]!;
        var oncemore = kind == "oncemore" ? "1" : "0";
        var t = (type - 2).ToString(CultureInfo.InvariantCulture);
        var lucky = kind == "lucky" ? "1" : "0";
        var (path, args) = kind is "wheel" or "lucky" ? type switch
        {
            >= 3 and <= 5 => ("/api/money/add", Money("0", value, "2", "7", step, "0", lucky)),
            >= 6 and <= 8 => ("/api/money/add", Money(value, "0", "2", "8", step, "0", lucky)),
            2 => ("/api/item/add", Item("0", value, "1", step, "0", lucky)),
            _ => ("/api/item/add", Item(type.ToString(CultureInfo.InvariantCulture), value, "1", step, "0", lucky)),
        } : type switch
        {
            1 => ("/api/money/add", Money("0", "0", "1", "1", step, oncemore)),
            >= 3 and <= 5 => ("/api/money/add", Money("0", value, "1", t, step, oncemore)),
            >= 6 and <= 8 => ("/api/money/add", Money(value, "0", "1", t, step, oncemore)),
            9 => ("/api/money/add", Money("0", "0", "1", "0", step, oncemore)),
            2 => ("/api/item/add", Item("0", value, "0", step, oncemore)),
            _ => ("/api/item/add", Item(type.ToString(CultureInfo.InvariantCulture), value, "0", step, oncemore)),
        };
        args["draw_id"] = ((long)draw["draw_id"]!).ToString(CultureInfo.InvariantCulture);
        return (path, args);
    }

    /// <summary>A spin and the report of its prize; the draw's data.</summary>
    public async Task<JsonNode> SpinAndReportAsync(string kind = "slot")
    {
        var draw = Ok(await SpinAsync(kind))["data"]!;
        var (path, args) = PrizeReport(draw);
        Ok(await PostAsync(path, args));
        return draw;
    }

    /// <summary>A round whose shot clears the first newbie level: the server replays it perfect.</summary>
    public Task<JsonObject> PerfectRoundAsync() => CoinRoundAsync(6);

    /// <summary>A round report claiming the amounts with no shot: the server counts the round and pays nothing for blocks.</summary>
    public Task<JsonObject> RoundAsync(string money, string chips, string knock = "0") => PostAsync("/api/money/add", Money(money, chips, knock: knock));

    /// <summary>The coin of the rule tests' first newbie level: six on (2..4, 2..3), laid again each round while the level lasts.</summary>
    public const int LevelOneCoin = 20;

    /// <summary>An honest round on the first newbie level (no pass reported): its shot breaks that many of the coins and it claims their pay.</summary>
    public Task<JsonObject> CoinRoundAsync(int coins, string knock = "0", bool gate = false) => PostAsync("/api/money/add", CoinRound(coins, knock, gate));

    /// <summary>The report of such a round: the shot as the game sends it, the cells its replay breaks, their pay.</summary>
    public static Dictionary<string, string> CoinRound(int coins, string knock = "0", bool gate = false)
    {
        var (shot, record) = LevelOneShots.Breaking(coins, gate);
        var round = Money("0", (coins * LevelOneCoin).ToString(CultureInfo.InvariantCulture), knock: knock);
        round["broken"] = string.Join(";", record.Broken.Select(c => c.Column.ToString(CultureInfo.InvariantCulture) + "," + c.Row.ToString(CultureInfo.InvariantCulture)));
        round["shot"] = shot.Format();
        round["rules"] = "1";
        return round;
    }

    public static JsonObject Ok(JsonObject reply)
    {
        Assert.True((int)reply["code"]! == 0, "expected success, got " + reply.ToJsonString());
        return reply;
    }

    public static void Refused(JsonObject reply)
    {
        Assert.True((int)reply["code"]! != 0, "expected a refusal, got " + reply.ToJsonString());
        Assert.False(string.IsNullOrEmpty((string?)reply["message"]));
        // Every refusal tells the device the server's clock.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange((long?)reply["server_time"] ?? 0, now - 5, now + 5);
    }

    public async Task<(double Chips, double Money)> BalanceAsync()
    {
        var reply = Ok(await PostAsync("/api/user/auto_login", LoginArgs(Now(Zone.Seconds), Zone.Name)));
        var b = reply["data"]!["balance"]!;
        return ((double)b["chips"]!, (double)b["money"]!);
    }

    public void Dispose() => _http.Dispose();
}
