using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;
using Marlow.Game.Turntable;

namespace Marlow.Game.Autoplay;

/// <summary>
/// How the autoplay bot answers the prize wheel, as a player would: it spins whenever the spin costs
/// nothing (the free first spin, an earned lucky-free spin), takes the video a perfect wheel's spin
/// costs once (and closes the wheel when no video could play), and opens the lucky-free wheel from the
/// top bar between rounds once it has been earned.
/// </summary>
public static class TurntableAutoplay
{
    /// <summary>The screen point the bot should press next for the wheel; false when the wheel wants nothing now.</summary>
    public static bool NextPress(out Vector2 screenPoint)
    {
        screenPoint = default;
        var ui = UIManager.Instance;
        var panel = ui?.mainUI?.turntablePanel;
        if (panel == null) return false;
        if (panel.OpenCount > 0 && panel.GameObject.ActiveSelf)
        {
            if (panel.state != TurntablePanel.State.None) return false;
            var stats = panel._statisticModul;
            var free = panel.isLuckyFreeTurn ? stats?.LuckyFreeStatus == 1 : TestManager.TurntableFirstFree;
            if (free && Pressable(panel.turnButton)) return At(panel.turnButton!, out screenPoint);
            if (!panel.isLuckyFreeTurn && !panel.isAdClick && Pressable(panel.turnButton)) return At(panel.turnButton!, out screenPoint);
            return Pressable(panel.closeButton) && At(panel.closeButton!, out screenPoint);
        }

        // Between rounds an earned lucky-free spin is taken from the top bar.
        var gm = GameManager.Instance;
        var statistics = gm?.statisticModul;
        if (gm == null || statistics == null || statistics.LuckyFreeMode != 1 || statistics.LuckyFreeStatus != 1) return false;
        if (gm.GameState != GameState.Pre || UIManager.MaskCount > 0 || gm.MainBall?.ballState != BallState.Ready) return false;
        var wheel = ui?.hud?.topBar?.turntableBtn;
        return Pressable(wheel) && At(wheel!, out screenPoint);
    }

    private static bool Pressable(Button? button) =>
        button != null && button.GameObject.ActiveInHierarchy && button.IsInteractable();

    private static bool At(Button button, out Vector2 screenPoint)
    {
        Canvas.ForceUpdateCanvases();
        var centre = button.Transform is RectTransform rt ? rt.WorldCenter : button.Transform.Position;
        screenPoint = new Vector2(centre.X, centre.Y);
        return true;
    }
}
