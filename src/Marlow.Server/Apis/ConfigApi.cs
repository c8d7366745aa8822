using Marlow.Server.Hosting;

namespace Marlow.Server.Apis;

/// <summary>The game configuration: boards, tables, cards, rules.</summary>
public static class ConfigApi
{
    public static IEndpointRouteBuilder MapConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/api/config").MapPost("/get", GetConfig);
        return app;
    }

    public static async Task<IResult> GetConfig(HttpContext http, ServerContext s, CancellationToken ct)
    {
        var (req, refused) = await s.AcceptAsync(http, withToken: true, ct);
        if (req is null)
        {
            return refused!;
        }
        var p = req.Params();
        p.Text("version", 20);
        if (p.Failure is { } f)
        {
            return s.Refuse(http.Request.Path, null, f);
        }
        return await s.ChangeAsync(http, req, null, (_, _) => s.Config.ConfigReply(), ct);
    }
}
