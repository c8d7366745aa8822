using System.Buffers;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Protocol;
using Marlow.Server.Security;
using Marlow.Server.Storage;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Hosting;

/// <summary>Everything a handler needs: settings, configuration, store, tokens, clock, log.</summary>
public sealed class ServerContext(ServerSettings settings, GameConfig config, IGameStore store, TimeProvider time, ILogger<ServerContext> log,
    RefusalLog refusals, Throttles throttles, ServerMetrics metrics)
{
    // A game request is a few hundred bytes; the connection's own limit (KestrelLimits) is higher, so an
    // oversized one is still answered with a refusal.
    private const int MaxBody = 16 * 1024;

    public ServerSettings Settings { get; } = settings;
    public GameConfig Config { get; } = config;
    public IGameStore Store { get; } = store;
    public TokenService Tokens { get; } = new(settings.TokenSecret);
    public ILogger Log { get; } = log;
    public RefusalLog Refusals { get; } = refusals;
    public Throttles Throttles { get; } = throttles;
    public ServerMetrics Metrics { get; } = metrics;
    public TokenCache TokenPlayers { get; } = new();
    /// <summary>The rounds whose claim the replay did not bear out, and how often it did.</summary>
    public ReplayLog Replays { get; } = new(log, time);

    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    private int _playersRecorded;

    /// <summary>A player was made: the first one of a database without them is recorded in the settings, once.</summary>
    public void PlayerMade()
    {
        if (Settings.PlayersMade is not null || Interlocked.Exchange(ref _playersRecorded, 1) != 0)
        {
            return;
        }
        IReadOnlyList<string> warnings = [];
        MarlowServerHost.RecordPlayers(Settings, ref warnings);
        foreach (var w in warnings)
        {
            Log.LogWarning("{Warning}", w);
        }
    }

    public static async Task<string?> ReadRawAsync(HttpRequest request, CancellationToken ct)
    {
        if (HttpMethods.IsGet(request.Method))
        {
            var q = request.QueryString.Value ?? "";
            return q.StartsWith('?') ? q[1..] : q;
        }
        if (request.ContentLength > MaxBody)
        {
            return null;
        }
        // The body is gathered in the connection's own buffers and decoded once: a request allocates its
        // text and nothing the size of the limit.
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(ct);
            var buffer = read.Buffer;
            if (buffer.Length > MaxBody)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }
            if (read.IsCanceled)
            {
                throw new OperationCanceledException(ct);
            }
            if (read.IsCompleted)
            {
                var text = DecodeBody(buffer);
                reader.AdvanceTo(buffer.End);
                return text;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // UTF-8, a byte-order mark left out, as a text reader of the body would read it.
    private static string DecodeBody(in ReadOnlySequence<byte> body)
    {
        var start = body;
        if (body.Length >= 3)
        {
            Span<byte> head = stackalloc byte[3];
            body.Slice(0, 3).CopyTo(head);
            if (head.SequenceEqual(Utf8Bom)) start = body.Slice(3);
        }
        return Encoding.UTF8.GetString(start);
    }

    /// <summary>
    /// Reads and authenticates one request. Without <paramref name="withToken"/> the request is signed
    /// with the empty token, whatever header it carries; with it the "Authorization" token must name a player.
    /// </summary>
    public async Task<(GameRequest? Request, IResult? Refused)> AcceptAsync(HttpContext http, bool withToken, CancellationToken ct)
    {
        var path = http.Request.Path.Value;
        var raw = await ReadRawAsync(http.Request, ct);
        if (raw is null)
        {
            return (null, Refuse(path, null, Refusal.Parameter("request too large")));
        }
        var form = SignedForm.Parse(raw);
        var token = withToken ? TokenFrom(http.Request) : "";
        if (!form.VerifyAndSettle(token, Settings.SigningKey))
        {
            return (null, Refuse(path, null, new Refusal(ReplyCodes.BadSignature, "signature does not match")));
        }
        if (!withToken)
        {
            return (new GameRequest(form, null, ""), null);
        }
        if (token.Length == 0)
        {
            return (null, Refuse(path, null, new Refusal(ReplyCodes.BadToken, "missing authorization")));
        }
        var hash = TokenService.Hash(token);
        if (TokenPlayers.TryGet(hash, out var known))
        {
            return (new GameRequest(form, known, token), null);
        }
        var id = await Store.FindPlayerIdByTokenHashAsync(hash, ct);
        if (id is null)
        {
            return (null, Refuse(path, null, TokenRefused));
        }
        TokenPlayers.Remember(hash, id.Value);
        return (new GameRequest(form, id, token), null);
    }

    private static readonly Refusal TokenRefused = new(ReplyCodes.BadToken, "authorization not valid; please log in again");

    /// <summary>
    /// Checks the row read for a request against the request's token: the player found by a remembered
    /// token may since have been given another. A mismatch forgets the token and refuses it.
    /// </summary>
    public void Authenticate(PlayerRecord player, GameRequest req)
    {
        var hash = TokenService.Hash(req.Token);
        if (string.Equals(player.TokenHash, hash, StringComparison.Ordinal)) return;
        TokenPlayers.Forget(hash);
        throw new RefusalException(TokenRefused);
    }

    /// <summary>The requesting player's row, checked against the request's token (see <see cref="Authenticate"/>).</summary>
    public async Task<PlayerRecord> PlayerOfAsync(GameRequest req, CancellationToken ct)
    {
        var player = await Store.GetPlayerAsync(req.PlayerId!.Value, ct) ?? throw new RefusalException(TokenRefused);
        Authenticate(player, req);
        return player;
    }

    private static string TokenFrom(HttpRequest r)
    {
        var h = r.Headers.Authorization.ToString().Trim();
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? h[7..].Trim() : h;
    }

    public IResult Refuse(string? path, PlayerRecord? player, Refusal refusal)
    {
        Refusals.Count(path, refusal.Code, refusal.Message);
        return Envelope.Refuse(refusal, player is null ? null : PlayerView.Tag(player), Now);
    }

    public IResult Ok(JsonNode? data, PlayerRecord? player) => Envelope.Ok(data, player is null ? null : PlayerView.Tag(player), Now);

    /// <summary>
    /// Runs one change of the requesting player in a transaction and answers it: the day's refresh,
    /// the change, the report row. A refusal rolls it back and is answered with the unchanged player's tag.
    /// A report (a route marked <see cref="AppliesOnceExtensions.AppliesOnce"/>) must carry a report id; one already applied is answered
    /// with the reply it got then, and nothing changes.
    /// </summary>
    /// <param name="withdrawal">A withdrawal the change records, in its transaction (asked after the change has run).</param>
    /// <param name="applied">Called once the change is applied, not for a refusal nor a report applied before.</param>
    public async Task<IResult> ChangeAsync(HttpContext http, GameRequest req, string? reportKind, Func<PlayerRecord, long, JsonNode?> change, CancellationToken ct,
        Func<PlayerRecord, long, WithdrawalRecord?>? withdrawal = null, Action? applied = null)
    {
        var now = Now;
        var id = req.PlayerId!.Value;
        var path = http.Request.Path.Value;
        var endpoint = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Made before the change is queued: the store's writer runs only what needs the player's row.
        var detail = reportKind is null ? "" : Detail(req);
        // What the change credited, from its last run (a store may run it again after a conflict).
        (long Coins, long Dollars) credited = default;
        JsonNode? Change(PlayerRecord p)
        {
            Authenticate(p, req);
            Economy.DailyRefresh(p, Config, now);
            p.LastSeenAt = now;
            var (coins, dollars) = (p.Coins, p.Dollars);
            var d = change(p, now);
            credited = (p.Coins - coins, p.Dollars - dollars);
            return d;
        }
        try
        {
            if (AppliesOnceMetadata.On(http))
            {
                var reportId = req.Form[ReportId.Param];
                if (!ReportId.IsWellFormed(reportId))
                {
                    return Refuse(path, null, Refusal.Parameter($"missing or malformed parameter \"{ReportId.Param}\" (32 hexadecimal digits)"));
                }
                if (TooOld(req) is { } old)
                {
                    return Refuse(path, null, old);
                }
                JsonNode? reply = null;
                var answer = await Metrics.TimeDatabaseAsync("report", () => Store.ApplyReportAsync(id, ReportId.Canonical(reportId!), p =>
                {
                    reply = Change(p) ?? new JsonObject();
                    return new PlayerChange<string>
                    {
                        Result = reply.ToJsonString(), ReportKind = reportKind, ReportDetail = detail, NewWithdrawal = withdrawal?.Invoke(p, now),
                    };
                }, ct));
                if (answer.Repeated)
                {
                    Authenticate(answer.Player, req);
                    // A replayed request costs the log no more than a refused one.
                    Refusals.Count(path, ReplyCodes.Ok, "report applied before; answered again, nothing changed");
                }
                else
                {
                    Metrics.Paid(credited.Coins, credited.Dollars);
                    Metrics.ReportApplied(endpoint, clock.Elapsed);
                    applied?.Invoke();
                }
                // A first answer goes out as built; a repeat as it was kept.
                return Envelope.Ok(answer.Repeated ? JsonNode.Parse(answer.Reply) : reply, PlayerView.Tag(answer.Player), Now, answer.Repeated ? ReportId.AlreadyApplied : Envelope.OkMessage);
            }
            var (data, player) = await Metrics.TimeDatabaseAsync("change", () => Store.ChangePlayerAsync(id, p =>
            {
                var d = Change(p);
                return new PlayerChange<(JsonNode?, PlayerRecord)> { Result = (d, p), ReportKind = reportKind, ReportDetail = detail };
            }, ct));
            Metrics.Paid(credited.Coins, credited.Dollars);
            applied?.Invoke();
            return Ok(data, player);
        }
        catch (RefusalException e)
        {
            if (e.Refusal.RetryAfter is { } seconds)
            {
                http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            // A refused token shows nothing of the row it led to.
            return Refuse(path, e.Refusal.Code == ReplyCodes.BadToken ? null : await Store.GetPlayerAsync(id, ct), e.Refusal);
        }
    }

    /// <summary>
    /// A report that waited longer than the server keeps its records of reports: whether it was applied
    /// cannot be told any more, so it is refused for good. A game that sends no age is taken as fresh.
    /// </summary>
    private Refusal? TooOld(GameRequest req)
    {
        if (req.Form[ReportId.AgeParam] is not { } text)
        {
            return null;
        }
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var age))
        {
            return Refusal.Parameter($"malformed parameter \"{ReportId.AgeParam}\" (whole seconds)");
        }
        return age > Settings.ReportRetentionSeconds
            ? new Refusal(ReplyCodes.ReportTooOld, $"this report waited {age / 86_400} days; the server keeps its records of reports {Settings.ReportRetentionDays} days, so it is not applied")
            : null;
    }

    /// <summary>The report's parameters as kept for the record: the signature is left out.</summary>
    private static string Detail(GameRequest req)
    {
        var o = new JsonObject();
        foreach (var (k, v) in req.Form.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            o[k] = v.Length > 200 ? v[..200] : v;
        }
        return o.ToJsonString();
    }
}
