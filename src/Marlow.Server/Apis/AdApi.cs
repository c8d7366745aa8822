/*
 * Routes two posts under /api/ad to handlers that change the player inside
 * ServerContext.ChangeAsync, while Economy decides whether balls are paid. Either post may be the
 * one that completes a video, so both answer with "granted".
 */
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>Balls for a watched video and the record of ad impressions; a video pays once both have arrived.</summary>
public static class AdApi
{
    public static IEndpointRouteBuilder MapAdApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGameRequests("/api/ad");
        api.MapPost("/add_healthy_by_watch_ad", AddBallsForVideo).AppliesOnce();
        api.MapPost("/watch_ad", RecordImpression).AppliesOnce();
        return app;
    }

    public static async Task<IResult> AddBallsForVideo(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        return await s.ChangeAsync(http, req, "video_balls", (player, _) =>
        {
            var paid = Economy.VideoGrant(player, s.Config);
            // The configured recovery number is sent whether or not this call paid; only "granted"
            // tells the two cases apart.
            return new JsonObject { ["recovery_num"] = s.Config.RecoveryNum, ["granted"] = paid };
        }, ct);
    }

    public static async Task<IResult> RecordImpression(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        // The reads check the fields and leave any failure in p, so one test afterwards covers all
        // three. The two texts are only validated; type, from 0 to 100, is what goes on to
        // Economy.
        var p = req.Params();
        p.Text("ad_source", 100);
        p.Text("network_id", 100);
        var type = (int)p.Integer("type", 0, 100);
        if (p.Failure is { } f)
        {
            return s.Refuse(http.Request.Path, null, f);
        }
        return await s.ChangeAsync(http, req, "ad_impression", (player, _) =>
        {
            var paid = Economy.VideoImpression(player, s.Config, type);
            return new JsonObject { ["granted"] = paid };
        }, ct);
    }
}
