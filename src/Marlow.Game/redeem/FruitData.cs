using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The fruits the player owns, by kind: the key is the fruit's reward number ("101" ... "125"). Filled
/// by the login, raised by won fruits; every change announces how many kinds are owned.
/// </summary>
public sealed class FruitData : Component, IInnerMsgDealer
{
    /// <summary>Seconds the fruit texts wait before they show a new count (the won fruit is still flying).</summary>
    public const float RecountDelay = 0.5f;

    public Dictionary<string, int> fruitDic = new(StringComparer.Ordinal);

    /// <summary>Kinds with a count above 0, as last counted.</summary>
    public int KindsOwned { get; private set; }

    /// <summary>Takes the login's fruits from the bus.</summary>
    public void Init()
    {
        InnerMessageCenter.RegisterInnerMsgDealer(InnerMessageType.Fruit, this);
    }

    /// <summary>The login's map replaces the counts; a count that does not parse refuses the whole map.</summary>
    public void DealMsg(InnerMsg msg)
    {
        if (msg.msgType != InnerMessageType.Fruit) return;
        if (msg.data is not JsonObject map)
        {
            CorvidDebug.Log("fruits: the login holds no fruit map", Color.Red);
            return;
        }
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in map)
        {
            if (!JsonText.TryInt(value, out var n))
            {
                CorvidDebug.Log("fruits: the count of " + key + " is not a whole number; the map is refused", Color.Red);
                return;
            }
            counts[key] = n;
        }
        fruitDic = counts;
        Recount();
    }

    /// <summary>Adds won fruits of a kind, the value cut to a whole number.</summary>
    public void AddFruitNum(SlotsRewardType type, float rewardValue)
    {
        var key = ((int)type).ToString(CultureInfo.InvariantCulture);
        fruitDic[key] = fruitDic.GetValueOrDefault(key) + (int)MathF.Truncate(rewardValue);
        Recount();
    }

    public int Count(SlotsRewardType type) => fruitDic.GetValueOrDefault(((int)type).ToString(CultureInfo.InvariantCulture));

    private void Recount()
    {
        KindsOwned = fruitDic.Values.Count(n => n > 0);
        UIManager.CallUICmd(UICommands.RefreshAllFruitNum, KindsOwned.ToString(CultureInfo.InvariantCulture), RecountDelay);
    }
}
