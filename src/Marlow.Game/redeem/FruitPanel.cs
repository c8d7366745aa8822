using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Slots;

namespace Marlow.Game.Redeem;

/// <summary>The fruit collection. Won fruits reach it here, from the slot machine and the prize wheel.</summary>
public static class FruitPanel
{
    public const string FirstWinPrefPrefix = "TrackEvent";

    /// <summary>Counts won fruits and tracks the first win of each kind on this device, once.</summary>
    public static void RefreshFruitNum(SlotsRewardType type, float rewardValue)
    {
        FruitData.Instance?.AddFruitNum(type, rewardValue);
        var eventName = "fruit" + ((int)type - 100);
        var pref = FirstWinPrefPrefix + eventName;
        if (PlayerPrefs.HasKey(pref)) return;
        PlayerPrefs.SetInt(pref, 1);
        OrvanUtils.TrackEvent(eventName);
    }
}
