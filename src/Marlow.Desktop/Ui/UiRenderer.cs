using System.Numerics;
using Marlow.Engine;
using Raylib_cs;
using Color = Marlow.Engine.Color;
using Font = Raylib_cs.Font;
using Image = Marlow.Engine.Image;
using Text = Marlow.Engine.Text;

namespace Marlow.Desktop.Ui;

/// <summary>
/// Draws the UI over the 3D frame: world canvases first (standing in the scene as placed, projected to the screen),
/// then the screen canvases from the lowest sorting order up. Inside a canvas, graphics are drawn in
/// hierarchy order. Images are drawn from the triangles their mesh gives (simple, sliced and filled
/// alike); texts glyph by glyph at the positions the headless layout computed, from a font atlas chosen
/// for the on-screen size, with each vertex's colour (so gradients show as gradients). Masks clip with
/// the scissor; canvas groups fade everything under them.
/// </summary>
public static unsafe class UiRenderer
{
    private static readonly TextureCache Textures = new();
    private static Rect? _scissor;
    private static int _screenHeight;

    /// <summary>The UI pass; the desktop host calls it after the 3D scene.</summary>
    public static void Draw(World world)
    {
        Canvas.ForceUpdateCanvases();
        _screenHeight = world.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            if (Camera.Main is { } cam)
                foreach (var canvas in Canvas.WorldCanvases())
                    DrawCanvas(canvas, InScene(cam), clip: false);
            foreach (var canvas in Canvas.ScreenCanvasesInDrawOrder())
                DrawCanvas(canvas, p => new Vector2(p.X, _screenHeight - p.Y), clip: true);
        }
        finally
        {
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // Maps a world point of a world canvas to window pixels. A world canvas stands in the scene where its
    // objects are placed; what should face the player turns itself to the camera (the award pop-ups, the
    // aiming hint), as in the engine the game was written for.
    private static Func<Vector3, Vector2?> InScene(Camera cam)
    {
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var near = cam.NearClipPlane;
        var height = _screenHeight;
        return p =>
        {
            if (Vector3.Dot(p - eye, forward) <= near) return null;
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, height - s.Y);
        };
    }

    private static void DrawCanvas(Canvas canvas, Func<Vector3, Vector2?> toWindow, bool clip)
    {
        foreach (var g in Graphic.InDrawOrder(canvas.Transform))
        {
            if (g.Transform is not RectTransform) continue;
            if (g.GameObject.GetComponent<Mask>() is { ShowMaskGraphic: false, Enabled: true }) continue;
            var alpha = g.VisibleAlpha;
            if (alpha <= 0.002f) continue;
            SetScissor(clip ? Mask.ClipRectFor(g.Transform) : null);
            if (clip && _scissor is { Width: <= 0f } or { Height: <= 0f }) continue;
            var m = g.Transform.LocalToWorldMatrix;
            Vector2? Map(Vector3 local) => toWindow(Vector3.Transform(local, m));
            var tint = g.TintColor with { A = g.TintColor.A * g.GroupAlpha };
            switch (g)
            {
                case Image image: DrawImage(image, Map, tint); break;
                case Text text: DrawText(text, Map, tint); break;
            }
        }
    }

    // ---- images ----

