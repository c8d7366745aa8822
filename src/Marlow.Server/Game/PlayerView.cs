/*
 * Turns stored player, configuration and withdrawal records into the JSON the game reads. Login
 * builds the largest reply and calls Balance, Fruits, FixedList and NoticeLight for its parts,
 * while Tag and Withdrawal shape smaller ones. Amounts kept as micro-units leave here as plain
 * numbers through Money.ToNumber. The code only reads its records, except that Login can give the
 * player a draw seed through ServerDraws.NextHash.
 */
using System.Text.Json.Nodes;
using Marlow.Rules.Notices;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>What the game reads about a player: the reply tag, the login reply, the history.</summary>
public static class PlayerView
{
    public static JsonObject Tag(PlayerRecord p) => new()
    {
        ["dice_lifestamp"] = p.DiceLifestamp,
        ["dice_extra"] = p.DiceExtra,
        ["opportunity_ad_healthy"] = p.AdChances,
    };

    /// <summary>
    /// Coins go out as "chips" and dollars as "money"; 1,500,000 micros become 1.5.
    /// </summary>
    public static JsonObject Balance(PlayerRecord p) => new() { ["chips"] = Money.ToNumber(p.Coins), ["money"] = Money.ToNumber(p.Dollars) };

    public static JsonObject Fruits(PlayerRecord p)
    {
        // Stored JSON that is not an object, such as the text null, counts as no fruits; malformed
        // text throws.
        var stored = JsonNode.Parse(p.FruitsJson) as JsonObject ?? new JsonObject();
        var all = new JsonObject();
        // Both ends are included, so the result has the 25 keys "101" to "125"; stored keys
        // outside that range are dropped.
        for (var t = RewardTypes.FirstFruit; t <= RewardTypes.LastFruit; t++)
        {
            var key = t.ToString(System.Globalization.CultureInfo.InvariantCulture);
            all[key] = stored[key]?.GetValue<int>() ?? 0;
        }
        return all;
    }

    /// <summary>
    /// The null-forgiving access relies on Fruits filling in 0 for each missing key. A store of
    /// {"101":2,"103":0} gives 1.
    /// </summary>
    public static int FruitKinds(PlayerRecord p) => Fruits(p).Count(kv => kv.Value!.GetValue<int>() > 0);

    private static JsonArray FixedList(IReadOnlyList<FixedReward> list, int next)
    {
        var a = new JsonArray();
        // Steps count from 1 and next is the first one not yet drawn: with next = 3, steps 1 and 2
        // are left out, and past the last step the array is empty.
        foreach (var f in list.Where(f => f.Step >= next))
        {
            a.Add(new JsonObject { ["reward_type"] = f.RewardType, ["reward_value"] = (double)f.RewardValue, ["step"] = f.Step });
        }
        return a;
    }

    /// <summary>How many paid withdrawals the login lists for the ticker.</summary>
    public const int TickerLength = 20;

    /// <summary>The ticker's settings and the withdrawals really paid, their addresses masked before they leave the server.</summary>
    public static JsonObject NoticeLight(GameConfig c, IReadOnlyList<WithdrawalRecord> paid)
    {
        // The configuration's node is cloned because "paid" is added below and because a JsonNode
        // can have only one parent.
        var light = (JsonObject)c.NoticeLight.DeepClone();
        var list = new JsonArray();
        foreach (var w in paid)
        {
            list.Add(new JsonObject { ["address"] = AddressMask.Mask(w.Address), ["out_amount"] = Money.ToNumber(w.OutAmount), ["currency"] = w.Currency });
        }
        light["paid"] = list;
        return light;
    }

    /// <summary>
    /// Save the player after this call: NextHash may create DrawSeed, and if that seed were lost
    /// the next spin would reveal one that does not match the promised hash.
    /// </summary>
    public static JsonObject Login(PlayerRecord p, GameConfig c, string token, long now, IReadOnlyList<WithdrawalRecord> paid) => new()
    {
        ["user_id"] = p.Id,
        ["is_organic"] = p.IsOrganic,
        ["balance"] = Balance(p),
        ["authorization"] = token,
        ["ad_unit"] = c.AdUnit.DeepClone(),
        ["physical_strength"] = new JsonObject
        {
            ["max_physical_strength"] = c.HealthMax,
            ["recovery_interval_time"] = c.HealthInterval,
            ["dice_lifestamp"] = p.DiceLifestamp,
            ["dice_extra"] = p.DiceExtra,
            ["opportunity_ad_healthy"] = p.AdChances,
            ["recovery_num"] = c.RecoveryNum,
            ["physical_strength"] = BallStock.Current(p, c, now),
        },
        ["abtest_tags"] = c.AbTestTags.DeepClone(),
        ["levels_data"] = new JsonObject { ["current_level"] = p.NewbieLevel, ["try_times"] = c.NewbieTryTimes, ["rounds_free"] = c.NewbieRoundsFree ? 1 : 0 },
        ["slots_key"] = p.SlotsKey,
        ["slots_need_key"] = c.SlotsNeedKey,
        ["fruits"] = Fruits(p),
        ["fixed_reward_data"] = new JsonObject
        {
            ["slot_data"] = FixedList(c.FixedSlot, p.SlotFixedNext),
            ["turntable_data"] = FixedList(c.FixedTurntable, p.WheelFixedNext),
        },
        ["horse_race_lamp"] = c.HorseRaceLamp,
        ["notice_light"] = NoticeLight(c, paid),
        ["is_turntable_open"] = p.TurntableOpen,
        ["knock_brick_num"] = p.KnockBrickNum,
        ["active_turntable"] = c.LuckyFreeMode,
        ["knock_brick_turntable_status"] = p.LuckyStatus,
        ["free_knock_brick_num"] = c.LuckyFreeCondition,
        ["operation"] = c.Operation,
        ["operation_txt"] = c.OperationTxt,
        ["draw_hash"] = ServerDraws.NextHash(p),
    };

    /// <summary>
    /// The address goes out in full here, unlike in NoticeLight. Times are Unix seconds written as
    /// UTC without an offset, so 0 reads 1970-01-01 00:00:00.
    /// </summary>
    public static JsonObject Withdrawal(WithdrawalRecord w) => new()
    {
        ["id"] = w.Id,
        ["user_id"] = w.PlayerId,
        ["cash_id"] = w.CashId,
        ["freeze_type"] = w.FreezeType,
        ["freeze_amount"] = Money.ToNumber(w.FreezeAmount),
        ["address"] = w.Address,
        ["status"] = w.Status,
        ["created_at"] = DateTimeOffset.FromUnixTimeSeconds(w.CreatedAt).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        ["updated_at"] = DateTimeOffset.FromUnixTimeSeconds(w.UpdatedAt).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        ["currency"] = w.Currency,
        ["name"] = w.Name,
        ["out_amount"] = Money.ToNumber(w.OutAmount),
    };
}
