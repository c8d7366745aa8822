/*
 * Applies the game's reports of money, items and slot keys to the player, and closes the free
 * turntable. Each handler reads its parameters, then runs a change through
 * ServerContext.ChangeAsync and answers with the values it touched. Slot and wheel reports go to
 * Economy with their claimed amounts, whereas a round's pay comes from RoundShot's count.
 * AddSpinKey draws on the keys owed in BoardState, one per request.
 */
using System.Text.Json.Nodes;
using Marlow.Rules.Protocol;
using Marlow.Server.Game;
using Marlow.Server.Hosting;
using Marlow.Server.Protocol;

namespace Marlow.Server.Apis;

/// <summary>Currency and item reports, slot keys and the free wheel.</summary>
public static class EconomyApi
{
    /// <summary>
    /// The ceiling for both money and chips in a money report; item amounts have their own, 10,000.
    /// </summary>
    private const decimal MaxAmount = 1_000_000_000m;

    public static IEndpointRouteBuilder MapEconomyApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGameRequests("/api");
        api.MapPost("/money/add", AddMoney).AppliesOnce();
        api.MapPost("/item/add", AddItem).AppliesOnce();
        api.MapPost("/slots/add_key", AddSpinKey).AppliesOnce();
        api.MapPost("/turntable/close", CloseFreeTurntable).AppliesOnce();
        return app;
    }

    /// <summary>
    /// The player's figures after a change, so it must be called once the change has been made;
    /// earlier it would report the old ones.
    /// </summary>
    private static JsonObject Balances(Storage.PlayerRecord p) => new()
    {
        ["balance"] = new JsonObject { ["chips"] = Money.ToNumber(p.Coins), ["money"] = Money.ToNumber(p.Dollars) },
        ["slots_key"] = p.SlotsKey,
        ["knock_brick_num"] = p.KnockBrickNum,
        ["knock_brick_turntable_status"] = p.LuckyStatus,
        ["fruits"] = PlayerView.Fruits(p),
    };

    public static async Task<IResult> AddMoney(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var (report, shot) = req.Read(p =>
        {
            // The upper bounds follow ReportCodes: type 2 is MoneyWheel and method 8 is
            // WheelDollars. A new code above them would be refused here until the bound is raised.
            var report = new MoneyReport(
                p.Amount("money", MaxAmount), p.Amount("chips", MaxAmount), (int)p.Integer("type", 0, 2), (int)p.Integer("method", 0, 8),
                (int)p.Integer("fixed", 0, 100_000), p.Flag("is_oncemore"), p.Flag("is_knock_brick_turntable"), (int)p.Integer("knock_brick_num", 0, 1_000_000),
                p.Integer(DrawApi.DrawIdParam, 0, long.MaxValue, required: false));
            p.Text("version", 20);
            return (report, RoundShot.Read(p));
        });
        (long Player, RoundCount Count)? counted = null;
        return await s.ChangeAsync(http, req, "money", (player, now) =>
        {
            // Slot and wheel reports end here. They leave counted null, so the applied callback
            // has nothing to tell, and the shot read above goes unused.
            if (report.Type != ReportCodes.MoneyRound)
            {
                Economy.ApplyMoney(player, s.Config, report, now);
                return Balances(player);
            }
            // A round pays what the server's replay of its shot breaks on the board it dealt, not what the report claims,
            // and only as fast as the game plays: its roll and the flow around it come out of the player's play time.
            Economy.CheckRoundClaim(s.Config, report);
            // Room is checked before the replay, but the time is taken only after it, because the
            // steps to charge for come from the replay's count.
            PlayCredit.CheckRoom(player, s.Settings.Pace, now);
            var board = new JsonObject();
            var count = RoundShot.Apply(player, s.Config, shot, board, replay: !s.Settings.UnverifiedRounds);
            PlayCredit.Take(player, s.Settings.Pace, count.Steps);
            // The claimed chips, money and brick count are replaced by the server's own; the
            // report's other values stay. The brick count stops at the lucky-free condition: with
            // a condition of 50, a player at 48 who gets 5 coin kills is set to 50, not 53.
            var paid = report with
            {
                Chips = count.Coins, Money = count.Dollars,
                KnockBrickNum = Math.Min(s.Config.LuckyFreeCondition, player.KnockBrickNum + count.CoinKills),
            };
            Economy.ApplyMoney(player, s.Config, paid, now);
            var reply = Balances(player);
            foreach (var (k, v) in board)
            {
                // A JsonNode can have only one parent, so a node still held by board must be
                // cloned before it joins the reply. A name that Balances also wrote is overwritten
                // by the board's value.
                reply[k] = v?.DeepClone();
            }
            reply["round"] = RoundShot.Figures(count, report, shot);
            counted = (player.Id, count);
            return reply;
        }, ct, applied: () =>
        {
            // Told once the round is applied, from the change's last run: a store may run a change more than once
            // (after a conflict, or before it finds the report's id applied already), and a repeat is not told again.
            if (counted is not var (id, c)) return;
            // The pay is settled by now; these branches only feed the replay log and the metrics.
            // An unverified round is sorted out first, so it is never counted as matched or
            // differed.
            if (c.Unverified is { } why)
            {
                s.Replays.NotReplayed(id, c.PlayedSeed, shot.ShotText, why);
                s.Metrics.RoundChecked("unverified");
            }
            else if (RoundShot.Differs(c, report, shot))
            {
                s.Replays.Mismatch(id, c.PlayedSeed, shot.ShotText, RoundShot.CellsText(shot.Claimed), RoundShot.CellsText(c.Broken));
                s.Metrics.RoundChecked("differed");
            }
            else
            {
                s.Replays.Match();
                s.Metrics.RoundChecked("matched");
            }
        });
    }

    public static async Task<IResult> AddItem(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        var report = req.Read(p =>
        {
            // Type 0 or 1 covers ItemSlot and ItemWheel. The draw id is optional when the request
            // is read.
            var report = new ItemReport((int)p.Integer("method", 0, 1000), p.Amount("num", 10_000), (int)p.Integer("type", 0, 1),
                (int)p.Integer("fixed", 0, 100_000), p.Flag("is_oncemore"), p.Flag("is_knock_brick_turntable"),
                p.Integer(DrawApi.DrawIdParam, 0, long.MaxValue, required: false));
            p.Text("version", 20);
            return report;
        });
        return await s.ChangeAsync(http, req, "item", (player, _) =>
        {
            Economy.ApplyItem(player, s.Config, report);
            return Balances(player);
        }, ct);
    }

    public const string NoPassMessage = "no gate pass of a replayed round waits for its key: a key comes only from a ball through the gate";

    public static async Task<IResult> AddSpinKey(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        return await s.ChangeAsync(http, req, "slot_key", (player, _) =>
        {
            // Only a negative setting means the machine is not offered; zero passes this check.
            if (s.Config.SlotsNeedKey < 0)
            {
                throw new RefusalException(Refusal.NotAllowed("the slot machine is not offered"));
            }
            // A key is paid only for a gate pass that the server's replay of a round found, once.
            var state = BoardState.Read(player);
            if (state.KeysOwed <= 0)
            {
                throw new RefusalException(Refusal.NotAllowed(NoPassMessage));
            }
            // One owed key becomes one held key within the same change: 2 owed and 0 held become 1
            // and 1. Write puts the lowered count back on the player; without it the same gate
            // pass could be paid again.
            state.KeysOwed -= 1;
            state.Write(player);
            player.SlotsKey += 1;
            return new JsonObject { ["slots_key"] = player.SlotsKey };
        }, ct);
    }

    public static async Task<IResult> CloseFreeTurntable(HttpContext http, GameRequest req, ServerContext s, CancellationToken ct)
    {
        return await s.ChangeAsync(http, req, "turntable_close", (player, _) =>
        {
            // The flag is set whatever it was before, so closing a turntable that is already
            // closed succeeds with the same answer.
            player.TurntableOpen = 0;
            return new JsonObject { ["is_turntable_open"] = 0 };
        }, ct);
    }
}
