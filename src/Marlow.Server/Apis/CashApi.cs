/*
 * Serves a player's withdrawals as a JSON array: one POST route loads the stored records, turns
 * each into its reply form through PlayerView, and sends the player record along with the list.
 */
using System.Text.Json.Nodes;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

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
        // Throws when the request carries no player id, so this handler must run only for an
        // identified player.
        var id = req.PlayerId!.Value;
        var list = new JsonArray();
        foreach (var w in await s.Store.WithdrawalsAsync(id, ct))
        {
            list.Add(PlayerView.Withdrawal(w));
        }
        return s.Ok(list, await s.Store.GetPlayerAsync(id, ct));
    }
}
