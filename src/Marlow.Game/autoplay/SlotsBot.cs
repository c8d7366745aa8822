using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;
using Marlow.Game.Slots;

namespace Marlow.Game.Autoplay;

/// <summary>
/// What the autoplay bot does with the slot machine, as a player would: between rounds, once it has
/// played one, with keys for a spin, it opens the machine from the HUD and spins until the keys run
/// out, then closes it; offered a once-more spin it asks for the video once and declines when the way
/// out shows.
/// </summary>
public static class SlotsBot
{
    /// <summary>The screen point the bot should press next for the slot machine; false when it has nothing to do there.</summary>
    public static bool NextPress(out Vector2 at)
    {
        var next = NextClick();
        at = next ?? default;
        return next != null;
    }

    private static Vector2? NextClick()
    {
        var offer = UIManager.Instance?.mainUI?.slotsOncemorePanel;
        if (offer is { IsOpen: true })
        {
            if (!offer.isAdClick && Usable(offer.onceMoreBtn)) return Centre(offer.onceMoreBtn!);
            if (offer.isAdClick && Usable(offer.noThanksBtn)) return Centre(offer.noThanksBtn!);
            return null;
        }
        var panel = UI.UIManager.Instance?.mainUI?.slotTwoDPanel;
        if (panel is { OpenCount: > 0 })
        {
            if (panel.Spinning) return null;
            if (Usable(panel.spinBtn)) return Centre(panel.spinBtn!);
            return Usable(panel.closeBtn) ? Centre(panel.closeBtn!) : null;
        }
        return WantsToOpen() && UIManager.Instance?.hud?.topBar?.spinBtn is { } hud && Usable(hud) ? Centre(hud) : null;
    }

    // Between rounds (after the first shot, as a new player would), nothing else open, and a spin's worth of keys.
    private static bool WantsToOpen()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.RoundsCompleted == 0 || gm.GameState != GameState.Pre || gm.MainBall is not { ballState: BallState.Ready }) return false;
        if (UIManager.MaskCount > 0 || gm.slotsModul is not { HaveSlots: true } slots) return false;
        return slots.SpinTimes > 0 && slots.SpinTimes >= slots.SpinCost;
    }

    private static bool Usable(Button? b) => b != null && b.GameObject.ActiveInHierarchy && b.IsInteractable();

    private static Vector2 Centre(Button b)
    {
        Canvas.ForceUpdateCanvases();
        var c = ((RectTransform)b.Transform).WorldCenter;
        return new Vector2(c.X, c.Y);
    }
}
