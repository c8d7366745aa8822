using System.Globalization;

namespace Marlow.Game.Slots;

/// <summary>One slot outcome: a table row (with its weight and money band) or a drawn result.</summary>
public sealed class SlotsReward
{
    public SlotsRewardType reward_type;
    public float reward_value;
    /// <summary>Relative weight within its money band (table rows only).</summary>
    public int weight;
    /// <summary>Lower dollar bound of the band the row belongs to (table rows only).</summary>
    public float user_money;
    /// <summary>The server's step of a fixed reward; -1 for a reward drawn from a table.</summary>
    public int step = -1;
    /// <summary>The server's draw that yielded it; 0 for a table row.</summary>
    public long drawId;
    /// <summary>Three sevens: the dollars of the 777 card the server recorded as a withdrawal; 0 otherwise.</summary>
    public decimal jackpotDollars;

    /// <summary>The sprite of the prize: the wheel's fruit art for fruits, the reel symbol otherwise.</summary>
    public string icon => (int)reward_type > 100
        ? "Turntable/fruit_" + ((int)reward_type).ToString(CultureInfo.InvariantCulture)
        : "SlotTwoD/slot2d_" + reward_type;

    public override string ToString() =>
        "{\"reward_type\":" + ((int)reward_type).ToString(CultureInfo.InvariantCulture) +
        ",\"reward_value\":" + LogNumber.Float(reward_value) +
        ",\"weight\":" + weight.ToString(CultureInfo.InvariantCulture) +
        ",\"user_money\":" + LogNumber.Float(user_money) +
        ",\"step\":" + step.ToString(CultureInfo.InvariantCulture) + "}";
}

/// <summary>Floats in the JSON text forms of the logs: always with a decimal point, as 50.0 or 0.01.</summary>
public static class LogNumber
{
    public static string Float(float v) => v.ToString("0.0########", CultureInfo.InvariantCulture);
}
