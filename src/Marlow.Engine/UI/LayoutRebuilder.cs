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
        var order = Rent();
        CollectControlled(root, order);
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
        Return(order);
    }

    /// <summary>Lays out every root canvas.</summary>
    public static void RebuildAll()
    {
        var roots = Canvas.ActiveRootCanvases();
        foreach (var c in roots) ForceRebuildLayoutImmediate(c.Transform);
        Canvas.GiveBack(roots);
    }

    // The active objects of the subtree that hold a layout component, in hierarchy order: the passes
    // above touch nothing else.
    private static void CollectControlled(Transform root, List<Transform> into)
    {
        foreach (var t in root.ActiveDepthFirst())
            foreach (var c in t.GameObject.ComponentList)
                if (c is ILayoutController) { into.Add(t); break; }
    }

    [ThreadStatic] private static Stack<List<Transform>>? _spare;

    private static List<Transform> Rent() => _spare is { Count: > 0 } s ? s.Pop() : new List<Transform>();

    private static void Return(List<Transform> list)
    {
        list.Clear();
        (_spare ??= new Stack<List<Transform>>()).Push(list);
    }
}
