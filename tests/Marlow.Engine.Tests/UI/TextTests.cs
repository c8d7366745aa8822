/*
 * Checks text from the font file up to the finished mesh: glyph widths, line breaking, alignment,
 * colour markup and mesh modifiers. Expected sizes come mostly from the same font metrics and
 * TextLayout helpers that the text uses, so they do not depend on exact glyph widths. Label
 * creates the Text under test, and a UiFixture must exist before it is called; BuildMesh is then
 * called directly, without stepping a frame.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Font_file_metrics_give_real_widths()
    {
        _ = new UiFixture();
        var font = Font.Load(Font.RegularPath);
        // A path is present only when a file was really loaded; the fallback font in the next test
        // has none.
        Assert.NotNull(font.FilePath);
        var m = font.Metrics;
        Assert.Equal(2048, m.UnitsPerEm);
        var hello = m.MeasureWidth("Hello", 40f);
        var helloWorld = m.MeasureWidth("Hello, world", 40f);
        Assert.True(hello > 40f && hello < 200f, $"Hello is {hello}");
        Assert.True(helloWorld > hello + 100f, $"Hello, world is {helloWorld}");
        Assert.True(m.MeasureWidth("W", 40f) > m.MeasureWidth("i", 40f));
        Assert.True(Font.Load(Font.BoldPath).Metrics.MeasureWidth("Hello", 40f) > hello);
        // This code point is in Unicode's private use area, and index 0 is the missing glyph in a
        // TrueType font.
        Assert.Equal(0, m.GlyphIndex(0xE000));
    }

    [Fact]
    public void A_broken_font_file_is_a_format_error_and_a_missing_one_falls_back()
    {
        // Fifteen bytes cannot hold a font, and the parser has to report that as a format error,
        // not as an index error from reading past the end.
        Assert.Throws<FormatException>(() => TrueTypeFont.Parse(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 }));
        var ui = new UiFixture();
        var font = Font.Load("Fonts/NoSuchFont");
        Assert.Null(font.FilePath);
        Assert.True(font.Metrics.MeasureWidth("Hello", 40f) > 0f);
        // The fallback is usable but not silent: loading and then measuring logs one error in
        // total.
        Assert.Equal(1, ui.World.Log.ErrorCount);
    }

    /// <summary>
    /// Makes a new HUD canvas on each call. The size is the box that wrapping and alignment work
    /// in, and the font size of 40 must match the one used in the expected values.
    /// </summary>
    private static Text Label(string content, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var canvas = UiFixture.ScreenCanvas("HUD");
        var rt = UiFixture.Box(canvas.Transform, "label", new Vector2(0.5f, 0.5f), size);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40;
        text.Alignment = alignment;
        return text;
    }

    [Fact]
    public void Text_wraps_at_spaces_and_reports_its_preferred_size()
    {
        _ = new UiFixture();
        var text = Label("Hello, world and more", new Vector2(250f, 400f));
        var font = text.ResolvedFont.Metrics;
        // The preferred width is that of the unbroken line, even though the box is only 250 wide.
        Assert.Equal(font.MeasureWidth("Hello, world and more", 40f), text.PreferredWidth, 3);
        var lineHeight = TextLayout.LineHeight(font, 40f, 1f);
        var lines = TextLayout.BreakLines("Hello, world and more", font, 40f, 250f);
        // Lines are index ranges into the source text, and the space at a break may belong to one
        // of them, hence the Trim.
        Assert.Equal(new[] { "Hello, world", "and more" }, lines.Select(l => "Hello, world and more"[l.Start..l.End].Trim()));
        Assert.Equal(2 * lineHeight, text.PreferredHeight, 3);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, text.BuildMesh().LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_line_in_the_rect(TextAnchor anchor, float fx, float fy)
    {
        _ = new UiFixture();
        var text = Label("Hi", new Vector2(400f, 200f), anchor);
        var mesh = text.BuildMesh();
        var rect = text.RectTransform.Rect;
        var font = text.ResolvedFont.Metrics;
        var width = font.MeasureWidth("Hi", 40f);
        var lineHeight = TextLayout.LineHeight(font, 40f, 1f);
        var left = mesh.Glyphs[0].Pen.X;
        // The pen sits on the baseline, so adding the ascent gives the top of the line.
        var lineTop = mesh.Glyphs[0].Pen.Y + mesh.Ascent;
        Assert.Equal(rect.X + (rect.Width - width) * fx, left, 2);
        // The fraction shares out the free height: 1 puts the line's top at the top of the rect,
        // and 0 leaves it one line height above the bottom.
        Assert.Equal(rect.Y + lineHeight + (rect.Height - lineHeight) * fy, lineTop, 2);
    }

    /// <summary>
    /// Sits on the same object as the text and counts its calls, to show that BuildMesh finds
    /// modifiers among the components and runs them.
    /// </summary>
    private sealed class Recolour : Component, IMeshModifier
    {
        public int Calls;
        public void ModifyMesh(List<UIVertex> vertices)
        {
            Calls++;
            // The with expression makes a changed copy, which has to be written back into the list
            // to take effect.
            for (var i = 0; i < vertices.Count; i++) vertices[i] = vertices[i] with { Color = Color.Red };
        }
    }

    [Fact]
    public void Markup_colours_glyphs_and_mesh_modifiers_see_every_quad()
    {
        _ = new UiFixture();
        var text = Label("a<color=#00ff00>b</color> c", new Vector2(400f, 100f));
        var mesh = text.BuildMesh();
        Assert.Equal("ab c", text.PlainText);
        Assert.Equal(3 * 4, mesh.Vertices.Count);
        Assert.Equal(Color.White, mesh.Vertices[0].Color);
        // Each visible glyph has four vertices and the space has none, so index 4 is the first
        // vertex of the b.
        Assert.Equal(new Color(0f, 1f, 0f), mesh.Vertices[4].Color);

        var modifier = text.GameObject.AddComponent<Recolour>();
        mesh = text.BuildMesh();
        // The first mesh was built before the modifier was added, so one call means once per
        // build, not once per glyph. Modifiers run after the markup, since the green b turns red
        // too.
        Assert.Equal(1, modifier.Calls);
        Assert.All(mesh.Vertices, v => Assert.Equal(Color.Red, v.Color));
    }
}
