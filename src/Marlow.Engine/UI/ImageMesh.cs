/*
 * Turns an image's rect, colour and fill settings into a flat triangle list, three vertices per
 * triangle, with positions and texture coordinates both running upwards. Build is the way in from
 * Image: it may shrink the rect to the sprite's aspect, then hands over to the sliced, filled or
 * plain path. Sliced, straight and full fills end in Quad, while a partial radial fill emits a fan
 * of its own. Everything appends to the caller's list and nothing here clears it, so
 * Image.BuildMesh empties it first. No state is kept between calls.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>Triangles of an image for each image type, as pure geometry the renderer only transforms.</summary>
public static class ImageMesh
{
    public static void Build(List<UIVertex> output, Rect rect, Vector2 pivot, Color color, ImageType type, Vector2 spriteSize, Vector4 border,
        FillMethod fillMethod, int fillOrigin, float fillAmount, bool clockwise, bool preserveAspect)
    {
        if (preserveAspect && type != ImageType.Sliced) rect = FitAspect(rect, pivot, spriteSize);
        switch (type)
        {
            // Without a border or a sprite size there is nothing to cut, and the texture cuts
            // would divide by zero, so such an image falls through to the plain quad.
            case ImageType.Sliced when border != Vector4.Zero && spriteSize.X > 0f && spriteSize.Y > 0f:
                Sliced(output, rect, color, spriteSize, border);
                break;
            case ImageType.Filled:
                Filled(output, rect, color, fillMethod, fillOrigin, fillAmount, clockwise);
                break;
            default:
                Quad(output, rect, new Rect(0, 0, 1, 1), color);
                break;
        }
    }

    /// <summary>The largest rect of the sprite's aspect inside rect, placed by the pivot.</summary>
    public static Rect FitAspect(Rect rect, Vector2 pivot, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0f || spriteSize.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        // A sprite wider than the rect keeps the full width, otherwise the full height. A 50x50
        // sprite in a 200x100 rect becomes 100x100, moved right by 100 * pivot.X.
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>Two triangles covering pos, textured with the uv rect.</summary>
    public static void Quad(List<UIVertex> output, Rect pos, Rect uv, Color color)
    {
        // Slices and fills rely on this to drop pieces that have no area.
        if (pos.Width <= 0f || pos.Height <= 0f) return;
        var bl = V(pos.X, pos.Y, uv.X, uv.Y, color);
        var tl = V(pos.X, pos.YMax(), uv.X, uv.YMax(), color);
        var tr = V(pos.XMax(), pos.YMax(), uv.XMax(), uv.YMax(), color);
        var br = V(pos.XMax(), pos.Y, uv.XMax(), uv.Y, color);
        output.Add(bl); output.Add(tl); output.Add(tr);
        output.Add(bl); output.Add(tr); output.Add(br);
    }

    private static void Sliced(List<UIVertex> output, Rect rect, Color color, Vector2 spriteSize, Vector4 border)
    {
        // Borders are in sprite pixels, one reference pixel each; they shrink together when the rect is smaller.
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        // With borders of 20 and 20 in a width of 20, k is 0.5: each side becomes 10 and the
        // middle column has no width.
        if (l + r > rect.Width && l + r > 0f) { var k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0f) { var k = rect.Height / (b + t); b *= k; t *= k; }
        float[] xs = { rect.X, rect.X + l, rect.XMax() - r, rect.XMax() };
        float[] ys = { rect.Y, rect.Y + b, rect.YMax() - t, rect.YMax() };
        // Texture cuts use the unshrunk border, so a squeezed corner still shows its whole piece
        // of the sprite.
        float[] us = { 0f, border.X / spriteSize.X, 1f - border.Z / spriteSize.X, 1f };
        float[] vs = { 0f, border.Y / spriteSize.Y, 1f - border.W / spriteSize.Y, 1f };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
                Quad(output, new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]),
                    new Rect(us[ix], vs[iy], us[ix + 1] - us[ix], vs[iy + 1] - vs[iy]), color);
    }

    private static void Filled(List<UIVertex> output, Rect rect, Color color, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var x = origin == 1 ? rect.XMax() - w : rect.X;
                // The texture is cropped by the same fraction as the rect, so the fill uncovers
                // the picture instead of squeezing it. Origin 1 with amount 0.25 shows u from 0.75
                // to 1 at the right edge.
                var u0 = origin == 1 ? 1f - amount : 0f;
                Quad(output, new Rect(x, rect.Y, w, rect.Height), new Rect(u0, 0f, amount, 1f), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var y = origin == 1 ? rect.YMax() - h : rect.Y;
                var v0 = origin == 1 ? 1f - amount : 0f;
                Quad(output, new Rect(rect.X, y, rect.Width, h), new Rect(0f, v0, 1f, amount), color);
                break;
            }
            default:
                Radial(output, rect, color, origin, amount, clockwise);
                break;
        }
    }

    /// <summary>A pie cut from the rect: from the origin side's middle, sweeping amount of a full turn.</summary>
    private static void Radial(List<UIVertex> output, Rect rect, Color color, int origin, float amount, bool clockwise)
    {
        if (amount >= 1f) { Quad(output, rect, new Rect(0, 0, 1, 1), color); return; }
        // Angles run counterclockwise from the right, so origins 0 to 3 mean bottom, right, top,
        // left; the mask wraps other values into that range.
        var start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f * (clockwise ? -1f : 1f);
        var end = start + sweep;

        // Boundary points of the unit square [-1, 1]^2 from start to end, corners included.
        var points = new List<Vector2> { SquarePoint(start) };
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        var corners = new List<float>();
        // Corners lie at 45 degrees plus multiples of 90. The walk starts at the last one not
        // above lo, and both ends are excluded because they are added as points themselves. Origin
        // 0, clockwise, amount 0.25 sweeps -90 to -180 and picks up only -135.
        for (var c = MathF.Floor((lo - 45f) / 90f) * 90f + 45f; c < hi; c += 90f)
            if (c > lo) corners.Add(c);
        // Corners were gathered in rising order, but a clockwise sweep falls; unreversed, the fan
        // would fold over itself.
        if (clockwise) corners.Reverse();
        foreach (var c in corners) points.Add(SquarePoint(c));
        points.Add(SquarePoint(end));

        var centre = Map(rect, Vector2.Zero, color);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            output.Add(centre);
            output.Add(Map(rect, points[i], color));
            output.Add(Map(rect, points[i + 1], color));
        }
    }

    private static Vector2 SquarePoint(float degrees)
    {
        var a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Dividing by the larger component pushes the unit circle out to the square: 45 degrees
        // gives (1, 1). The divisor cannot be zero, as sine and cosine never vanish together.
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static UIVertex Map(Rect rect, Vector2 unit, Color color)
    {
        // One 0..1 fraction serves as both place in the rect and texture coordinate, so the pie
        // stretches with a rect that is not square.
        var uv = (unit + Vector2.One) / 2f;
        return new UIVertex(new Vector3(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height, 0f), color, uv);
    }

    private static UIVertex V(float x, float y, float u, float v, Color c) => new(new Vector3(x, y, 0f), c, new Vector2(u, v));
}
