/*
 * Draws the live scene through one camera in a fixed order of passes: opaque meshes, ground
 * shadows, transparent meshes, lines, trails, particles, then a vignette over the finished
 * picture. Draw sets the matrices, culling and depth state, changes them between passes and resets
 * them in a finally. DrawOpaque also fills _transparent, which DrawTransparent sorts and draws, so
 * it must run first. Meshes are drawn at once through DrawKind and the one shared _material, while
 * shadows, ribbons and dots queue in rlgl's batch, which has to be flushed before state it depends
 * on changes. The constructor and Dispose need a live graphics context.
 */
using System.Numerics;
using Marlow.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Color = Marlow.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Marlow.Desktop;

/// <summary>
/// Draws what the scene's render components describe, from a camera, into the current frame.
/// The world is left-handed and the camera's projection maps it straight to the screen with +x to
/// the right, so raylib's meshes (wound counter-clockwise for a right-handed world) show their
/// outside faces clockwise: the renderer culls the other side. Raylib takes matrices in the
/// column-vector convention, the transpose of the engine's.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // GL culling sides as rlgl numbers them.
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    // Scene values of the soft shadows.
    private const float ShadowLift = 0.004f;
    /// <summary>
    /// Gap between the ground and a mesh's lowest point beyond which it casts no shadow.
    /// </summary>
    private const float ShadowMaxHeight = 4f;
    /// <summary>
    /// How far the blurred edge reaches to each side of the footprint for a mesh resting on the
    /// ground.
    /// </summary>
    private const float ShadowSoftness = 0.22f;
    /// <summary>
    /// Extra blur per unit of height: a mesh 2 units up gets 0.22 + 0.5 = 0.72.
    /// </summary>
    private const float ShadowSpreadPerHeight = 0.25f;
    /// <summary>
    /// Share of the sun's true sideways shift that is used, which keeps shadows close to their
    /// meshes.
    /// </summary>
    private const float ShadowLean = 0.35f;
    /// <summary>
    /// A mesh may sink this far into the ground and keep its shadow; deeper ones get none.
    /// </summary>
    private const float ShadowBelowGroundTolerance = 0.05f;

    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly Shader _shader;
    /// <summary>
    /// When false, the material keeps raylib's default shader and the uniform locations are unset,
    /// so code that sends uniforms must check this first.
    /// </summary>
    private readonly bool _lit;
    /// <summary>
    /// One material for all meshes; DrawKind overwrites its colour and texture before each draw, so
    /// nothing may rely on what it held before.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// Raylib's own default texture, borrowed for untextured meshes and ribbons; Dispose must leave
    /// it alone.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture2D _shadowTexture;
    private readonly Texture2D _dotTexture;
    private readonly Texture2D _vignetteTexture;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locSpecular, _locViewPos;
    private readonly int _locPointCount, _locPointPos, _locPointColor, _locPointRange;

    /// <summary>
    /// Filled by DrawOpaque and used later in the same Draw. The matrix is kept from that pass, and
    /// dist is the squared distance to the camera.
    /// </summary>
    private readonly List<(MeshRenderer r, Matrix4x4 m, float dist)> _transparent = new();

    public SceneRenderer(EngineLog log)
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // On a failed compile raylib can hand back its default shader, which passes as valid, so
        // the id is compared too.
        _lit = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_lit) log.Warning("The lighting shader did not compile; meshes are drawn flat.");
        _material = Raylib.LoadMaterialDefault();
        // Must be read before the first DrawKind, which writes other textures into this slot.
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_lit)
        {
            _material.Shader = _shader;
            // The names must match the uniforms in LitShader.Fragment letter for letter.
            _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
            _locEmission = Raylib.GetShaderLocation(_shader, "emission");
            _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
            _locSpecular = Raylib.GetShaderLocation(_shader, "specular");
            _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
            _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
            _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
            _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        }
        // The product of two falloffs makes a soft square, full in the centre and clear at all
        // four edges. SoftRect relies on that centre being the darkest point.
        _shadowTexture = MakeTexture(64, (u, v) => Soft(u) * Soft(v));
        _dotTexture = MakeTexture(64, (u, v) =>
        {
            // Distance from the centre, scaled to reach 1 at the middle of an edge. The corners
            // are capped at 1 and come out clear, so the dot is round.
            var d = MathF.Min(1f, 2f * MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)));
            var a = 1f - d;
            return a * a * (3f - 2f * a);
        });
        // Clear in the middle, rising smoothly to full towards the corners; the frame's ratio stretches it to an ellipse.
        _vignetteTexture = MakeTexture(128, (u, v) =>
        {
            // 0.7071 is half the diagonal of the unit square, so d is 1 in the corners. Up to 0.45
            // the picture stays clear; the middle of an edge, at about 0.71, gets roughly 0.45 of
            // the full strength.
            var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) / 0.7071f;
            var a = Mathf.Clamp01((d - 0.45f) / 0.55f);
            return a * a * (3f - 2f * a);
        });
    }

    /// <summary>
    /// Lends out the renderer's cache; it is disposed with the renderer, so borrowers must not
    /// outlive it.
    /// </summary>
    public TextureCache Textures => _textures;

    /// <summary>Draws the scene seen by the camera; the caller has begun the frame and cleared it.</summary>
    public void Draw(World world, Camera cam)
    {
        // Anything queued earlier must go out now, because the batch is drawn with the matrices in
        // force when it is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The model-view matrix is replaced, not pushed, and ends as identity, so a transform set
        // by the caller does not survive Draw.
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);

        try
        {
            SetLights(cam);
            var renderers = GameObject.FindObjectsOfType<MeshRenderer>();
            DrawOpaque(renderers, cam);
            Rlgl.DisableBackfaceCulling();
            // Shadows are still tested against depth, so objects hide them, but they leave no
            // depth that could cut off what is drawn after them.
            Rlgl.DisableDepthMask();
            DrawShadows(renderers);
            Rlgl.EnableDepthMask();
            DrawTransparent();
            // DrawTransparent leaves both culling and depth writing on. Ribbons and dots need them
            // off: their winding depends on the view, and they should blend over each other.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawLines(cam);
            DrawTrails(cam);
            DrawParticles(cam);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Runs even when a component throws halfway, so that later drawing does not inherit
            // this state.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.EnableBackfaceCulling();
            // Flushes what is still queued while the camera's matrices are in place; after the pop
            // it would land elsewhere.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
        // Comes after the matrices are restored, because it is laid out in screen coordinates
        // rather than in the world.
        DrawVignette();
    }

    // ---- vignette ----

    // The screen's edges darkened towards the vignette colour: one radial texture stretched over the frame.
    private void DrawVignette()
    {
        var strength = RenderSettings.Vignette;
        if (strength <= 0f) return;
        var (w, h) = (FrameViewport.Size.X, FrameViewport.Size.Y);
        var tint = FontCache.ToRaylib(RenderSettings.VignetteColor.WithAlpha(strength));
        Raylib.DrawTexturePro(_vignetteTexture, new Rectangle(0, 0, _vignetteTexture.Width, _vignetteTexture.Height),
            new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
        // Sent at once, so the vignette lies over the scene and under whatever the caller draws
        // next.
        Rlgl.DrawRenderBatchActive();
    }

    // ---- lights ----

    private void SetLights(Camera cam)
    {
        if (!_lit) return;
        var lights = GameObject.FindObjectsOfType<Light>().Where(l => l.Enabled).ToList();
        // The first enabled directional light is the sun; further ones have no effect.
        var sun = lights.FirstOrDefault(l => l.Type == LightType.Directional);
        // Without a sun the direction is only a placeholder: its colour is black, so ambient and
        // point lights do all the work.
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : new Vector3(0f, -1f, 0f);
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(RenderSettings.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);

        // Takes the first four enabled point lights in the order they are found, not the nearest
        // or brightest.
        var points = lights.Where(l => l.Type == LightType.Point).Take(LitShader.MaxPointLights).ToList();
        // The arrays keep the shader's full length. Unused slots stay zero, and pointCount stops
        // the shader's loop before it reads them.
        var pos = new Vector3[LitShader.MaxPointLights];
        var col = new Vector3[LitShader.MaxPointLights];
        var range = new float[LitShader.MaxPointLights];
        for (var i = 0; i < points.Count; i++)
        {
            pos[i] = points[i].Transform.Position;
            col[i] = Rgb(points[i].Color) * points[i].Intensity;
            range[i] = points[i].Range;
        }
        Raylib.SetShaderValue(_shader, _locPointCount, points.Count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _locPointPos, pos, ShaderUniformDataType.Vec3, pos.Length);
        Raylib.SetShaderValueV(_shader, _locPointColor, col, ShaderUniformDataType.Vec3, col.Length);
        Raylib.SetShaderValueV(_shader, _locPointRange, range, ShaderUniformDataType.Float, range.Length);
    }

    // ---- meshes ----

    private void DrawOpaque(List<MeshRenderer> renderers, Camera cam)
    {
        _transparent.Clear();
        var eye = cam.Transform.Position;
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            var m = r.Transform.LocalToWorldMatrix;
            // Sorted by the material's flag and colour alone; alpha in the texture does not count,
            // so a see-through picture needs the flag.
            if (r.Material.Transparent || r.Material.Color.A < 0.999f)
            {
                // Measured to the object's origin, not its nearest surface, so large overlapping
                // objects can sort differently from how they look.
                _transparent.Add((r, m, Vector3.DistanceSquared(eye, m.Translation)));
                continue;
            }
            DrawMesh(r, m);
        }
    }

    private void DrawTransparent()
    {
        // Farthest first, since blending needs what lies behind to be there already. Squared
        // distances give the same order without a root.
        _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        // The shadow pass left culling off, and DrawKind expects it on.
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (r, m, _) in _transparent) DrawMesh(r, m);
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(MeshRenderer r, Matrix4x4 world)
    {
        var mat = r.Material;
        // A texture set directly wins over one named by path. If neither is found, the mesh shows
        // its plain colour.
        var tex = _textures.Get(mat.Texture) ?? _textures.Get(mat.TexturePath);
        DrawKind(r.Mesh, world, mat.Color, tex, mat.Emission, mat.Unlit, new Vector2(mat.Specular, mat.SpecularPower));
    }

    /// <summary>
    /// Draws all parts of one mesh kind with the given surface, for scene meshes and sphere
    /// particles alike. Culling must be on when it is called, because it is on again afterwards for
    /// flat kinds whatever it was before.
    /// </summary>
    private void DrawKind(MeshKind kind, Matrix4x4 world, Color color, Texture2D? tex, Color emission, bool unlit, Vector2 specular)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = FontCache.ToRaylib(color);
        // Set even without a texture, or the mesh would wear the one drawn before it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? _white;
        if (_lit)
        {
            Raylib.SetShaderValue(_shader, _locEmission, Rgb(emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _locSpecular, specular, ShaderUniformDataType.Vec2);
        }
        var flat = MeshCache.IsFlat(kind);
        if (flat) Rlgl.DisableBackfaceCulling();
        // The part's own transform applies first, then the object's; swapping them would shift the
        // pieces of a capsule along world axes. A capsule takes three draws, a cube one.
        foreach (var part in _meshes.Get(kind))
            Raylib.DrawMesh(part.Mesh, _material, Matrix4x4.Transpose(part.Local * world));
        if (flat) Rlgl.EnableBackfaceCulling();
    }

    // ---- soft shadows ----

    private void DrawShadows(List<MeshRenderer> renderers)
    {
        var ground = RenderSettings.ShadowPlaneY;
        var strength = RenderSettings.ShadowStrength;
        if (strength <= 0f) return;
        var sun = GameObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.Enabled && l.Type == LightType.Directional);
        var lean = Vector2.Zero;
        if (sun != null)
        {
            var d = sun.Direction;
            // Ground distance covered per unit of height: a direction of (1, -2, 0) gives 0.5
            // along x. A sun near or below the horizon would give a huge or reversed shift, so
            // lean stays zero.
            if (d.Y < -0.05f) lean = new Vector2(d.X, d.Z) / -d.Y;
        }

        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in renderers)
        {
            // Flat kinds are left out along with disabled, non-casting and nearly invisible
            // meshes.
            if (!r.Enabled || !r.CastShadow || MeshCache.IsFlat(r.Mesh) || r.Material.Color.A < 0.05f) continue;
            var (min, max) = WorldBounds(r.Mesh, r.Transform.LocalToWorldMatrix);
            if (min.Y < ground - ShadowBelowGroundTolerance) continue;
            var height = min.Y - ground;
            if (height > ShadowMaxHeight) continue;
            // Squared below, so shadows weaken quickly with height: at 2 of 4 units the fade is
            // 0.5 and the strength a quarter.
            var fade = 1f - height / ShadowMaxHeight;
            // Shifted as if cast from the mesh's middle. A unit cube on the ground with a lean of
            // 0.5 moves 0.5 * 0.5 * 0.35 = 0.0875.
            var shift = lean * (height + (max.Y - min.Y) * 0.5f) * ShadowLean;
            var soft = ShadowSoftness + height * ShadowSpreadPerHeight;
            var alpha = strength * fade * fade * Mathf.Clamp01(r.Material.Color.A);
            // Lifted slightly off the ground, since at equal depth the two surfaces would flicker
            // through each other.
            SoftRect(new Vector2(min.X, min.Z) + shift, new Vector2(max.X, max.Z) + shift, soft, ground + ShadowLift, alpha);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Must be flushed here, while depth writing is still off; Draw turns it on right after.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Axis-aligned world bounds of a mesh kind under a matrix.</summary>
    private static (Vector3 min, Vector3 max) WorldBounds(MeshKind kind, Matrix4x4 world)
    {
        var h = MeshCache.HalfExtents(kind);
        // Starts inside out, so the first corner replaces both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the signs of x, y and z: i = 5 is (+x, -y, +z). These
            // are corners of the kind's box, so a unit sphere turned 45 degrees about y gets a
            // half width of 0.707, not 0.5.
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // A rectangle on the ground whose edge fades over soft units either side of the footprint:
    // nine cells, the texture's dark middle stretched over the inside.
    private static void SoftRect(Vector2 min, Vector2 max, float soft, float y, float alpha)
    {
        var c = (min + max) * 0.5f;
        // Edges of three strips: blurred, full, blurred. A footprint from 0 to 1 with soft 0.22
        // gives -0.22, 0.22, 0.78, 1.22. From 0 to 0.2 the inner edges would cross, so both stop
        // at the centre, 0.1, and the middle strip has no width.
        Span<float> xs = stackalloc float[] { min.X - soft, MathF.Min(min.X + soft, c.X), MathF.Max(max.X - soft, c.X), max.X + soft };
        Span<float> zs = stackalloc float[] { min.Y - soft, MathF.Min(min.Y + soft, c.Y), MathF.Max(max.Y - soft, c.Y), max.Y + soft };
        // The repeated 0.5 stretches the texture's centre over the middle strip, so the blur keeps
        // its width however large the footprint is.
        Span<float> uv = stackalloc float[] { 0f, 0.5f, 0.5f, 1f };
        Rlgl.Color4ub(0, 0, 0, (byte)(Mathf.Clamp01(alpha) * 255f));
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                Rlgl.TexCoord2f(uv[i], uv[j]); Rlgl.Vertex3f(xs[i], y, zs[j]);
                Rlgl.TexCoord2f(uv[i], uv[j + 1]); Rlgl.Vertex3f(xs[i], y, zs[j + 1]);
                Rlgl.TexCoord2f(uv[i + 1], uv[j + 1]); Rlgl.Vertex3f(xs[i + 1], y, zs[j + 1]);
                Rlgl.TexCoord2f(uv[i + 1], uv[j]); Rlgl.Vertex3f(xs[i + 1], y, zs[j]);
            }
    }

    // ---- lines, trails, particles ----

    private void DrawLines(Camera cam)
    {
        foreach (var line in GameObject.FindObjectsOfType<LineRenderer>())
        {
            if (!line.Enabled || line.PositionCount < 2) continue;
            var pts = line.WorldPositions();
            // Repeating the first point adds the closing segment and counts it in the length.
            if (line.Loop) pts.Add(pts[0]);
            var lengths = CumulativeLengths(pts);
            // The floor avoids dividing by zero when all points coincide.
            var total = Math.Max(1e-6f, lengths[^1]);
            // Width and colour follow the distance along the line, not the point's index: with
            // points at 0, 1 and 4 the middle one is a quarter of the way.
            Ribbon(cam, pts, i => Mathf.LerpUnclamped(line.StartWidth, line.EndWidth, lengths[i] / total),
                i => Color.LerpUnclamped(line.StartColor, line.EndColor, lengths[i] / total));
        }
    }

    private void DrawTrails(Camera cam)
    {
        foreach (var trail in GameObject.FindObjectsOfType<TrailRenderer>())
        {
            if (!trail.Enabled || trail.Points.Count == 0) continue;
            var pts = trail.Points.Select(p => p.Position).ToList();
            var ages = trail.Points.Select(p => p.Age).ToList();
            var head = trail.Transform.Position;
            // Joins the trail to the object's present position with age 0. It is skipped within
            // 0.0001 units of the last point, where the segment would have no direction. Adding it
            // at the end relies on the points running from oldest to newest.
            if (trail.Emitting && Vector3.DistanceSquared(head, pts[^1]) > 1e-8f)
            {
                pts.Add(head);
                ages.Add(0f);
            }
            if (pts.Count < 2) continue;
            Ribbon(cam, pts, i => trail.WidthAt(ages[i]), i => trail.ColorAt(ages[i]));
        }
    }

    private static List<float> CumulativeLengths(List<Vector3> pts)
    {
        var list = new List<float>(pts.Count) { 0f };
        for (var i = 1; i < pts.Count; i++) list.Add(list[i - 1] + Vector3.Distance(pts[i - 1], pts[i]));
        return list;
    }

    // A strip through the points that turns its face to the camera.
    private void Ribbon(Camera cam, List<Vector3> pts, Func<int, float> width, Func<int, Color> color)
    {
        var eye = cam.Transform.Position;
        var sides = new Vector3[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            // The direction comes from both neighbours, which smooths the bends; the two end
            // points have only one to use.
            var tangent = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            // At right angles to both the path and the line of sight, so the strip shows its full
            // width.
            var side = Vector3.Cross(tangent, eye - pts[i]);
            // When the path points at the camera or the points coincide there is no side
            // direction; the strip then pinches to nothing instead of producing invalid numbers.
            sides[i] = side.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(side) * (width(i) * 0.5f);
        }
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var c0 = FontCache.ToRaylib(color(i));
            var c1 = FontCache.ToRaylib(color(i + 1));
            // Neighbouring quads use the same two corners at a shared point, so bends leave no
            // gaps.
            Vertex(pts[i] - sides[i], c0, 0f, 0f);
            Vertex(pts[i] + sides[i], c0, 0f, 1f);
            Vertex(pts[i + 1] + sides[i + 1], c1, 1f, 1f);
            Vertex(pts[i + 1] - sides[i + 1], c1, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        // Colour and texture coordinates apply to the vertex that follows, so Vertex3f must come
        // last.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Shared by all particle systems and kept between frames; it grows to twice the need and does
    /// not shrink.
    /// </summary>
    private Particle[] _particleBuffer = new Particle[256];

    private void DrawParticles(Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var ps in GameObject.FindObjectsOfType<ParticleSystem>())
        {
            if (!ps.Enabled || ps.ParticleCount == 0) continue;
            if (_particleBuffer.Length < ps.ParticleCount) _particleBuffer = new Particle[ps.ParticleCount * 2];
            // Only the first n entries belong to this system; the rest may be left over from
            // another.
            var n = ps.GetParticles(_particleBuffer);
            if (ps.RenderAsSpheres)
            {
                // Sends the queued dots and ribbons before the state changes, since the spheres
                // below are drawn at once.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                // Spheres are solid, so they write depth and hide each other correctly without
                // sorting.
                Rlgl.EnableDepthMask();
                for (var i = 0; i < n; i++)
                {
                    var p = _particleBuffer[i];
                    // Scale comes before translation, or the position would be scaled too. The
                    // sphere mesh is 1 across, so the size is a diameter.
                    var world = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateTranslation(ps.WorldPosition(p));
                    DrawKind(MeshKind.Sphere, world, ps.ColorOf(p), null, Color.Black, false, new Vector2(Marlow.Engine.Material.DefaultSpecular, Marlow.Engine.Material.DefaultSpecularPower));
                }
                // Back to the state the next system's dots expect.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                continue;
            }
            Rlgl.SetTexture(_dotTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < n; i++)
            {
                var p = _particleBuffer[i];
                var at = ps.WorldPosition(p);
                var half = ps.SizeOf(p) * 0.5f;
                var c = FontCache.ToRaylib(ps.ColorOf(p));
                var r = right * half;
                var u = up * half;
                // Corners are built from the camera's right and up, so each dot faces the screen.
                Vertex(at - r - u, c, 0f, 1f);
                Vertex(at - r + u, c, 0f, 0f);
                Vertex(at + r + u, c, 1f, 0f);
                Vertex(at + r - u, c, 1f, 1f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    // ---- helpers ----

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static float Soft(float t)
    {
        // Distance to the nearer edge, 0 at both ends and 1 in the middle, then smoothed: t = 0.25
        // gives 0.5, and so does 0.75.
        var e = Mathf.Clamp01(MathF.Min(t, 1f - t) * 2f);
        return e * e * (3f - 2f * e);
    }

    // A white texture whose alpha follows f over (u, v) in 0..1.
    private static Texture2D MakeTexture(int size, Func<float, float, float> alpha)
    {
        var pixels = new RlColor[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Sampled at pixel centres, which keeps the pattern symmetric.
                var a = alpha((x + 0.5f) / size, (y + 0.5f) / size);
                // Colour stays white even where alpha is 0, so filtering between pixels does not
                // darken the edges.
                pixels[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Mathf.Clamp01(a) * 255f));
            }
        fixed (RlColor* data = pixels)
        {
            // The image only points at the pinned array. The upload finishes inside the fixed
            // block, and the memory is not raylib's, so the image must not be unloaded.
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadTexture(_dotTexture);
        Raylib.UnloadTexture(_vignetteTexture);
        // Without a lit shader the id may be raylib's default one, which is not this class's to
        // release.
        if (_lit) Raylib.UnloadShader(_shader);
    }
}
