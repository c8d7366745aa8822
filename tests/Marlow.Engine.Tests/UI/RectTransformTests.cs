/*
 * Checks how anchors, offsets, pivots and parent transforms turn into canvas rects, screen rects
 * and world positions, with expected numbers worked out by hand. The tests change a property and
 * read the result straight away, with no frame step or forced layout of their own, so the values
 * have to be current on every read. Near compares whole rects; single vectors are compared exactly
 * where the numbers allow it.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Fails on a missing rect first, then needs position and size each within the tolerance; the
    /// message prints both rects so that one failure shows every difference.
    /// </summary>
    private static void Near(Rect expected, Rect? actual, float tol = 0.01f)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        Assert.True(MathF.Abs(expected.X - a.X) < tol && MathF.Abs(expected.Y - a.Y) < tol
            && MathF.Abs(expected.Width - a.Width) < tol && MathF.Abs(expected.Height - a.Height) < tol,
            $"expected {expected}, got {a}");
    }

    // Window sizes: the exact half of the reference, then one wider than 9:16 (bars left and right)
    // and one taller (bars top and bottom).
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 2000, 2000f / 1920f, (1280f - 1080f * 2000f / 1920f) / 2f, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    public void Screen_canvas_letterboxes_and_places_stretch_and_point_anchors(int w, int h, float scale, float barX, float barY)
    {
        var ui = new UiFixture(w, h);
        var canvas = UiFixture.ScreenCanvas("HUD");
        // The scale is the smaller of width / 1080 and height / 1920. For 1280 x 2000 that is 2000
        // / 1920, so the canvas is 1125 pixels wide and each side bar 77.5.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new Rect(barX, barY, 1080f * scale, 1920f * scale), canvas.ScreenRect);

        // A panel filling the canvas with margins left 10, bottom 20, right 30, top 40.
        var panel = RectTransform.Create("panel", canvas.Transform);
        panel.Stretch(10f, 20f, 30f, 40f);
        // The size is what the margins leave over: 1080 - 10 - 30 = 1040 by 1920 - 20 - 40 = 1860.
        Near(new Rect(10f, 20f, 1040f, 1860f), panel.GetCanvasRect());
        // Screen values are the bar plus the canvas value times the scale; in the 540 x 960
        // window, (10, 20) lands on (5, 10).
        Near(new Rect(barX + 10f * scale, barY + 20f * scale, 1040f * scale, 1860f * scale), panel.GetScreenRect());

        // A 200 x 100 button pinned to the panel's top-right corner, pivot there too, pulled in by (-5, -5).
        var button = RectTransform.Create("close_btn", panel);
        button.AnchorAt(Vector2.One, new Vector2(200f, 100f), new Vector2(-5f, -5f));
        // The panel's top-right corner is (1050, 1880). Pulled in by 5 and reduced by the button's
        // size, the lower-left corner comes to (845, 1775).
        Near(new Rect(10f + 1040f - 5f - 200f, 20f + 1860f - 5f - 100f, 200f, 100f), button.GetCanvasRect());

        // The same layout after the window changes: canvas rects stay, screen rects follow.
        ui.Resize(1080, 1920);
        Near(new Rect(10f, 20f, 1040f, 1860f), panel.GetCanvasRect());
        // The window now equals the reference size, with scale 1 and no bars, so the screen rect
        // has the same numbers as the canvas rect.
        Near(new Rect(845f, 1775f, 200f, 100f), button.GetScreenRect());
    }

    [Fact]
    public void Offsets_size_and_stretch_helpers_agree()
    {
        _ = new UiFixture();
        var canvas = UiFixture.ScreenCanvas("Main");
        var rt = RectTransform.Create("bar", canvas.Transform);
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(1f, 0.5f);
        // The pivot is off centre on purpose for the checks below: the offsets have to come out
        // the same wherever the pivot sits.
        rt.Pivot = new Vector2(0.25f, 0.5f);
        rt.OffsetMin = new Vector2(100f, -30f);
        rt.OffsetMax = new Vector2(-60f, 30f);
        Assert.Equal(new Vector2(1080f - 160f, 60f), rt.Size);
        // OffsetMax was set after OffsetMin, so this also shows that moving one edge leaves the
        // opposite one in place.
        Assert.Equal(new Vector2(100f, -30f), rt.OffsetMin);
        Assert.Equal(new Vector2(-60f, 30f), rt.OffsetMax);

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500f);
        Assert.Equal(500f, rt.Size.X, 3);
        // The anchors span the full 1080, and the size delta is the difference to that span: 500 -
        // 1080.
        Assert.Equal(-580f, rt.SizeDelta.X, 3);
    }

    [Fact]
    public void Children_follow_a_resized_parent_and_its_scale_and_rotation()
    {
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("Main");
        var parent = UiFixture.Box(canvas.Transform, "parent", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var corner = RectTransform.Create("corner", parent);
        corner.AnchorAt(Vector2.Zero, new Vector2(10f, 10f), Vector2.Zero);
        // AnchorAt puts the pivot on the anchor as well, so the position is the parent's
        // lower-left corner: (540 - 200, 960 - 200).
        Assert.Equal(new Vector3(340f, 760f, 0f), corner.Position);

        parent.SizeDelta = new Vector2(600f, 400f);
        Assert.Equal(new Vector3(240f, 760f, 0f), corner.Position);

        parent.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Scaling works about the parent's centre, so the half extents of 300 and 200 shrink to
        // 150 and 100.
        Assert.Equal(new Vector3(390f, 860f, 0f), corner.Position);

        parent.LocalScale = Vector3.One;
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var p = corner.Position;
        // Turned a quarter about the parent's centre (540, 960): (-300, -200) becomes (200, -300).
        Assert.Equal(740f, p.X, 2);
        Assert.Equal(660f, p.Y, 2);
    }

    [Fact]
    public void Moving_the_object_directly_updates_its_anchored_position()
    {
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("Main");
        var rt = UiFixture.Box(canvas.Transform, "coin", new Vector2(0f, 1f), new Vector2(50f, 50f));
        rt.Position = new Vector3(100f, 1800f, 0f);
        // The anchor is the canvas's top-left corner, (0, 1920), and the anchored position is
        // measured from there: 1800 - 1920 = -120.
        Assert.Equal(new Vector2(100f, -120f), rt.AnchoredPosition);
        var layer = RectTransform.Create("layer", canvas.Transform);
        layer.Stretch();
        rt.SetParent(layer, worldPositionStays: true);
        Assert.Equal(new Vector3(100f, 1800f, 0f), rt.Position);
    }
}
