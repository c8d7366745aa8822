using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// The anchor and pivot arithmetic of UI rectangles, as pure functions. Rectangles here are y-up:
/// (X, Y) is the lower-left corner. A local rect is relative to the object's own pivot.
/// </summary>
public static class RectLayout
{
    /// <summary>Size of a rect whose corners follow the anchors inside a parent of the given size.</summary>
    public static Vector2 Size(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) =>
        parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rect in its own local space: the pivot is the origin.</summary>
    public static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    public static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var anchorAtPivot = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return new Vector2(parentRect.X + parentRect.Width * anchorAtPivot.X, parentRect.Y + parentRect.Height * anchorAtPivot.Y);
    }

    /// <summary>The pivot's position in the parent's local space: the local position of the object.</summary>
    public static Vector2 PivotPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition) =>
        AnchorReference(parentRect, anchorMin, anchorMax, pivot) + anchoredPosition;

    /// <summary>The rect expressed in the parent's local space.</summary>
    public static Rect RectInParent(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var size = Size(new Vector2(parentRect.Width, parentRect.Height), anchorMin, anchorMax, sizeDelta);
        var p = PivotPosition(parentRect, anchorMin, anchorMax, pivot, anchoredPosition);
        return new Rect(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) => anchoredPosition - sizeDelta * pivot;

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) => anchoredPosition + sizeDelta * (Vector2.One - pivot);

    /// <summary>The anchored position and size delta that put the corners at the given offsets.</summary>
    public static (Vector2 anchoredPosition, Vector2 sizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        var sizeDelta = offsetMax - offsetMin;
        return (offsetMin + sizeDelta * pivot, sizeDelta);
    }

    public static float XMax(this Rect r) => r.X + r.Width;
    public static float YMax(this Rect r) => r.Y + r.Height;
    public static Vector2 Min(this Rect r) => new(r.X, r.Y);
    public static Vector2 Max(this Rect r) => new(r.X + r.Width, r.Y + r.Height);
    public static Vector2 Center(this Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    public static Vector2 Size(this Rect r) => new(r.Width, r.Height);

    /// <summary>The overlap of two rects; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(this Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax(), b.XMax());
        var y1 = MathF.Min(a.YMax(), b.YMax());
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The smallest axis-aligned rect holding the points.</summary>
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
