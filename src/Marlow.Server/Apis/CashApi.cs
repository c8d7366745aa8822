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
        var id = req.PlayerId!.Value;
        var list = new JsonArray();
        // A refusal carries the operator's reason, so the game's history can say why.
        var reasons = await s.Store.WithdrawalReasonsAsync(id, ct);
        foreach (var w in await s.Store.WithdrawalsAsync(id, ct))
        {
            var record = PlayerView.Withdrawal(w);
            if (reasons.TryGetValue(w.Id, out var reason) && reason.Length > 0)
            {
                record["reason"] = reason;
            }
            list.Add(record);
        }
        return s.Ok(list, await s.Store.GetPlayerAsync(id, ct));
    }
}
