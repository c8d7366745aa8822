namespace Marlow.Engine;

/// <summary>
/// Runs the layout components: size fitters from the leaves up (a parent's size may follow its
/// children's), then layout groups from the top down (a child group needs its parent's placement).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out one subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        var order = root.DepthFirst().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        for (var i = order.Count - 1; i >= 0; i--)
            foreach (var c in order[i].GameObject.Components)
                if (c is ContentSizeFitter f && f.Enabled) f.ApplyLayout();
        foreach (var t in order)
            foreach (var c in t.GameObject.Components)
                if (c is ILayoutController g and not ContentSizeFitter && c.Enabled) g.ApplyLayout();
        // A group may have changed the size a fitter above it reads; one more fitter pass settles it.
        for (var i = order.Count - 1; i >= 0; i--)
            foreach (var c in order[i].GameObject.Components)
                if (c is ContentSizeFitter f && f.Enabled) f.ApplyLayout();
    }

    /// <summary>Lays out every root canvas.</summary>
    public static void RebuildAll()
    {
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) ForceRebuildLayoutImmediate(c.Transform);
    }
}
