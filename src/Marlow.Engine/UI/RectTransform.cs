using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors in its parent's rectangle, a pivot,
/// an anchored position and a size delta. The object's local position follows from those and is
/// kept in step whenever they, or the parent's rectangle, change, so world positions read through
/// the plain transform API stay right. Writing LocalPosition or Position directly is also fine: the
/// anchored position is re-derived from it on the next read.
/// Parent UI objects with <c>SetParent(parent, false)</c> to keep their layout; the default keeps the
/// world pose instead, as a reparented pop-up wants.
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The local position this rect last wrote; a different one means someone moved the object directly.
    private Vector2 _placed;

    /// <summary>Creates a UI object with a rect transform under parent, keeping its local layout.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).Transform;
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; Absorb(); _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; Absorb(); _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; Absorb(); _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; Absorb(); _sizeDelta = value; Changed(); } }

    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { _anchoredPosition = value; Place(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => RectLayout.OffsetMin(AnchoredPosition, _sizeDelta, _pivot);
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => RectLayout.OffsetMax(AnchoredPosition, _sizeDelta, _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The rectangle in local space (origin at the pivot, y up).</summary>
    public Rect Rect => RectLayout.LocalRect(RectLayout.Size(ParentSize, _anchorMin, _anchorMax, _sizeDelta), _pivot);

    public Vector2 Size => RectLayout.Size(ParentSize, _anchorMin, _anchorMax, _sizeDelta);

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;
    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        (_anchoredPosition, _sizeDelta) = RectLayout.FromOffsets(offsetMin, offsetMax, _pivot);
        Changed();
    }

    /// <summary>Gives the rect this size along one axis, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each), at a fixed size and offset.</summary>
    public void AnchorAt(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax(), 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax(), r.YMax(), 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax(), r.Y, 0f), m);
    }

    /// <summary>
    /// The rect's bounds in screen pixels (origin bottom-left) when it is on a screen canvas;
    /// null on a world canvas or outside any canvas. Canvases are placed for the window once a frame;
    /// call <see cref="Canvas.ForceUpdateCanvases"/> first after changing the window size by hand.
    /// </summary>
    public Rect? GetScreenRect()
    {
        var canvas = Canvas.RootOf(this);
        if (canvas == null || canvas.RenderMode != RenderMode.ScreenSpaceOverlay) return null;
        return WorldBounds();
    }

    /// <summary>The rect's bounds in its root canvas's reference pixels (origin at the canvas's lower-left).</summary>
    public Rect? GetCanvasRect()
    {
        var canvas = Canvas.RootOf(this);
        if (canvas == null) return null;
        var root = (RectTransform)canvas.Transform;
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        var origin = root.Rect.Min();
        Span<Vector2> pts = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toRoot);
            pts[i] = new Vector2(p.X, p.Y) - origin;
        }
        return RectLayout.Bounds(pts);
    }

    /// <summary>The axis-aligned bounds of the world corners, in the x-y plane.</summary>
    public Rect WorldBounds()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        Span<Vector2> pts = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++) pts[i] = new Vector2(corners[i].X, corners[i].Y);
        return RectLayout.Bounds(pts);
    }

    /// <summary>The rect's centre in world space (screen pixels on a screen canvas).</summary>
    public Vector3 WorldCenter => TransformPoint(new Vector3(Rect.Center(), 0f));

    /// <summary>A world point (a screen pixel on a screen canvas) in this rect's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var p = InverseTransformPoint(new Vector3(world, Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the world point (a screen pixel on a screen canvas) falls inside the rect.</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(WorldToLocal(world));

    protected override void OnParentChanged()
    {
        Absorb();
        Place();
        PropagateToChildren();
    }

    // Someone wrote the local position directly: take it as the new anchored position.
    private void Absorb()
    {
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == _placed) return;
        _anchoredPosition = now - RectLayout.AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
        _placed = now;
    }

    private void Place()
    {
        var p = RectLayout.PivotPosition(ParentRect, _anchorMin, _anchorMax, _pivot, _anchoredPosition);
        var lp = LocalPosition;
        LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _placed = p;
    }

    private void Changed()
    {
        Place();
        PropagateToChildren();
    }

    private void PropagateToChildren()
    {
        foreach (var child in Children)
            if (child is RectTransform rt && !rt.IsDestroyed)
            {
                rt.Absorb();
                rt.Place();
                rt.PropagateToChildren();
            }
    }
}
