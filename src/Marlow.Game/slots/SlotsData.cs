using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The slot machine's server data and its draws: the two prize tables by money band (normal and
/// once-more spins), the player's spin keys and the price of a spin. A spin's outcome is drawn here
/// before any reel moves: the server's next fixed reward when one is queued, else a weighted pick
/// from the band the player's dollar balance falls in.
/// </summary>
public sealed class SlotsData : Component, IInnerMsgDealer
{
    public const string NormalTableKey = "slots";
    public const string OncemoreTableKey = "oncemoreslots";

    public Dictionary<string, List<SlotsReward>> slotsRewardConfig = new(StringComparer.Ordinal);
    public Dictionary<string, List<SlotsReward>> oncemoreSlotsRewardConfig = new(StringComparer.Ordinal);
    public int spinTimes;
    public int spinCost;
    public bool haveSlots;

    /// <summary>An integer in [min, max): the game's random source unless a test sets another.</summary>
    public Func<int, int, int> DrawInt = GameRandom.Range;

    /// <summary>The queued fixed rewards; the module on the manager's object unless set.</summary>
    public FixedRewardModul? fixedRewards;

    /// <summary>The band key the last table draw used.</summary>
    public string LastBandKey { get; private set; } = MoneyBand.LowestKey;

    public void DealMsg(InnerMsg msg)
    {
        try
        {
            switch (msg.msgType)
            {
                case InnerMessageType.Login:
                    DealLogin(msg.data as JsonObject);
                    break;
                case InnerMessageType.SlotsRefresh:
                    DealConfig(msg.data as JsonObject);
                    break;
            }
        }
        catch (FormatException e)
        {
            // Malformed data stops this one message; what was read before the bad value stays.
            CorvidDebug.Log("slot data: the " + msg.msgType + " message is malformed and was not read further: " + e.Message, Color.Red);
        }
    }

    private void DealLogin(JsonObject? data)
    {
        if (data == null || !data.ContainsKey("slots_key")) return;
        var keys = JsonText.Int(data["slots_key"]);
        var cost = JsonText.Int(data["slots_need_key"]);
        spinTimes = keys;
        spinCost = cost;
        Debug.Log("<color=red>slot spin keys = " + keys.ToString(CultureInfo.InvariantCulture) + ", slot spin cost = " + cost.ToString(CultureInfo.InvariantCulture) + "</color>");
        UIManager.CallUICmd(UICommands.RefreshSpinNum, spinTimes);
        UIManager.CallUICmd(UICommands.SlotTwoD_SetKeyText, spinTimes, spinCost);
        haveSlots = spinCost != -1;
        UIManager.CallUICmd(UICommands.SetSpinBtnEnable, haveSlots);
    }

    private void DealConfig(JsonObject? data)
    {
        slotsRewardConfig = new Dictionary<string, List<SlotsReward>>(StringComparer.Ordinal);
        oncemoreSlotsRewardConfig = new Dictionary<string, List<SlotsReward>>(StringComparer.Ordinal);
        try
        {
            HandleSlotsConfigData(data?[NormalTableKey] as JsonArray, slotsRewardConfig);
            HandleSlotsConfigData(data?[OncemoreTableKey] as JsonArray, oncemoreSlotsRewardConfig);
        }
        finally
        {
            UIManager.CallUICmd(UICommands.SlotTwoD_SetSlotsData, this);
        }
    }

    /// <summary>Appends one row per element to the list of its band, in the server's order; a row that does not parse stops the reading.</summary>
    public static void HandleSlotsConfigData(JsonArray? rows, Dictionary<string, List<SlotsReward>> table)
    {
        if (rows == null) return;
        foreach (var node in rows)
        {
            if (node is not JsonObject row) throw new FormatException("a slot table row is not an object");
            var reward = new SlotsReward
            {
                user_money = JsonText.Float(row["user_money"]),
                reward_type = (SlotsRewardType)JsonText.Int(row["reward_type"]),
                reward_value = JsonText.Float(row["reward_value"]),
                weight = JsonText.Int(row["weight"]),
            };
            var key = MoneyBand.Key(reward.user_money);
            if (!table.TryGetValue(key, out var band))
            {
                band = new List<SlotsReward>();
                table[key] = band;
            }
            band.Add(reward);
        }
    }

    // ---- draws ----

    /// <summary>
    /// The outcome of one spin for a player holding userMoney dollars: the head of the fixed queue when
    /// there is one (it stays queued until paid), else a draw from the spin's table. Null when the
    /// table has nothing to draw in the player's band.
    /// </summary>
    public SlotsReward? RandomSlotsReward(float userMoney, bool isOncemore)
    {
        var queue = fixedRewards ?? FixedRewardModul.Instance;
        if (queue != null && queue.GetSlotFixedReward(out var fixedReward))
        {
            Debug.Log("----有固定slot奖励" + fixedReward);
            return new SlotsReward { reward_type = fixedReward.rewardType, reward_value = fixedReward.amount, step = fixedReward.step };
        }
        Debug.Log("----没有固定slot奖励");
        var table = isOncemore ? oncemoreSlotsRewardConfig : slotsRewardConfig;
        var reward = RandomSlotsConfigReward(userMoney, table);
        if (reward == null)
        {
            Debug.LogWarning("No slot prize can be drawn: the band \"" + LastBandKey + "\" of the " +
                             (isOncemore ? OncemoreTableKey : NormalTableKey) + " table has no rows or its weights sum to 0.");
            return null;
        }
        Debug.Log((isOncemore ? "----oncemore随机当前奖励reward_type：" : "----随机当前奖励reward_type：") + reward.reward_type +
                  " reward_value:" + reward.reward_value.ToString(CultureInfo.InvariantCulture));
        return reward;
    }

    /// <summary>
    /// Picks the band with the largest bound strictly below the balance (else "0") and draws a row of it
    /// by weight. From a balance of 95 on, a drawn dollar row becomes 1000 coins, on the table's own row.
    /// </summary>
    public SlotsReward? RandomSlotsConfigReward(float userMoney, Dictionary<string, List<SlotsReward>> configDic)
    {
        var key = MoneyBand.KeyFor(configDic.Keys, userMoney);
        LastBandKey = key;
        Debug.Log("----当前区间：" + key);

        var picked = configDic.TryGetValue(key, out var rows) ? RandomByWeight(rows) : null;
        if (picked != null && MoneyBand.CapsDollars(userMoney, picked.reward_type))
        {
            picked.reward_type = SlotsRewardType.n1;
            picked.reward_value = MoneyBand.DollarCapCoins;
        }
        return picked;
    }

    /// <summary>
    /// Draws r in 1..sum of the weights and returns the first row whose running total reaches it (the
    /// row itself, not a copy); null for no rows or a sum of 0 or less.
    /// </summary>
    public SlotsReward? RandomByWeight(List<SlotsReward> rewards) =>
        MoneyBand.PickByWeight(rewards, r => r.weight, DrawInt, (sum, number) =>
            Debug.Log("----sum:" + sum.ToString(CultureInfo.InvariantCulture) + "  number_rand:" + number.ToString(CultureInfo.InvariantCulture)));
}
