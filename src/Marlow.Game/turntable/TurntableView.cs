/*
 * Fills one wheel label from a TurnData: Show looks up the icon and text children through Bind,
 * keeps the sector in Shown, then writes the amount and the picture.
 */
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Turntable;

/// <summary>One sector's label on the wheel: the prize's picture and its amount, turned to the sector's centre.</summary>
public sealed class TurntableView : Component
{
    public const int TextSize = 56;
    public const int TextSizeSmallest = 34;

    public Image? rewardIcon;
    public Text? rewardText;

    /// <summary>The prize this label shows.</summary>
    public TurnData? Shown { get; private set; }

    /// <summary>
    /// Only parts still null are looked up, so repeated calls are harmless and parts assigned
    /// beforehand are kept.
    /// </summary>
    public void Bind()
    {
        rewardIcon ??= Transform.Find<Image>("icon");
        rewardText ??= Transform.Find<Text>("text");
    }

    public void Show(TurnData sector)
    {
        Bind();
        Shown = sector;
        if (rewardText != null)
        {
            rewardText.Content = sector.show_text;
            UiSkin.Fit(rewardText, TextSize, TextSizeSmallest);
        }
        if (rewardIcon != null)
        {
            var sprite = ResLoad.GetTurntableSprite(sector.icon);
            if (sprite == null) CorvidDebug.Log("no wheel sprite " + sector.icon, Color.Red);
            rewardIcon.Sprite = sprite;
            // Without a sprite the icon stays in place, tinted with the muted colour.
            rewardIcon.Color = sprite != null ? Color.White : UiSkin.Muted;
        }
    }
}
