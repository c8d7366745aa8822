using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.UI;

/// <summary>
/// Which presses belong to the screen's buttons rather than to the field: one on anything of the UI that
/// takes presses, and one just beside a button that can be pressed, where a hand that meant the button
/// lands. Such a press never starts an aim, so a shot is never fired by a near miss of the HUD.
/// </summary>
public static class HudPressGuard
{
    /// <summary>How far beside a button a press still counts as meant for it, in reference pixels of the 1080 x 1920 canvas.</summary>
    public const float MarginReference = 48f;

    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Graphic> Graphics = new();

    /// <summary>Whether a press at the screen point (pixels from the bottom-left) is the UI's.</summary>
    public static bool Takes(Vector2 screenPoint)
    {
        if (EventSystem.RaycastTop(screenPoint) != null) return true;
        Canvas.ScreenCanvasesInDrawOrder(Canvases);
        try
        {
            foreach (var canvas in Canvases)
            {
                Graphic.InDrawOrder(canvas.Transform, Graphics);
                foreach (var g in Graphics)
                {
                    if (!g.RaycastTarget || !g.GameObject.ActiveInHierarchy || g.GetComponent<Button>() is not { Enabled: true } button || !button.IsInteractable()) continue;
                    if (g.Transform is not RectTransform rt || rt.GetScreenRect() is not { } rect || rt.Rect.Width <= 0f) continue;
                    var margin = MarginReference * rect.Width / rt.Rect.Width;
                    if (screenPoint.X >= rect.X - margin && screenPoint.X <= rect.X + rect.Width + margin &&
                        screenPoint.Y >= rect.Y - margin && screenPoint.Y <= rect.Y + rect.Height + margin)
                        return true;
                }
            }
            return false;
        }
        finally
        {
            Canvases.Clear();
            Graphics.Clear();
        }
    }
}
