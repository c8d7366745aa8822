using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Turntable;

/// <summary>
/// The prize wheel's tables, by money band, and the draws of one spin: the first sector drawn is the
/// prize the spin pays, the others are only shown. The perfect wheel's bands end with every row of the
/// fruit table; the lucky-free wheel's do not. It also gives the slot machine a concrete fruit.
/// </summary>
public sealed class TurntableData : Component, IInnerMsgDealer
{
    public const string LuckyFreeKey = "active_turntable_data";
    public const string FruitsKey = "turntable_fruits_data";
    public const string PerfectKey = "turntable_data";
    /// <summary>Sectors of one wheel: the prize and seven shown beside it.</summary>
    public const int SectorCount = 8;

    public readonly Dictionary<string, List<TurnData>> slotsRewardConfig = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<TurnData>> luckyFreeConfig = new(StringComparer.Ordinal);
    public List<TurnData> fruitRewardConfig = new();

    /// <summary>
    /// Where a perfect spin looks for the server's scripted prize: the game manager's head turntable
    /// reward, left in the queue. Tests give their own.
    /// </summary>
    public Func<FixedReward_Turntable?>? FixedRewardSource;

    // ---- the tables ----

    /// <summary>
    /// Fills the three tables from the configuration reply, lucky-free first, then the fruits, then the
    /// perfect wheel. A missing list or a value that does not parse stops there with a log line; what was
    /// replaced before stays replaced.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.Turntable) return;
        try
        {
            if (msg.data is not JsonObject data) throw new FormatException("the configuration has no data object");
            ReadBands(data, LuckyFreeKey, luckyFreeConfig, withFruits: false);
            fruitRewardConfig = ReadRows(Array(data, FruitsKey), FruitsKey);
            ReadBands(data, PerfectKey, slotsRewardConfig, withFruits: true);
        }
        catch (FormatException e)
        {
            CorvidDebug.Log("The wheel tables were not taken: " + e.Message, Color.Red);
            return;
        }
        if (GameManager.Instance is { } gm) gm.TD_turntabledata = this;
        UIManager.CallUICmd(UICommands.SlotTwoD_SetTurntableData, this);
    }

    private void ReadBands(JsonObject data, string key, Dictionary<string, List<TurnData>> table, bool withFruits)
    {
        var bands = Array(data, key);
        for (var b = 0; b < bands.Count; b++)
        {
            var where = key + "[" + b + "]";
            if (bands[b] is not JsonObject band) throw new FormatException(where + " is not an object");
            var bound = JsonText.Float(band["user_money"]);
            if (band["configs"] is not JsonArray configs) throw new FormatException(where + " has no \"configs\" list");
            var rows = ReadRows(configs, where + ".configs");
            if (withFruits) rows.AddRange(fruitRewardConfig);
            table[MoneyBand.Key(bound)] = rows;
        }
    }

    private static JsonArray Array(JsonObject data, string key) =>
        data[key] as JsonArray ?? throw new FormatException("\"" + key + "\" is missing or not a list");

    private static List<TurnData> ReadRows(JsonArray rows, string where)
    {
        var list = new List<TurnData>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JsonObject row) throw new FormatException(where + "[" + i + "] is not an object");
            list.Add(new TurnData
            {
                reward_type = (SlotsRewardType)JsonText.Int(row["reward_type"]),
                reward_value = JsonText.Float(row["reward_value"]),
                reward_weight = JsonText.Int(row["reward_weight"]),
                show_weight = JsonText.Int(row["show_weight"]),
            });
        }
        return list;
    }

    // ---- the draws ----

    /// <summary>The eight sectors of a perfect spin, the prize first: the server's scripted prize while one waits, else a draw.</summary>
    public List<TurnData> RandomTurntableReward(float userMoney)
    {
        if (FixedReward() is not { } head) return RandomTurntableConfigReward(userMoney, slotsRewardConfig, false);
        var prize = new TurnData { reward_type = head.rewardType, reward_value = head.amount, step = head.step };
        var sectors = RandomTurntableConfigReward(userMoney, slotsRewardConfig, true);
        sectors.Insert(0, prize);
        // A band with nothing to show beside it: the prize fills the wheel.
        while (sectors.Count < SectorCount) sectors.Add(prize);
        return sectors;
    }

    /// <summary>The eight sectors of a lucky-free spin, the prize first; the scripted prizes are not for this wheel.</summary>
    public List<TurnData> RandomLuckyFreeReward(float userMoney) => RandomTurntableConfigReward(userMoney, luckyFreeConfig, false);

    /// <summary>
    /// Draws one wheel from the balance's band: unless the prize is fixed, the prize by reward weight (a
    /// dollar prize turns into 1000 coins from a balance of 95, on the table row itself), then the shown
    /// sectors by show weight, never the same row twice. Eight entries, or seven with a fixed prize.
    /// A band short of drawable rows still fills the wheel by repeating rows it drew; a band that yields
    /// no prize gives an empty list.
    /// </summary>
    public List<TurnData> RandomTurntableConfigReward(float userMoney, Dictionary<string, List<TurnData>> configDic, bool isFixed)
    {
        var result = new List<TurnData>(SectorCount);
        var key = MoneyBand.KeyFor(configDic.Keys, userMoney);
        if (!configDic.TryGetValue(key, out var band))
        {
            CorvidDebug.Log("The wheel has no band " + key + " for a balance of " + MoneyBand.Key(userMoney), Color.Red);
            return result;
        }
        var candidates = new List<TurnData>(band);
        if (!isFixed)
        {
            var prize = RandomByWeight(candidates, false);
            if (prize == null)
            {
                CorvidDebug.Log("The wheel band " + key + " has no row that can be the prize", Color.Red);
                return result;
            }
            candidates.Remove(prize);
            if (MoneyBand.CapsDollars(userMoney, prize.reward_type))
            {
                prize.reward_type = SlotsRewardType.n1;
                prize.reward_value = MoneyBand.DollarCapCoins;
            }
            result.Add(prize);
        }
        var wanted = isFixed ? SectorCount - 1 : SectorCount;
        var drawn = result.Count;
        while (result.Count < wanted && RandomByWeight(candidates, true) is { } shown)
        {
            candidates.Remove(shown);
            result.Add(shown);
        }
        if (result.Count < wanted) FillShort(result, wanted, drawn, key);
        return result;
    }

    // Too few rows to show: the shown rows (or the prize, when it stands alone) repeat, for display only.
    private static void FillShort(List<TurnData> result, int wanted, int prizes, string key)
    {
        var shown = result.Count - prizes;
        CorvidDebug.Log($"The wheel band {key} has {shown} rows to show beside the prize, not {wanted - prizes}; sectors repeat", Color.Yellow);
        if (result.Count == 0) return;
        var from = shown > 0 ? prizes : 0;
        var pool = result.Count - from;
        for (var i = 0; result.Count < wanted; i++) result.Add(result[from + i % pool]);
    }

    /// <summary>A row by show weight (isShow) or by reward weight; null for an empty list or weights summing to 0.</summary>
    public TurnData? RandomByWeight(List<TurnData> rewards, bool isShow) =>
        MoneyBand.PickByWeight(rewards, isShow ? r => r.show_weight : r => r.reward_weight);

    /// <summary>A fruit for the slot machine, by reward weight from the fruit table; null while the table is empty.</summary>
    public SlotsReward? GetRandomFruitSlotsReward()
    {
        var row = RandomByWeight(fruitRewardConfig, false);
        if (row == null)
        {
            CorvidDebug.Log("The wheel's fruit table has nothing to draw", Color.Red);
            return null;
        }
        return new SlotsReward { reward_type = row.reward_type, reward_value = row.reward_value, step = -1 };
    }

    private FixedReward_Turntable? FixedReward()
    {
        if (FixedRewardSource != null) return FixedRewardSource();
        return GameManager.Instance is { } gm && gm.GetTurntableFixedReward(out var reward) ? reward : null;
    }
}
