/*
 * Records on the player what the client reports about advertising ids and install attribution.
 * MapSupportApi puts two POST routes under /api/support; each handler first reads its parameters
 * through req.Read, then hands ChangeAsync a callback that sets the values on the player and
 * builds the reply. New values replace the earlier ones, so the last report stands.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>Advertising and attribution ids, and the attribution verdict.</summary>
public static class SupportApi
{
    public static IEndpointRouteBuilder MapSupportApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGameRequests("/api/support");
        api.MapPost("/idfa_appsflyer_id", SaveIds);
        api.MapPost("/set_user_organic", SetOrganic);
        return app;
    }

    public static async Task<IResult> SaveIds(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (appsflyer, idfa) = req.Read(p => (p.Text("appsflyer_id", 200), p.Text("idfa", 200)));
        return await s.ChangeAsync(http, req, null, (player, _) =>
        {
            player.AppsflyerId = appsflyer;
            player.Idfa = idfa;
            return new JsonObject();
        }, ct);
    }

    public static async Task<IResult> SetOrganic(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (organic, media) = req.Read(p =>
        {
            var organic = p.Text("is_organic", 1);
            var media = p.Text("media_source", 200, required: false);
            // A one-character limit would still admit a value such as 2, so the two permitted ones
            // are spelled out. The flag stays text and is stored as 0 or 1, not as a boolean.
            if (organic is not ("0" or "1"))
            {
                p.Reject("is_organic must be 0 or 1");
            }
            return (organic, media);
        });
        return await s.ChangeAsync(http, req, "attribution", (player, _) =>
        {
            player.IsOrganic = organic;
            player.MediaSource = media;
            return new JsonObject { ["is_organic"] = player.IsOrganic };
        }, ct);
    }
}
