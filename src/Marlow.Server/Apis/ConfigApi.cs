/*
 * Serves the game configuration from one POST route, running the reply through the same
 * ChangeAsync path as the other game requests.
 */
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>The game configuration: boards, tables, cards, rules.</summary>
public static class ConfigApi
{
    public static IEndpointRouteBuilder MapConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGameRequests("/api/config").MapPost("/get", GetConfig);
        return app;
    }

    public static async Task<IResult> GetConfig(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        // The version is read and its value dropped; ConfigReply takes no version.
        req.Read(p => p.Text("version", 20));
        return await s.ChangeAsync(http, req, null, (_, _) => s.Config.ConfigReply(), ct);
    }
}
