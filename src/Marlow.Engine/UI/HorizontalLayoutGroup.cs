namespace Marlow.Engine;

/// <summary>Lines the children up left to right at their own widths, with spacing; the row is placed by the alignment.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch every child to the group's inner height.</summary>
    public bool ChildControlHeight { get; set; }

    public override float PreferredWidth
    {
        get
        {
            var children = LaidOutChildren();
            var w = 0f;
            foreach (var c in children) w += c.Size.X;
            return w + Spacing * Math.Max(0, children.Count - 1) + Padding.Horizontal;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var h = 0f;
            foreach (var c in LaidOutChildren()) h = MathF.Max(h, c.Size.Y);
            return h + Padding.Vertical;
        }
    }

    public override void ApplyLayout()
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var inner = Rect.Size.Y - Padding.Vertical;
        var x = StartOffset(0, PreferredWidth - Padding.Horizontal);
        foreach (var c in children)
        {
            var w = c.Size.X;
            var h = ChildControlHeight ? inner : c.Size.Y;
            SetChildAlongAxis(c, 0, x, w);
            SetChildAlongAxis(c, 1, Padding.Top + (inner - h) * ((int)ChildAlignment / 3) * 0.5f, h);
            x += w + Spacing;
        }
    }
}
