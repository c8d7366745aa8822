using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Slots;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The picture that says what a prize amount is: the fruit itself for a fruit, the ball, the coin or the
/// dollar; and the place of an icon just left of the number it stands beside.
/// </summary>
public static class PrizeIcon
{
    public const string Coin = ResLoad.COMMON_SPRITES + "/coin_icon";
    public const string Dollar = ResLoad.COMMON_SPRITES + "/dollar_icon";
    public const string Ball = ResLoad.COMMON_SPRITES + "/ball_icon";
    public const string DollarCoin = ResLoad.COMMON_SPRITES + "/dollarcoin_icon";
    public const string FruitPrefix = "fruit_";

    /// <summary>Reference pixels between an icon and its number.</summary>
    public const float Gap = 6f;

    /// <summary>Fruits their own picture, balls the ball, dollars the dollar, and every other prize the coin.</summary>
    public static Sprite? Of(SlotsRewardType type)
    {
        if (type.IsFruit()) return ResLoad.GetTurntableSprite(FruitPrefix + ((int)type).ToString(CultureInfo.InvariantCulture));
        return ResLoad.GetSprite(type.IsBall() ? Ball : type.IsDollar() ? Dollar : Coin);
    }

    /// <summary>
    /// Puts the icon just left of the text's drawn number, however long it has grown; textCentre is where
    /// the number's centre stands in the icon's parent (zero when the icon is the text's own child).
    /// </summary>
    public static void PlaceLeftOf(RectTransform icon, Text text, Vector2 textCentre = default) =>
        icon.AnchoredPosition = textCentre - new Vector2(text.PreferredWidth / 2f + Gap + icon.SizeDelta.X / 2f, 0f);
}
