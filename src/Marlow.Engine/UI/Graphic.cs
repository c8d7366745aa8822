using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Something a canvas draws: a colour, whether the pointer can hit it, and the state tint a button
/// lays over it. What is drawn is the colour times the tint, faded by the canvas groups above.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by the pointer (and so blocks what is below), whatever its alpha.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier kept apart from Color so that transitions never overwrite what the game set.</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform.");

    /// <summary>The nearest canvas above, or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public Canvas? RootCanvas => Canvas.RootOf(Transform);

    /// <summary>The alpha of the canvas groups above.</summary>
    public float GroupAlpha => CanvasGroup.ChainAlpha(Transform);

    /// <summary>The colour as drawn: colour times tint, alpha faded by the groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * TintColor;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>The alpha as drawn.</summary>
    public float VisibleAlpha => DrawColor.A;

    /// <summary>True when a world point (a screen pixel on a screen canvas) is over this graphic, masks included.</summary>
    public virtual bool Raycast(Vector2 worldPoint)
    {
        if (Transform is not RectTransform rt || !rt.ContainsWorldPoint(worldPoint)) return false;
        return Mask.PassesMasks(rt, worldPoint);
    }

    /// <summary>The drawing and hit order inside a canvas: later in hierarchy order is on top.</summary>
    public static List<Graphic> InDrawOrder(Transform root)
    {
        var list = new List<Graphic>();
        InDrawOrder(root, list);
        return list;
    }

    /// <summary>Fills list (cleared first) with the graphics under root in drawing order.</summary>
    public static void InDrawOrder(Transform root, List<Graphic> list)
    {
        list.Clear();
        foreach (var t in root.ActiveDepthFirst())
            foreach (var c in t.GameObject.ComponentList)
                if (c is Graphic g && g.Enabled && !g.IsDestroyed) list.Add(g);
    }
}
