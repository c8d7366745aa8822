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
    // Reused from frame to frame: the pass allocates nothing of its own.
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Graphic> Graphics = new();
    private static readonly List<UIVertex> ImageTriangles = new();

    /// <summary>Images, texts and glyph quads (outline passes included) the last UI pass drew.</summary>
    public static (int Images, int Texts, int Glyphs) LastFrame { get; private set; }
    private static int _images, _texts, _glyphs;

    /// <summary>The UI pass; the desktop host calls it after the 3D scene.</summary>
    public static void Draw(World world)
    {
        Canvas.ForceUpdateCanvases();
        _screenHeight = world.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _images = _texts = _glyphs = 0;
        try
        {
            if (Camera.Main is { } cam)
            {
                Canvas.WorldCanvases(Canvases);
                foreach (var canvas in Canvases) DrawCanvas(canvas, Mapper.InScene(cam, _screenHeight), clip: false);
            }
            Canvas.ScreenCanvasesInDrawOrder(Canvases);
            foreach (var canvas in Canvases) DrawCanvas(canvas, Mapper.OnScreen(_screenHeight), clip: true);
        }
        finally
        {
            Canvases.Clear();
            Graphics.Clear();
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            LastFrame = (_images, _texts, _glyphs);
        }
    }

    /// <summary>
    /// Maps a graphic's local points to window pixels: on a screen canvas straight down the y axis; on a
    /// world canvas through the camera. A world canvas stands in the scene where its objects are placed;
    /// what should face the player turns itself to the camera (the award pop-ups, the aiming hint), as in
    /// the engine the game was written for.
    /// </summary>
    private readonly struct Mapper
    {
        private readonly Camera? _cam;
        private readonly Vector3 _eye, _forward;
        private readonly float _near;
        private readonly int _height;
        private readonly Matrix4x4 _local;

        private Mapper(Camera? cam, Vector3 eye, Vector3 forward, float near, int height, Matrix4x4 local)
        {
            _cam = cam;
            _eye = eye;
            _forward = forward;
            _near = near;
            _height = height;
            _local = local;
        }

        public static Mapper OnScreen(int height) => new(null, default, default, 0f, height, Matrix4x4.Identity);

        public static Mapper InScene(Camera cam, int height) =>
            new(cam, cam.Transform.Position, cam.Transform.Forward, cam.NearClipPlane, height, Matrix4x4.Identity);

        /// <summary>The same mapping for points local to a graphic with this local-to-world matrix.</summary>
        public Mapper For(Matrix4x4 local) => new(_cam, _eye, _forward, _near, _height, local);

        public Vector2? Map(Vector3 local)
        {
            var p = Vector3.Transform(local, _local);
            if (_cam == null) return new Vector2(p.X, _height - p.Y);
            if (Vector3.Dot(p - _eye, _forward) <= _near) return null;
            var s = _cam.WorldToScreenPoint(p);
            return new Vector2(s.X, _height - s.Y);
        }
    }

    private static void DrawCanvas(Canvas canvas, Mapper toWindow, bool clip)
    {
        Graphic.InDrawOrder(canvas.Transform, Graphics);
        foreach (var g in Graphics)
        {
            if (g.Transform is not RectTransform) continue;
            if (g.GameObject.GetComponent<Mask>() is { ShowMaskGraphic: false, Enabled: true }) continue;
            var alpha = g.VisibleAlpha;
            if (alpha <= 0.002f) continue;
            SetScissor(clip ? Mask.ClipRectFor(g.Transform) : null);
            if (clip && _scissor is { Width: <= 0f } or { Height: <= 0f }) continue;
            var map = toWindow.For(g.Transform.LocalToWorldMatrix);
            var tint = g.TintColor with { A = g.TintColor.A * g.GroupAlpha };
            switch (g)
            {
                case Image image: DrawImage(image, map, tint); break;
                case Text text: DrawText(text, map, tint); break;
            }
        }
    }

    /// <summary>
    /// One image stretched over an area of the viewport, from the same textures as the pass: the window's
    /// first frame, drawn before the game has run one. False when the image cannot be loaded.
    /// </summary>
    public static bool DrawArtwork(Sprite sprite, Rectangle area)
    {
        // Filtered plainly, without waiting for mipmaps: the pass makes them when it draws the image.
        if (Textures.Get(sprite) is not { } tex) return false;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), area, Vector2.Zero, 0f, Raylib_cs.Color.White);
        return true;
    }

    // ---- images ----

    private static void DrawImage(Image image, in Mapper map, Color tint)
    {
        var tris = ImageTriangles;
        image.BuildMesh(tris);
        if (tris.Count == 0) return;
        _images++;
        var tex = Textures.Get(image.Sprite);
        if (tex is { } t && t.Mipmaps <= 1) tex = Textures.ForScale(t, ScreenScale(tris, map, t));
        // Everything here goes through quads, as raylib's own textured drawing does: changing the batch's
        // draw mode resets its texture. A triangle is a quad whose last corner repeats.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2? a = map.Map(tris[i].Position), b = map.Map(tris[i + 1].Position), c = map.Map(tris[i + 2].Position);
            if (a == null || b == null || c == null) continue;
            Vertex(a.Value, tris[i].Uv, tris[i].Color * tint);
            Vertex(b.Value, tris[i + 1].Uv, tris[i + 1].Color * tint);
            Vertex(c.Value, tris[i + 2].Uv, tris[i + 2].Color * tint);
            Vertex(c.Value, tris[i + 2].Uv, tris[i + 2].Color * tint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Screen pixels per texel: the image's extent on screen over the part of the texture it shows, along the larger of the two.
    private static float ScreenScale(List<UIVertex> tris, in Mapper map, Texture2D tex)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue), uvLo = new(float.MaxValue), uvHi = new(float.MinValue);
        foreach (var v in tris)
        {
            if (map.Map(v.Position) is not { } p) continue;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
            uvLo = Vector2.Min(uvLo, v.Uv);
            uvHi = Vector2.Max(uvHi, v.Uv);
        }
        var texels = (uvHi - uvLo) * new Vector2(tex.Width, tex.Height);
        var pixels = hi - lo;
        return texels.X >= texels.Y ? pixels.X / Math.Max(1f, texels.X) : pixels.Y / Math.Max(1f, texels.Y);
    }

    private static void Vertex(Vector2 p, Vector2 uv, Color c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        // Sprite coordinates start at the image's bottom; texture rows start at its top.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- texts ----

    private static void DrawText(Text text, in Mapper map, Color tint)
    {
        var mesh = text.BuildMesh();
        if (mesh.Glyphs.Count == 0 || mesh.Vertices.Count == 0) return;
        _texts++;
        var metrics = text.ResolvedFont.Metrics;

        // The em on screen decides the atlas: measured along the text's own up axis, so scaled
        // and world-space labels get a font for the size they show at, never a small one blown up.
        if (map.Map(Vector3.Zero) is not { } o || map.Map(new Vector3(0f, mesh.EmSize, 0f)) is not { } e) return;
        var emPixels = Vector2.Distance(o, e);
        if (emPixels < 1f) return;
        var atlasPixels = emPixels * metrics.PixelHeightUnits / metrics.UnitsPerEm;
        var blocks = 0;
        for (var i = 0; i < mesh.Glyphs.Count; i++) blocks |= FontCache.BlockOf(mesh.Glyphs[i].Codepoint);
        var font = FontCache.Get((int)MathF.Ceiling(atlasPixels), mesh.Bold, blocks);
        // Local units per atlas pixel.
        var unit = mesh.EmSize * metrics.PixelHeightUnits / ((float)metrics.UnitsPerEm * Math.Max(1, font.BaseSize));

        foreach (var c in text.GameObject.Components)
            if (c is Outline { Enabled: true } outline)
            {
                var col = outline.EffectColor;
                if (outline.UseGraphicAlpha) col = col with { A = col.A * text.Color.A * tint.A };
                for (var i = 0; i < Outline.CopyCount; i++) DrawGlyphs(font, mesh, map, unit, outline.Offset(i), col, null);
            }
        DrawGlyphs(font, mesh, map, unit, Vector2.Zero, tint, mesh.Vertices);
    }

    // Each glyph quad in one colour, or (with vertices) in its own vertices' colours times the colour.
    private static void DrawGlyphs(Font font, TextMesh mesh, in Mapper map, float unit, Vector2 offset, Color colour, IReadOnlyList<UIVertex>? vertices)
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
            if (map.Map(new Vector3(x0, y1, 0f)) is not { } tl || map.Map(new Vector3(x0, y0, 0f)) is not { } bl
                || map.Map(new Vector3(x1, y0, 0f)) is not { } br || map.Map(new Vector3(x1, y1, 0f)) is not { } tr) continue;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            var q = g.Quad;
            var (cbl, ctl, ctr, cbr) = vertices == null
                ? (colour, colour, colour, colour)
                : (vertices[4 * q].Color * colour, vertices[4 * q + 1].Color * colour, vertices[4 * q + 2].Color * colour, vertices[4 * q + 3].Color * colour);
            _glyphs++;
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
