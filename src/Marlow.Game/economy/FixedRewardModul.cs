using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;

namespace Marlow.Game.Economy;

/// <summary>
/// The server's scripted outcomes of the next slot and wheel draws, one queue each. A draw only looks at
/// the head; the payer releases it once the reward has been paid, so an interrupted draw offers the same
/// reward again.
/// </summary>
public sealed class FixedRewardModul : Component, IInnerMsgDealer
{
    public const string SlotDataKey = "slot_data";
    public const string TurntableDataKey = "turntable_data";

    public static FixedRewardModul? Instance { get; private set; }

    /// <summary>Drops the instance an earlier world left, so the next world starts without one.</summary>
    internal static void Forget() => Instance = null;

    /// <summary>Absent until the first non-empty list arrives.</summary>
    public Queue<FixedReward_Slot>? _slotFixedAwardsQu;
    public Queue<FixedReward_Turntable>? _turntableFixedAwardsQu;

    public void InitWithoutOther()
    {
        Instance = this;
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.FixedAward, this);
    }

    /// <summary>
    /// Each non-empty list replaces its queue; an empty one keeps what is left of the last. A list with
    /// an entry that does not parse is refused whole, so a queue is never half replaced.
    /// </summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.FixedAward) return;
        Debug.Log("fixed rewards: " + (msg.data?.ToJsonString() ?? "null"));
        if (msg.data is not JsonObject map) return;
        foreach (var (key, value) in map)
        {
            if (key != SlotDataKey && key != TurntableDataKey) continue;
            List<(SlotsRewardType type, float amount, int step)> entries;
            try
            {
                entries = ReadList(value);
            }
            catch (FormatException e)
            {
                CorvidDebug.Log("fixed rewards: \"" + key + "\" refused, " + e.Message, Color.Red);
                return;
            }
            if (entries.Count == 0) continue;
            if (key == SlotDataKey)
                _slotFixedAwardsQu = new Queue<FixedReward_Slot>(entries.Select(e => new FixedReward_Slot(e.type, e.amount, e.step)));
            else
                _turntableFixedAwardsQu = new Queue<FixedReward_Turntable>(entries.Select(e => new FixedReward_Turntable(e.type, e.amount, e.step)));
        }
    }

    private static List<(SlotsRewardType, float, int)> ReadList(JsonNode? node)
    {
        if (node is not JsonArray list) throw new FormatException("it is not a list");
        var entries = new List<(SlotsRewardType, float, int)>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject o) throw new FormatException("an entry is not an object");
            entries.Add(((SlotsRewardType)JsonText.Int(o["reward_type"]), JsonText.Float(o["reward_value"]), JsonText.Int(o["step"])));
        }
        return entries;
    }

    /// <summary>A copy of the slot queue's head, which stays queued; all zeros and false when there is none.</summary>
    public bool GetSlotFixedReward(out FixedReward_Slot reward)
    {
        if (_slotFixedAwardsQu is { Count: > 0 } q)
        {
            reward = q.Peek();
            return true;
        }
        reward = default;
        return false;
    }

    public bool GetTurntableFixedReward(out FixedReward_Turntable reward)
    {
        if (_turntableFixedAwardsQu is { Count: > 0 } q)
        {
            reward = q.Peek();
            return true;
        }
        reward = default;
        return false;
    }

    /// <summary>The paid head leaves the queue. Payers call this only for a reward whose step is above 0, which is the head.</summary>
    public void ReleaseSlotLastReward()
    {
        if (_slotFixedAwardsQu is { Count: > 0 } q) q.Dequeue();
    }

    public void ReleaseTurntableLastReward()
    {
        if (_turntableFixedAwardsQu is { Count: > 0 } q) q.Dequeue();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
