using System.Globalization;
using Marlow.Game.Slots;

namespace Marlow.Game.Economy;

/// <summary>A slot outcome the server has scripted: what, how much, and its step in the server's sequence.</summary>
public readonly record struct FixedReward_Slot(SlotsRewardType rewardType, float amount, int step)
{
    public override string ToString() => FixedRewardText.Of(rewardType, amount, step);
}

/// <summary>A wheel prize the server has scripted, laid out as the slot one.</summary>
public readonly record struct FixedReward_Turntable(SlotsRewardType rewardType, float amount, int step)
{
    public override string ToString() => FixedRewardText.Of(rewardType, amount, step);
}

internal static class FixedRewardText
{
    public static string Of(SlotsRewardType type, float amount, int step) =>
        "{\"rewardType\":" + ((int)type).ToString(CultureInfo.InvariantCulture) + ",\"amount\":" + LogNumber.Float(amount) +
        ",\"step\":" + step.ToString(CultureInfo.InvariantCulture) + "}";
}
