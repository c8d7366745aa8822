namespace Marlow.Engine;

/// <summary>Stacks the children top to bottom at their own heights, with spacing; the stack is placed by the alignment.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch every child to the group's inner width.</summary>
    public bool ChildControlWidth { get; set; }

    public override float PreferredWidth
    {
        get
        {
            var w = 0f;
            foreach (var c in LaidOutChildren()) w = MathF.Max(w, c.Size.X);
            return w + Padding.Horizontal;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var children = LaidOutChildren();
            var h = 0f;
            foreach (var c in children) h += c.Size.Y;
            return h + Spacing * Math.Max(0, children.Count - 1) + Padding.Vertical;
        }
    }

    public override void ApplyLayout()
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var inner = Rect.Size.X - Padding.Horizontal;
        var y = StartOffset(1, PreferredHeight - Padding.Vertical);
        foreach (var c in children)
        {
            var w = ChildControlWidth ? inner : c.Size.X;
            var h = c.Size.Y;
            SetChildAlongAxis(c, 0, Padding.Left + (inner - w) * ((int)ChildAlignment % 3) * 0.5f, w);
            SetChildAlongAxis(c, 1, y, h);
            y += h + Spacing;
        }
    }
}
