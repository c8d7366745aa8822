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
        // A refusal carries the operator's reason, so the game's history can say why.
        var reasons = await s.Store.WithdrawalReasonsAsync(player.Id, ct);
        foreach (var w in await s.Store.WithdrawalsAsync(player.Id, ct))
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
        var tag = PlayerView.Tag(player);
        tag["balance"] = PlayerView.Balance(player);
        tag["fruits"] = PlayerView.Fruits(player);
        return Envelope.Ok(list, tag, s.Now);
    }
}
