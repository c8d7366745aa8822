namespace Marlow.Engine;

/// <summary>
/// Fades, disables or lets clicks pass through a whole UI subtree. Groups multiply down the
/// hierarchy until one that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the active groups on t and above it.</summary>
    public static float ChainAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.GameObject.ComponentList)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                a *= g._alpha;
                if (g.IgnoreParentGroups) return a;
            }
        return a;
    }

    /// <summary>False when a group on t or above it turns raycasts off.</summary>
    public static bool ChainBlocksRaycasts(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.GameObject.ComponentList)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }

    /// <summary>False when a group on t or above it makes its controls non-interactable.</summary>
    public static bool ChainInteractable(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.GameObject.ComponentList)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}
