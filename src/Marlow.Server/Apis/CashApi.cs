using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Apis;

/// <summary>The player's withdrawal history.</summary>
public static class CashApi
{
    public static IEndpointRouteBuilder MapCashApi(this IEndpointRouteBuilder app)
    {
        app.MapGameRequests("/api/cash").MapPost("/apply_history", WithdrawHistory);
        return app;
    }

    public static async Task<IResult> WithdrawHistory(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        PlayerRecord player;
        try { player = await s.PlayerOfAsync(req, ct); }
        catch (RefusalException e) { return s.Refuse(http.Request.Path, null, e.Refusal); }
        var list = new JsonArray();
        foreach (var w in await s.Store.WithdrawalsAsync(player.Id, ct))
        {
            list.Add(PlayerView.Withdrawal(w));
        }
        return s.Ok(list, player);
    }
}
