using System.Globalization;
using Marlow.Game.Slots;

namespace Marlow.Game.Turntable;

/// <summary>One row of a wheel table, or one sector of a drawn wheel: what it pays and how likely it is.</summary>
public sealed class TurnData
{
    public SlotsRewardType reward_type;
    /// <summary>How much: coins, dollars, balls or fruits.</summary>
    public float reward_value;
    /// <summary>Weight when the row is drawn as the prize.</summary>
    public int reward_weight;
    /// <summary>Weight when the row is drawn as a display sector.</summary>
    public int show_weight;
    /// <summary>The server's step of a fixed reward; -1 for a table row.</summary>
    public int step = -1;
    /// <summary>The server's draw that yielded the prize; 0 for a table row.</summary>
    public long drawId;

    private string Value => reward_value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sector's label: coins as the number, dollars after "$", balls and fruits after "+", events bare.</summary>
    public string show_text => reward_type switch
    {
        _ when reward_type.IsCoin() => Value,
        _ when reward_type.IsDollar() => UI.HudNumbers.DollarAmount(Economy.ExactMoney.Of(reward_value)),
        _ when (int)reward_type <= 200 => "+" + Value,
        _ => Value,
    };

    /// <summary>The name of the sector's sprite among the wheel sprites.</summary>
    public string icon => reward_type switch
    {
        _ when reward_type.IsCoin() => "turntable_coin",
        _ when reward_type.IsDollar() => "turntable_dollar",
        SlotsRewardType.ball => "turntable_ball",
        _ when reward_type.IsFruit() => "fruit_" + ((int)reward_type).ToString(CultureInfo.InvariantCulture),
        _ => "turntable_" + reward_type,
    };

    public override string ToString() =>
        "{\"reward_type\":" + ((int)reward_type).ToString(CultureInfo.InvariantCulture) +
        ",\"reward_value\":" + LogNumber.Float(reward_value) +
        ",\"reward_weight\":" + reward_weight.ToString(CultureInfo.InvariantCulture) +
        ",\"show_weight\":" + show_weight.ToString(CultureInfo.InvariantCulture) +
        ",\"step\":" + step.ToString(CultureInfo.InvariantCulture) + "}";
}
