/*
 * Maps three POST routes for rewarded videos, each marked AppliesOnce, and hands the work to
 * ServerContext.ChangeAsync. A handler first reads its parameters through the request, then passes
 * in a named change that works on the player and the current time. StartVideo issues a ticket
 * under an id the game supplies, and AddBallsForVideo later names that id to get the balls.
 * RecordImpression grants nothing.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>Rewarded videos: the ticket a video starts with, balls for a video that has run, and the record of ad impressions.</summary>
public static class AdApi
{
    public static IEndpointRouteBuilder MapAdApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGameRequests("/api/ad");
        api.MapPost("/add_healthy_by_watch_ad", AddBallsForVideo).AppliesOnce();
        api.MapPost("/watch_ad", RecordImpression).AppliesOnce();
        api.MapPost("/ticket", StartVideo).AppliesOnce();
        return app;
    }

    public const string TicketParam = "ticket";

    /// <summary>A ticket as the game makes it: 32 hexadecimal digits.</summary>
    private static bool IsTicket(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigit);

    public static async Task<IResult> StartVideo(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (id, type) = req.Read(p =>
        {
            var id = p.Text(TicketParam, 32);
            var type = (int)p.Integer("type", 0, 100);
            if (!IsTicket(id))
            {
                p.Reject($"parameter \"{TicketParam}\" must be 32 hexadecimal digits");
            }
            return (id, type);
        });
        // The id is lowered here and again in AddBallsForVideo, so a ticket started as "AB..." and
        // claimed as "ab..." is looked up by one spelling.
        return await s.ChangeAsync(http, req, "video_ticket", (player, now) => VideoTickets.Issue(player, s.Config, id.ToLowerInvariant(), type, now), ct);
    }

    public static async Task<IResult> AddBallsForVideo(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        // The ticket may be absent and its form is not checked as in StartVideo; GrantBalls
        // receives the text as it came, lowered.
        var id = req.Read(p => p.Text(TicketParam, 32, required: false));
        return await s.ChangeAsync(http, req, "video_balls", (player, now) =>
        {
            // The reply below says granted whenever this call returns; only an exception from it
            // prevents that answer.
            VideoTickets.GrantBalls(player, s.Config, id.ToLowerInvariant(), now);
            return new JsonObject { ["recovery_num"] = s.Config.RecoveryNum, ["granted"] = true };
        }, ct);
    }

    public static async Task<IResult> RecordImpression(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var type = req.Read(p =>
        {
            p.Text("ad_source", 100);
            p.Text("network_id", 100);
            return (int)p.Integer("type", 0, 100);
        });
        // An impression is kept for the record; what a video pays is its ticket's grant.
        return await s.ChangeAsync(http, req, "ad_impression", (_, _) => new JsonObject { ["granted"] = false, ["type"] = type }, ct);
    }
}
