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
        // The balances and fruits ride along in the tag, so a withdrawal made or settled since shows in the
        // game's counters in the same moment as in its history.
        var player = await s.Store.GetPlayerAsync(id, ct);
        JsonObject? tag = null;
        if (player is not null)
        {
            tag = PlayerView.Tag(player);
            tag["balance"] = PlayerView.Balance(player);
            tag["fruits"] = PlayerView.Fruits(player);
        }
        return Envelope.Ok(list, tag, s.Now);
    }
}
