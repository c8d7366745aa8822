using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marlow.Rules.Draws;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// The server's draws of the slot machine and the wheel. Each player has a secret seed for the next draw, of which
/// only the hash is shown beforehand (at login and in every draw's reply); a spin brings the game's own
/// seed, the draw runs the shared rules on both seeds, and its reply reveals the seed, so the player can
/// check that the prize follows from the seed that was promised. The drawn prize waits on the player
/// until the report of it arrives, and only a report of exactly that prize is paid.
/// </summary>
public static class ServerDraws
{
    private static RefusalException Refuse(string message) => new(Refusal.NotAllowed(message));

    /// <summary>A fresh seed: 256 random bits in hexadecimal.</summary>
    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>The hash of the player's next seed, made first if the player has none yet.</summary>
    public static string NextHash(PlayerRecord p)
    {
        if (p.DrawSeed.Length == 0) p.DrawSeed = NewSeed();
        return DrawRandom.Commit(p.DrawSeed);
    }

    /// <summary>
    /// Whether the player may spin the perfect wheel: the server's replay of the last round found it
    /// perfect, and no wheel has been spun since.
    /// </summary>
    public static bool PerfectWheelAllowed(PlayerRecord p) => p.LastRoundPerfect && p.LastWheelRound < p.Rounds;

    /// <summary>
    /// One spin of the kind: what it costs is taken (keys, the once-more offer, the perfect round's wheel,
    /// the earned lucky-free wheel, a video run out for the multiplier), the prize is drawn from the player's
    /// seed and the game's, and a new seed is promised by its hash. The reply carries it all; a refusal
    /// changes nothing. The multiplier is paid at once: it names no prize for a report to settle.
    /// </summary>
    public static JsonObject Spin(PlayerRecord p, GameConfig c, string kind, string clientSeed, string ticket = "", long now = 0)
    {
        FixedReward? fixedPrize = null;
        switch (kind)
        {
            case DrawKinds.Slot or DrawKinds.Oncemore:
                if (c.SlotsNeedKey < 0) throw Refuse("the slot machine is not offered");
                if (kind == DrawKinds.Oncemore && !p.OncemorePending) throw Refuse("no once-more spin was offered");
                if (kind == DrawKinds.Slot && p.SlotsKey < c.SlotsNeedKey)
                {
                    throw Refuse($"a spin costs {c.SlotsNeedKey.ToString(CultureInfo.InvariantCulture)} keys and {p.SlotsKey.ToString(CultureInfo.InvariantCulture)} are left");
                }
                fixedPrize = p.SlotFixedNext <= c.FixedSlot.Count ? c.FixedSlot[p.SlotFixedNext - 1] : null;
                break;
            case DrawKinds.Wheel:
                if (!PerfectWheelAllowed(p)) throw Refuse("the perfect wheel follows a perfect round, once");
                fixedPrize = p.WheelFixedNext <= c.FixedTurntable.Count ? c.FixedTurntable[p.WheelFixedNext - 1] : null;
                break;
            case DrawKinds.Lucky:
                if (c.LuckyFreeMode != 1 || p.LuckyStatus != 1) throw Refuse("the lucky-free wheel has not been earned");
                break;
            case DrawKinds.AdDouble:
                if (p.Rounds == 0 || BoardState.Read(p).Multiplied) throw Refuse("no round's pay waits for a multiplier: one video multiplies one round, once");
                if (p.AdChances <= 0) throw Refuse("no more rewarded videos today");
                VideoTickets.Take(p, c, ticket, VideoTickets.MultiplierVideoType, "multiplier", now);
                break;
            default:
                throw new RefusalException(Refusal.Parameter($"\"{kind}\" is not a kind of draw"));
        }
        var seed = p.DrawSeed.Length > 0 ? p.DrawSeed : NewSeed();
        var userMoney = (decimal)p.Dollars / Money.Scale;
        var outcome = PrizeDraw.Draw(c.DrawTables, kind, userMoney,
                          fixedPrize is null ? null : new FixedPrize(fixedPrize.RewardType, fixedPrize.RewardValue, fixedPrize.Step),
                          new DrawRandom(seed, clientSeed, kind))
                      ?? throw Refuse($"the {kind} table has nothing to draw at a balance of {userMoney.ToString(CultureInfo.InvariantCulture)}");
        PayUnreported(p);
        switch (kind)
        {
            case DrawKinds.Slot:
                p.SlotsKey -= c.SlotsNeedKey;
                p.OncemorePending = outcome.Type == PrizeTypes.None;
                break;
            case DrawKinds.Oncemore:
                p.OncemorePending = false;
                break;
            case DrawKinds.Wheel:
                p.LastWheelRound = p.Rounds;
                // The wheel reports no event prize: the server's own draw tells it the next board is the event's.
                if (outcome.Type == PrizeTypes.EventDollarcoin) BoardKeeper.EventWon(p);
                break;
            case DrawKinds.Lucky:
                p.LuckyStatus = 2;
                break;
            case DrawKinds.AdDouble:
                p.AdChances -= 1;
                break;
        }
        if (outcome.Step > 0)
        {
            if (DrawKinds.IsSlot(kind)) p.SlotFixedNext += 1;
            else p.WheelFixedNext += 1;
        }
        p.DrawCount += 1;
        p.DrawSeed = NewSeed();
        var draw = new JsonObject
        {
            ["draw_id"] = p.DrawCount,
            ["kind"] = kind,
            ["reward_type"] = outcome.Type,
            ["reward_value"] = outcome.Value.ToString(CultureInfo.InvariantCulture),
            ["step"] = outcome.Step,
        };
        if (kind == DrawKinds.AdDouble) Multiply(p, outcome.Value, draw);
        else p.OpenDraw = draw.ToJsonString();
        draw["seed"] = seed;
        draw["hash"] = DrawRandom.Commit(seed);
        draw["client_seed"] = clientSeed;
        draw["user_money"] = userMoney.ToString(CultureInfo.InvariantCulture);
        draw["next_hash"] = DrawRandom.Commit(p.DrawSeed);
        draw["slots_key"] = p.SlotsKey;
        if (DrawKinds.IsSlot(kind) && outcome.Type == PrizeTypes.Seven)
        {
            draw["jackpot"] = new JsonObject { ["cash_id"] = JackpotCashId, ["name"] = JackpotName, ["out_amount"] = c.JackpotDollars.ToString(CultureInfo.InvariantCulture) };
        }
        if (kind is DrawKinds.Wheel or DrawKinds.Lucky)
        {
            var sectors = new JsonArray();
            foreach (var row in outcome.Sectors)
            {
                sectors.Add(new JsonObject
                {
                    ["reward_type"] = row.Type, ["reward_value"] = row.Value.ToString(CultureInfo.InvariantCulture),
                    ["reward_weight"] = row.Weight, ["show_weight"] = row.ShowWeight,
                });
            }
            draw["sectors"] = sectors;
            draw["knock_brick_turntable_status"] = p.LuckyStatus;
        }
        return draw;
    }

