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
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled && c.RenderMode == RenderMode.ScreenSpaceOverlay && c.IsRootCanvas) list.Add(c);
        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        return list;
    }

    /// <summary>Active root world canvases in creation order.</summary>
    public static List<Canvas> WorldCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled && c.RenderMode == RenderMode.WorldSpace && c.IsRootCanvas) list.Add(c);
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list;
    }

    /// <summary>Places every screen canvas over the current window and runs the layout components.</summary>
    public static void ForceUpdateCanvases()
    {
        var w = World.Current.Screen.Width;
        var h = World.Current.Screen.Height;
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.Place(w, h);
        LayoutRebuilder.RebuildAll();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
