namespace Marlow.Engine;

/// <summary>Sizes its rect to the preferred size of the layout element on the same object (a text, a group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void ApplyLayout()
    {
        if (Transform is not RectTransform rt) return;
        ILayoutElement? element = null;
        foreach (var c in GameObject.Components)
            if (c is ILayoutElement e && c.Enabled && !c.IsDestroyed) { element = e; break; }
        if (element == null) return;
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.X - element.PreferredWidth) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, element.PreferredWidth);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.Y - element.PreferredHeight) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, element.PreferredHeight);
    }
}