    private static void DrawImage(Image image, Func<Vector3, Vector2?> map, Color tint)
    {
        var tris = image.BuildMesh();
        if (tris.Count == 0) return;
        var tex = Textures.Get(image.Sprite);
        // Everything here goes through quads, as raylib's own textured drawing does: changing the batch's
        // draw mode resets its texture. A triangle is a quad whose last corner repeats.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2? a = map(tris[i].Position), b = map(tris[i + 1].Position), c = map(tris[i + 2].Position);
            if (a == null || b == null || c == null) continue;
            Vertex(a.Value, tris[i].Uv, tris[i].Color * tint);
            Vertex(b.Value, tris[i + 1].Uv, tris[i + 1].Color * tint);
            Vertex(c.Value, tris[i + 2].Uv, tris[i + 2].Color * tint);
            Vertex(c.Value, tris[i + 2].Uv, tris[i + 2].Color * tint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv, Color c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        // Sprite coordinates start at the image's bottom; texture rows start at its top.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- texts ----

    private static void DrawText(Text text, Func<Vector3, Vector2?> map, Color tint)
    {
        var mesh = text.BuildMesh();
        if (mesh.Glyphs.Count == 0 || mesh.Vertices.Count == 0) return;
        var metrics = text.ResolvedFont.Metrics;

        // The em on screen decides the atlas: measured along the text's own up axis, so scaled
        // and world-space labels get a font for the size they show at, never a small one blown up.
        if (map(Vector3.Zero) is not { } o || map(new Vector3(0f, mesh.EmSize, 0f)) is not { } e) return;
        var emPixels = Vector2.Distance(o, e);
        if (emPixels < 1f) return;
        var atlasPixels = emPixels * metrics.PixelHeightUnits / metrics.UnitsPerEm;
        var font = FontCache.Get((int)MathF.Ceiling(atlasPixels), mesh.Bold);
        // Local units per atlas pixel.
        var unit = mesh.EmSize * metrics.PixelHeightUnits / ((float)metrics.UnitsPerEm * Math.Max(1, font.BaseSize));

        foreach (var c in text.GameObject.Components)
            if (c is Outline { Enabled: true } outline)
            {
                var col = outline.EffectColor;
                if (outline.UseGraphicAlpha) col = col with { A = col.A * text.Color.A * tint.A };
                foreach (var off in outline.Offsets()) DrawGlyphs(font, mesh, map, unit, off, _ => (col, col, col, col));
            }
        var v = mesh.Vertices;
        DrawGlyphs(font, mesh, map, unit, Vector2.Zero, q => (v[4 * q] .Color * tint, v[4 * q + 1].Color * tint, v[4 * q + 2].Color * tint, v[4 * q + 3].Color * tint));
    }

    private static void DrawGlyphs(Font font, TextMesh mesh, Func<Vector3, Vector2?> map, float unit, Vector2 offset,
        Func<int, (Color bl, Color tl, Color tr, Color br)> colours)
    {
        var tw = (float)Math.Max(1, font.Texture.Width);
        var th = (float)Math.Max(1, font.Texture.Height);
        var pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var g in mesh.Glyphs)
        {
            if (g.Quad < 0 || 4 * g.Quad + 3 >= mesh.Vertices.Count) continue;
            var index = Raylib.GetGlyphIndex(font, g.Codepoint);
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            var lineTop = g.Pen.Y + mesh.Ascent + offset.Y;
            var x0 = g.Pen.X + offset.X + (info.OffsetX - pad) * unit;
            var y1 = lineTop - (info.OffsetY - pad) * unit;
            var x1 = x0 + (rec.Width + 2 * pad) * unit;
            var y0 = y1 - (rec.Height + 2 * pad) * unit;
            if (map(new Vector3(x0, y1, 0f)) is not { } tl || map(new Vector3(x0, y0, 0f)) is not { } bl
                || map(new Vector3(x1, y0, 0f)) is not { } br || map(new Vector3(x1, y1, 0f)) is not { } tr) continue;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            var (cbl, ctl, ctr, cbr) = colours(g.Quad);
            GlyphVertex(tl, u0, v0, ctl);
            GlyphVertex(bl, u0, v1, cbl);
            GlyphVertex(br, u1, v1, cbr);
            GlyphVertex(tr, u1, v0, ctr);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void GlyphVertex(Vector2 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- clipping ----

    // The clip rect is in screen pixels with the origin at the bottom-left; the viewport's clip wants the top-left.
    private static void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        _scissor = clip;
        FrameViewport.Clip(clip is { } r ? new Rectangle(r.X, _screenHeight - (r.Y + r.Height), r.Width, r.Height) : null);
    }

    private static byte B(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