    /// <summary>
    /// The last round's pay times the drawn ratio: what it adds beyond the round's own pay is paid now, to
    /// the server's millionth, and the round can be multiplied no more.
    /// </summary>
    private static void Multiply(PlayerRecord p, decimal ratio, JsonObject draw)
    {
        var state = BoardState.Read(p);
        var extra = Math.Max(0m, ratio - 1m);
        var coins = Money.ToMicros(state.LastCoins * extra);
        var dollars = Money.ToMicros(state.LastDollars * extra);
        p.Coins += coins;
        p.Dollars += dollars;
        state.Multiplied = true;
        state.Write(p);
        draw["chips"] = Money.ToNumber(coins);
        draw["money"] = Money.ToNumber(dollars);
    }

    /// <summary>The game's own 777 card, which only three sevens on the reels can win.</summary>
    public const int JackpotCashId = 1002;
    public const int JackpotFreezeType = 102;

    public const string JackpotName = "777 jackpot";

    /// <summary>
    /// The withdrawal of a jackpot the draw just won: the 777 card's payout, waiting for the operator as a
    /// card claimed on the cash-out page does, recorded in the draw's own transaction, so once per draw.
    /// It takes nothing from the player's balances and names no payout address: the operator settles it on
    /// the status page, where it shows with the player's id.
    /// </summary>
    public static WithdrawalRecord? Jackpot(PlayerRecord p, GameConfig c, JsonNode? draw, long now) =>
        draw?["jackpot"] is null
            ? null
            : new WithdrawalRecord(0, p.Id, JackpotCashId, JackpotFreezeType, 0, "", WithdrawalStatus.Waiting, now, now, "USD", JackpotName,
                Money.ToMicros(c.JackpotDollars));

    private sealed record Open(long Id, string Kind, int Type, decimal Value, int Step);

    private static Open? ReadOpen(PlayerRecord p)
    {
        if (p.OpenDraw.Length == 0 || JsonNode.Parse(p.OpenDraw) is not JsonObject o) return null;
        return new Open((long)o["draw_id"]!, (string)o["kind"]!, (int)o["reward_type"]!,
            decimal.Parse((string)o["reward_value"]!, NumberStyles.Float, CultureInfo.InvariantCulture), (int)o["step"]!);
    }

    /// <summary>
    /// A draw whose report never came (the game ended while its reels turned) is paid when the next
    /// draw replaces it: the game sends a draw's report before its next spin, so this is never a second
    /// payment. The next reply's balances show it.
    /// </summary>
    private static void PayUnreported(PlayerRecord p)
    {
        if (ReadOpen(p) is not { } open) return;
        p.OpenDraw = "";
        if (PrizeTypes.IsCoin(open.Type)) p.Coins += Money.ToMicros(open.Value);
        else if (PrizeTypes.IsDollar(open.Type)) p.Dollars += Money.ToMicros(open.Value);
        else if (open.Type == PrizeTypes.Ball) p.DiceExtra += (int)decimal.Truncate(open.Value);
        else if (PrizeTypes.IsFruit(open.Type)) Economy.AddFruits(p, open.Type, (int)decimal.Truncate(open.Value));
    }

    /// <summary>
    /// The report of a prize: it must name the prize of the player's open draw of that kind (its type
    /// matched by <paramref name="typeMatches"/>, its amount, its fixed step), which it then closes.
    /// Blanks and sevens carry no amount. Anything else is refused and pays nothing.
    /// </summary>
    public static void Settle(PlayerRecord p, string kind, Func<int, bool> typeMatches, decimal value, int fixedStep, long drawId)
    {
        var open = ReadOpen(p);
        if (open is null || open.Kind != kind) throw Refuse($"no {kind} draw of the server waits for this report");
        if (drawId > 0 && drawId != open.Id) throw Refuse($"draw {drawId.ToString(CultureInfo.InvariantCulture)} is not the open draw");
        var amountless = open.Type is PrizeTypes.None or PrizeTypes.Seven;
        if (!typeMatches(open.Type) || (!amountless && !Money.SameAmount(value, open.Value)) || (fixedStep > 0 ? fixedStep != open.Step : open.Step > 0))
        {
            throw Refuse($"the server drew {open.Value.ToString(CultureInfo.InvariantCulture)} of type {open.Type.ToString(CultureInfo.InvariantCulture)} (step {open.Step.ToString(CultureInfo.InvariantCulture)}); this report names another prize");
        }
        p.OpenDraw = "";
    }
}
