using Marlow.Rules.Draws;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>
/// The server's draws: a spin of the slot machine, a once-more spin, the perfect wheel, the lucky-free wheel,
/// and the multiplier of the last round's pay that a rewarded video earns.
/// </summary>
public static class DrawApi
{
    public const string SpinPath = "/api/draw/spin";
    public const string KindParam = "kind";
    public const string ClientSeedParam = "client_seed";
    /// <summary>The draw a prize report names.</summary>
    public const string DrawIdParam = "draw_id";

    public static IEndpointRouteBuilder MapDrawApi(this IEndpointRouteBuilder app)
    {
        app.MapGameRequests("/api/draw").MapPost("/spin", Spin).AppliesOnce();
        return app;
    }

    public static async Task<IResult> Spin(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (kind, clientSeed, ticket) = req.Read(p =>
        {
            var kind = p.Text(KindParam, 16);
            var clientSeed = p.Text(ClientSeedParam, 64);
            // The multiplier's draw names the video that paid for it.
            var ticket = p.Text(AdApi.TicketParam, 32, required: false).ToLowerInvariant();
            p.Text("version", 20);
            if (!DrawKinds.IsKnown(kind) || clientSeed.Length == 0 || !clientSeed.All(char.IsAsciiLetterOrDigit))
            {
                p.Reject($"\"{KindParam}\" must be slot, oncemore, wheel, lucky or ad_double and \"{ClientSeedParam}\" letters and digits");
            }
            return (kind, clientSeed, ticket);
        });
        System.Text.Json.Nodes.JsonObject? drawn = null;
        return await s.ChangeAsync(http, req, "draw", (player, now) =>
        {
            // PlayerView.Login may not have made the seed of a player older than the draws.
            ServerDraws.NextHash(player);
            drawn = ServerDraws.Spin(player, s.Config, kind, clientSeed, ticket, now);
            drawn["balance"] = new System.Text.Json.Nodes.JsonObject { ["chips"] = Money.ToNumber(player.Coins), ["money"] = Money.ToNumber(player.Dollars) };
            return drawn;
        }, ct, withdrawal: (player, now) => ServerDraws.Jackpot(player, s.Config, drawn, now));
    }
}
