using System.Numerics;

namespace Marlow.Engine;

/// <summary>Common ground of the layout groups: padding, child alignment and the children it places.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract void ApplyLayout();
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    protected RectTransform Rect => Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform.");

    /// <summary>The active children that take part, in sibling order.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c is RectTransform rt && c.GameObject.ActiveSelf && !c.IsDestroyed) list.Add(rt);
        return list;
    }

    /// <summary>The offset along an axis that places content of this size by the child alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var size = Rect.Size;
        var required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = (axis == 0 ? size.X : size.Y) - required;
        var alignment = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * alignment;
    }

    /// <summary>
    /// Places a child along one axis, measured from the parent's top-left (y downwards), anchoring it there.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0) { sd.X = size; ap.X = pos + size * child.Pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - child.Pivot.Y); }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }
}
