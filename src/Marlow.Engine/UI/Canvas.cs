using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// The root of a UI tree. A screen canvas covers the window: its rect is the reference resolution
/// (1080 x 1920 unless set), scaled to fit and centred; its object is placed so that world positions
/// under it are screen pixels with the origin at the bottom-left, the same space as the pointer.
/// A world canvas is an ordinary object: its rect is in world units, placed by its transform.
/// Screen canvases are drawn and hit in sorting order, then in creation order; later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _placedScreen = new(-1f, -1f);

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = CanvasScaler.DefaultReferenceResolution;

    /// <summary>Screen pixels per reference pixel, as of the last placement.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas on '{Name}' needs a RectTransform.");

    /// <summary>True when no canvas encloses this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas => RootOf(Transform) ?? this;

    protected internal override void Awake()
    {
        if (Transform is not global::Marlow.Engine.RectTransform) World.Current.Log.Error($"Canvas on '{Transform.Path()}' has no RectTransform; create UI objects with GameObject.Create<RectTransform>.");
        World.Current.GetOrAddSystem(() => new UiSystem());
    }

    protected internal override void OnEnable() => World.Enlist(World.Current.EnabledCanvases, this);

    protected internal override void OnDisable() => World.Current.EnabledCanvases.Remove(this);

    /// <summary>The outermost canvas above or on t, or null outside any canvas.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Places a screen canvas over a window of the given size (no effect on a world canvas).</summary>
    public void Place(int screenWidth, int screenHeight)
    {
        if (RenderMode != RenderMode.ScreenSpaceOverlay || Transform is not RectTransform rt || !IsRootCanvas) return;
        var screen = new Vector2(screenWidth, screenHeight);
        ScaleFactor = CanvasScaler.ScaleFactor(screen, ReferenceResolution);
        if (rt.SizeDelta != ReferenceResolution) rt.SizeDelta = ReferenceResolution;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.Rotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(Div(ScaleFactor, parentScale.X), Div(ScaleFactor, parentScale.Y), Div(1f, parentScale.Z));
        rt.Position = new Vector3(screen / 2f, 0f);
        _placedScreen = screen;
    }

    /// <summary>The window size of the last placement.</summary>
    public Vector2 PlacedScreen => _placedScreen;

    /// <summary>The letterboxed reference rect in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect => CanvasScaler.ScreenRect(_placedScreen, ReferenceResolution);

    /// <summary>Active root screen canvases from bottom to top: sorting order, then creation order.</summary>
    public static List<Canvas> ScreenCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        ScreenCanvasesInDrawOrder(list);
        return list;
    }

    /// <summary>Fills list (cleared first) with the active root screen canvases from bottom to top.</summary>
    public static void ScreenCanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in World.Current.EnabledCanvases)
            if (c.IsActiveAndEnabled && c.RenderMode == RenderMode.ScreenSpaceOverlay && c.IsRootCanvas) list.Add(c);
        list.Sort(ByDrawOrder);
    }

    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId);

    /// <summary>Active root world canvases in creation order.</summary>
    public static List<Canvas> WorldCanvases()
    {
        var list = new List<Canvas>();
        WorldCanvases(list);
        return list;
    }

    /// <summary>Fills list (cleared first) with the active root world canvases in creation order.</summary>
    public static void WorldCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in World.Current.EnabledCanvases)
            if (c.IsActiveAndEnabled && c.RenderMode == RenderMode.WorldSpace && c.IsRootCanvas) list.Add(c);
        list.Sort(ByCreation);
    }

    private static readonly Comparison<Canvas> ByCreation = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    [ThreadStatic] private static List<Canvas>? _rootsBuffer;

    /// <summary>Places every screen canvas over the current window and runs the layout components.</summary>
    public static void ForceUpdateCanvases()
    {
        var w = World.Current.Screen.Width;
        var h = World.Current.Screen.Height;
        var roots = ActiveRootCanvases();
        foreach (var c in roots) c.Place(w, h);
        foreach (var c in roots) LayoutRebuilder.ForceRebuildLayoutImmediate(c.Transform);
        GiveBack(roots);
    }

    internal static void GiveBack(List<Canvas> roots)
    {
        roots.Clear();
        _rootsBuffer = roots;
    }

    // The active root canvases in creation order, in a list borrowed for the call (layout code may come back here).
    internal static List<Canvas> ActiveRootCanvases()
    {
        var list = _rootsBuffer ?? new List<Canvas>();
        _rootsBuffer = null;
        foreach (var c in World.Current.EnabledCanvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        list.Sort(ByCreation);
        return list;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
