using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Clips the children of its object to its rect (the scroll view's viewport). Drawing clips to the
/// rect's screen bounds; hits outside the rect do not reach the children.
/// </summary>
public class Mask : Component
{
    /// <summary>Whether the object's own graphic is drawn as well as used to clip.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>True when every enabled mask above t (not t itself) contains the world point.</summary>
    public static bool PassesMasks(RectTransform t, Vector2 worldPoint)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p is RectTransform prt && Clips(prt) && !prt.ContainsWorldPoint(worldPoint)) return false;
        return true;
    }

    /// <summary>True when the object carries an enabled mask of either kind.</summary>
    public static bool Clips(Transform t)
    {
        foreach (var c in t.GameObject.Components)
            if (c is Mask m && m.Enabled && !m.IsDestroyed) return true;
            else if (c is RectMask2D r && r.Enabled && !r.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// The screen-pixel clip rect for drawing something under t: the overlap of the world bounds of every
    /// mask above it; null when nothing clips.
    /// </summary>
    public static Rect? ClipRectFor(Transform t)
    {
        Rect? clip = null;
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p is RectTransform prt && Clips(prt))
            {
                var b = prt.WorldBounds();
                clip = clip is { } c ? c.Intersect(b) : b;
            }
        return clip;
    }
}
