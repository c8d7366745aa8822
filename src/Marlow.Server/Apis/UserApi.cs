/*
 * Brings a device into the game: a version check, a guest login that creates the player, a token
 * login that resumes one, and the step from one newbie level to the next. Both logins go through
 * ReadLogin, which refuses a stale timestamp before a player is created or changed, and answer
 * through LoginReply. The guest login stores a new record, while the token login and the level
 * pass alter an existing player inside a ChangeAsync callback.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;
using Marlow.Server.Security;
using Marlow.Rules.Protocol;

namespace Marlow.Server.Apis;

/// <summary>Version check, logins and newbie progress.</summary>
public static class UserApi
{
    public static IEndpointRouteBuilder MapUserApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGameRequests("/api");
        // A device has no token until the guest login hands one out, so this route and the next
        // are signed with an empty one.
        api.MapGet("/upgrade/check", CheckVersion).SignedWithEmptyToken();
        api.MapPost("/user/guest", GuestLogin).SignedWithEmptyToken().LimitGuestLogins();
        api.MapPost("/user/auto_login", TokenLogin);
        api.MapPost("/user/novice_level", NewbieLevelPass).AppliesOnce();
        return app;
    }

    private sealed record DeviceParams(string BundleId, string DeviceInfo, string Language, long Timestamp, string Timezone, string Udid);

    private static DeviceParams ReadDevice(ParamReader p) => new(
        p.Text("bundle_id", 200), p.Text("device_info", 1000), p.Text("language", 64),
        p.Integer("timestamp", 0, 100_000_000_000), p.Text("timezone", 64), p.Text("udid", 200));

    /// <summary>The device's clock offset if its timestamp is fresh; null when stale.</summary>
    private static long? FreshOffset(ServerContext s, long timestamp, string timezone)
    {
        var now = s.Now;
        var window = s.Settings.TimestampWindowSeconds;
        // A readable time zone settles the matter: a timestamp stale under it is refused even if
        // another zone would make it fresh. Only an unreadable zone falls back to trying any zone,
        // and the offset found that way is then taken as the device's.
        if (Freshness.TryReadZone(timezone, now, out var zone))
        {
            return Freshness.IsFresh(timestamp, now, zone, window) ? zone : null;
        }
        return Freshness.IsFreshAnyZone(timestamp, now, window, out var guessed) ? guessed : null;
    }

    private static readonly Refusal Stale = new(ReplyCodes.StaleTimestamp, "request timestamp is too old or too far ahead; check the device clock");

    public static async Task<IResult> CheckVersion(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var timestamp = req.Read(p =>
        {
            p.Text("bundle_id", 200);
            var timestamp = p.Integer("timestamp", 0, 100_000_000_000);
            p.Text("udid", 200);
            p.Text("version", 20);
            return timestamp;
        });
        // No time zone is read for this request, so a timestamp fresh in any zone passes.
        if (!Freshness.IsFreshAnyZone(timestamp, s.Now, s.Settings.TimestampWindowSeconds, out _))
        {
            return s.Refuse(http.Request.Path, null, Stale);
        }
        var c = s.Config;
        return s.Ok(new JsonObject { ["upgrade"] = c.Upgrade, ["version"] = c.UpgradeVersion, ["url"] = c.UpgradeUrl }, null);
    }

    /// <summary>
    /// What both logins check after the signature: the device parameters and the version, and a
    /// timestamp that is fresh for the device's time zone, whose offset is returned.
    /// </summary>
    private static (DeviceParams Device, long Offset) ReadLogin(GameRequest req, ServerContext s)
    {
        var device = req.Read(p =>
        {
            var device = ReadDevice(p);
            p.Text("version", 20);
            return device;
        });
        // An offset of 0 is a valid result and matches the pattern; only null, meaning stale,
        // throws.
        return FreshOffset(s, device.Timestamp, device.Timezone) is { } offset ? (device, offset) : throw new RefusalException(Stale);
    }

    public static async Task<IResult> GuestLogin(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (device, offset) = ReadLogin(req, s);
        var now = s.Now;
        // The record gets the token's hash and nonce; the plain token goes out in the reply.
        var (token, nonce) = s.Tokens.NewToken();
        var player = Economy.NewPlayer(s.Config, now);
        player.TokenHash = TokenService.Hash(token);
        player.TokenNonce = nonce;
        player.Udid = device.Udid;
        player.BundleId = device.BundleId;
        player.TzOffset = offset;
        // The seed is set before the player is stored, because LoginReply runs afterwards and
        // would otherwise have NextSeed make one on a record already written.
        BoardKeeper.FirstSeed(player, s.Settings.FirstBoardSeed);
        PlayCredit.Start(player, s.Settings.Pace, now);
        player = await s.Store.CreatePlayerAsync(player, ct);
        s.PlayerMade();
        s.Log.LogInformation("new guest player {Player}", player.Id);
        var paid = await s.Store.RecentPaidWithdrawalsAsync(PlayerView.TickerLength, ct);
        return s.Ok(LoginReply(player, s.Config, token, now, paid), player);
    }

    public static async Task<IResult> TokenLogin(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (_, offset) = ReadLogin(req, s);
        // Fetched up front because the change callback is synchronous and cannot await the store.
        var paid = await s.Store.RecentPaidWithdrawalsAsync(PlayerView.TickerLength, ct);
        return await s.ChangeAsync(http, req, "login", (player, now) =>
        {
            player.TzOffset = offset;
            return LoginReply(player, s.Config, req.Token, now, paid);
        }, ct);
    }

    /// <summary>The login's data, with the board the server keeps and the seed of the next deal.</summary>
    private static JsonObject LoginReply(Storage.PlayerRecord player, GameConfig c, string token, long now, IReadOnlyList<Storage.WithdrawalRecord> paid)
    {
        var reply = PlayerView.Login(player, c, token, now, paid);
        BoardKeeper.Describe(player, reply);
        return reply;
    }

    public static async Task<IResult> NewbieLevelPass(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        return await s.ChangeAsync(http, req, "newbie", (player, _) =>
        {
            // With 3 levels, a pass at level 3 moves the player to 4, which stands for all passed
            // and is refused here.
            if (player.NewbieLevel > s.Config.NewbieLevelCount)
            {
                throw new RefusalException(Refusal.NotAllowed("every newbie level is passed"));
            }
            // A pass needs a round counted since the last one: with LastPassRound 4 and Rounds 4
            // it is refused; with Rounds 5 it succeeds and LastPassRound becomes 5, so an
            // immediate second call is refused.
            if (player.LastPassRound >= player.Rounds)
            {
                throw new RefusalException(Refusal.NotAllowed("no round has been played on this level"));
            }
            player.NewbieLevel += 1;
            // Economy.InLesson counts a level's tries from this mark, so moving it gives the new
            // level its full number.
            player.LastPassRound = player.Rounds;
            return new JsonObject { ["current_level"] = player.NewbieLevel };
        }, ct);
    }
}
