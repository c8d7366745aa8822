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
    private readonly LitProgram? _plain;
    private readonly LitProgram? _instanced;
    private bool _lit => _plain != null;
    private RlMaterial _material;
    private readonly Texture2D _white;
    private readonly ShadowProgram? _shadows;
    private readonly Texture2D _dotTexture;
    private readonly Texture2D _vignetteTexture;

    // The opaque meshes of a frame by surface and level of detail: each group is drawn in one instanced
    // call per mesh part. Transparent meshes and round particles are single copies, drawn in their order.
    private readonly record struct Surface(MeshKind Kind, int Detail, uint TextureId, Color Color, Color Emission, bool Unlit, Vector2 Specular);
    private readonly Dictionary<Surface, (Texture2D? Texture, List<Matrix4x4> Worlds)> _opaque = new();
    /// <summary>Surfaces kept between frames; past this many the table starts afresh.</summary>
    private const int MaxSurfaces = 512;
    private readonly record struct MeshDraw(Mesh Mesh, Surface Surface, uint Texture, int First, int Count, bool Flat);
    private readonly InstanceStream _stream = new();
    private readonly List<MeshDraw> _draws = new();
    private int _opaqueDraws, _transparentDraws;
    private readonly List<(MeshRenderer r, Matrix4x4 m, float dist)> _transparent = new();
    // The camera of the frame, for culling and for the size of things on screen.
    private Matrix4x4 _view;
    private float _tanHalfFov, _aspect, _near, _pixelsPerUnitAtOne;

    // What one walk of the scene found this frame, by kind; the lists are reused from frame to frame.
    private readonly List<Component> _walk = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly List<Vector3> _ribbonPoints = new();
    private readonly List<float> _ribbonLengths = new();
    private readonly List<float> _ribbonAges = new();
    private Vector3[] _ribbonSides = new Vector3[64];
    private Particle[] _particleBuffer = new Particle[256];

    /// <summary>Meshes (copies of a mesh part) the last frame drew.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>What the last frame's 3D pass asked of the GPU, for the benchmarks' bare loop to ask as much.</summary>
    public SceneStats LastFrame { get; private set; }
    private SceneStats _stats;

    public SceneRenderer(EngineLog log)
    {
        _plain = LitProgram.Load(LitShader.Vertex, instanced: false);
        if (_plain == null) log.Warning("The lighting shader did not compile; meshes are drawn flat.");
        // Without the instanced variant every mesh is drawn on its own, as it looks the same.
        _instanced = _plain != null ? LitProgram.Load(LitShader.InstancedVertex, instanced: true) : null;
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_plain != null) _material.Shader = _plain.Shader;
        _shadows = ShadowProgram.Load();
        if (_shadows == null) log.Warning("The shadow shader did not compile; blocks cast no shadows.");
        _dotTexture = MakeTexture(64, (u, v) =>
        {
            var d = MathF.Min(1f, 2f * MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)));
            var a = 1f - d;
            return a * a * (3f - 2f * a);
        });
        // Clear in the middle, rising smoothly to full towards the corners; the frame's ratio stretches it to an ellipse.
        _vignetteTexture = MakeTexture(128, (u, v) =>
        {
            var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) / 0.7071f;
            var a = Mathf.Clamp01((d - VignetteClear) / (1f - VignetteClear));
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);

        try
        {
            MeshesDrawn = 0;
            _stats = default;
            TakeStock(world);
            LookFrom(cam);
            SetLights(cam);
            var viewProjection = _view * cam.ProjectionMatrix;
            if (_instanced != null)
            {
                // Every mesh copy of the frame goes up in one upload before the first draw.
                CollectMeshes(_renderers, cam);
                _stream.Upload();
                DrawMeshes(0, _opaqueDraws, viewProjection);
            }
            else DrawOpaque(_renderers, cam);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawShadows(_renderers);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthMask();
            if (_instanced != null) DrawMeshes(_opaqueDraws, _transparentDraws, viewProjection);
            else DrawTransparent();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawLines(cam);
            DrawTrails(cam);
            DrawParticles(cam, viewProjection);
            Rlgl.DrawRenderBatchActive();
            LastFrame = _stats;
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
        DrawVignette();
    }

    // One walk of the scene: the enabled render components on active objects, by kind, in hierarchy order.
    private void TakeStock(World world)
    {
        _renderers.Clear();
        _lights.Clear();
        _lines.Clear();
        _trails.Clear();
        _particles.Clear();
        world.CollectActiveComponents(_walk);
        foreach (var c in _walk)
            switch (c)
            {
                case MeshRenderer r: _renderers.Add(r); break;
                case Light l: _lights.Add(l); break;
                case LineRenderer line: _lines.Add(line); break;
                case TrailRenderer trail: _trails.Add(trail); break;
                case ParticleSystem ps: _particles.Add(ps); break;
            }
        _walk.Clear();
    }

    private Light? Sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    // ---- vignette ----

    // The screen's edges darkened towards the vignette colour: one radial texture stretched over the frame,
    // in cells, leaving out those in its clear middle where it would blend nothing.
    private const int VignetteCells = 16;
    /// <summary>Distance from the middle (in the texture's units, a corner at 1) within which the vignette is clear.</summary>
    private const float VignetteClear = 0.45f;

    private void DrawVignette()
    {
        var strength = RenderSettings.Vignette;
        if (strength <= 0f) return;
        var (w, h) = (FrameViewport.Size.X, FrameViewport.Size.Y);
        var tint = FontCache.ToRaylib(RenderSettings.VignetteColor.WithAlpha(strength));
        const float step = 1f / VignetteCells;
        Rlgl.SetTexture(_vignetteTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var j = 0; j < VignetteCells; j++)
            for (var i = 0; i < VignetteCells; i++)
            {
                float u0 = i * step, v0 = j * step, u1 = u0 + step, v1 = v0 + step;
                // The cell's corner farthest from the middle decides whether any of it is shaded.
                var du = MathF.Max(MathF.Abs(u0 - 0.5f), MathF.Abs(u1 - 0.5f));
                var dv = MathF.Max(MathF.Abs(v0 - 0.5f), MathF.Abs(v1 - 0.5f));
                if (MathF.Sqrt(du * du + dv * dv) / 0.7071f <= VignetteClear) continue;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(u0 * w, v0 * h);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(u0 * w, v1 * h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(u1 * w, v1 * h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(u1 * w, v0 * h);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // ---- lights ----

    private void SetLights(Camera cam)
    {
        if (!_lit) return;
        var sun = Sun;
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : new Vector3(0f, -1f, 0f);
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        Array.Clear(_pointPos);
        Array.Clear(_pointColor);
        Array.Clear(_pointRange);
        var points = 0;
        foreach (var l in _lights)
        {
            if (l.Type != LightType.Point || points == LitShader.MaxPointLights) continue;
            _pointPos[points] = l.Transform.Position;
            _pointColor[points] = Rgb(l.Color) * l.Intensity;
            _pointRange[points] = l.Range;
            points++;
        }
        var ambient = Rgb(RenderSettings.AmbientColor);
        var eye = cam.Transform.Position;
        (_instanced ?? _plain)?.SetLights(dir, sunColor, ambient, eye, points, _pointPos, _pointColor, _pointRange);
    }

    // ---- meshes ----

    private void LookFrom(Camera cam)
    {
        _view = cam.WorldToCameraMatrix;
        _tanHalfFov = MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);
        _aspect = cam.Aspect;
        _near = cam.NearClipPlane;
        _pixelsPerUnitAtOne = cam.PixelHeight * 0.5f / _tanHalfFov;
    }

    // Where a sphere around the mesh stands in camera space, and whether any of it is in view.
    private bool InView(Vector3 centre, float radius, out float depth)
    {
        var p = Vector3.Transform(centre, _view);
        depth = p.Z;
        if (p.Z + radius < _near) return false;
        // A sphere meets the frustum's side planes within radius / cos(half-angle) of them.
        var slackY = radius * MathF.Sqrt(1f + _tanHalfFov * _tanHalfFov);
        var tanX = _tanHalfFov * _aspect;
        var slackX = radius * MathF.Sqrt(1f + tanX * tanX);
        return MathF.Abs(p.Y) <= p.Z * _tanHalfFov + slackY && MathF.Abs(p.X) <= p.Z * tanX + slackX;
    }

    private static float AxisLength(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    // The level of detail of a round mesh by its radius across on screen; -1 when it is out of view.
    private int Detail(MeshKind kind, in Matrix4x4 world)
    {
        var (sx, sy, sz) = (AxisLength(world, 0), AxisLength(world, 1), AxisLength(world, 2));
        var h = MeshCache.HalfExtents(kind);
        var bound = new Vector3(h.X * sx, h.Y * sy, h.Z * sz).Length();
        if (!InView(world.Translation, bound, out var depth)) return -1;
        if (!MeshCache.IsRound(kind)) return 0;
        var across = 0.5f * (kind == MeshKind.Sphere ? MathF.Max(sx, MathF.Max(sy, sz)) : MathF.Max(sx, sz));
        return MeshCache.DetailFor(across * _pixelsPerUnitAtOne / MathF.Max(depth, _near));
    }

    // What a material adds to what its mesh draws: nothing at all when it is fully transparent.
    private static bool Invisible(Marlow.Engine.Material mat) => mat.Color.A < 0.5f / 255f;

    private Surface SurfaceOf(MeshKind kind, int detail, Marlow.Engine.Material mat, Texture2D? tex) =>
        new(kind, detail, tex?.Id ?? 0, mat.Color, mat.Emission, mat.Unlit, new Vector2(mat.Specular, mat.SpecularPower));

    // The frame's meshes into the instance stream: opaque ones by surface, then the transparent ones far to near.
    private void CollectMeshes(List<MeshRenderer> renderers, Camera cam)
    {
        _stream.Clear();
        _draws.Clear();
        _transparent.Clear();
        foreach (var group in _opaque.Values) group.Worlds.Clear();
        if (_opaque.Count > MaxSurfaces) _opaque.Clear();
        var eye = cam.Transform.Position;
        foreach (var r in renderers)
        {
            var mat = r.Material;
            if (Invisible(mat)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var detail = Detail(r.Mesh, m);
            if (detail < 0) continue;
            if (mat.Transparent || mat.Color.A < 0.999f)
            {
                _transparent.Add((r, m, Vector3.DistanceSquared(eye, m.Translation)));
                continue;
            }
            var tex = SurfaceTexture(mat);
            var key = SurfaceOf(r.Mesh, detail, mat, tex);
            if (!_opaque.TryGetValue(key, out var group)) _opaque[key] = group = (tex, new List<Matrix4x4>());
            group.Worlds.Add(m);
        }
        // Opaque surfaces meet in the depth buffer, so the order they are drawn in does not show.
        foreach (var (key, (tex, worlds)) in _opaque)
        {
            if (worlds.Count == 0) continue;
            foreach (var part in _meshes.Get(key.Kind, key.Detail))
            {
                var first = _stream.Count;
                foreach (var w in worlds) _stream.Add(part.Local * w);
                _draws.Add(new MeshDraw(part.Mesh, key, (tex ?? _white).Id, first, worlds.Count, MeshCache.IsFlat(key.Kind)));
            }
        }
        _opaqueDraws = _draws.Count;
        _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        foreach (var (r, m, _) in _transparent)
        {
            var tex = SurfaceTexture(r.Material);
            AddSingle(SurfaceOf(r.Mesh, Detail(r.Mesh, m), r.Material, tex), tex, m);
        }
        _transparentDraws = _draws.Count;
        foreach (var ps in _particles)
        {
            if (!ps.RenderAsSpheres || ps.ParticleCount == 0) continue;
            if (_particleBuffer.Length < ps.ParticleCount) _particleBuffer = new Particle[ps.ParticleCount * 2];
            var n = ps.GetParticles(_particleBuffer);
            for (var i = 0; i < n; i++)
            {
                var p = _particleBuffer[i];
                var colour = ps.ColorOf(p);
                if (colour.A < 0.5f / 255f) continue;
                var world = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateTranslation(ps.WorldPosition(p));
                var detail = Detail(MeshKind.Sphere, world);
                if (detail < 0) continue;
                AddSingle(new Surface(MeshKind.Sphere, detail, 0, colour, Color.Black, false,
                    new Vector2(Marlow.Engine.Material.DefaultSpecular, Marlow.Engine.Material.DefaultSpecularPower)), null, world);
            }
        }
    }

    private void AddSingle(Surface surface, Texture2D? tex, in Matrix4x4 world)
    {
        foreach (var part in _meshes.Get(surface.Kind, surface.Detail))
            _draws.Add(new MeshDraw(part.Mesh, surface, (tex ?? _white).Id, _stream.Add(part.Local * world), 1, MeshCache.IsFlat(surface.Kind)));
    }

    // A stretch of the frame's draws through the instanced program, bound once for all of them.
    private void DrawMeshes(int from, int to, in Matrix4x4 viewProjection)
    {
        if (from >= to) return;
        var program = _instanced!;
        Rlgl.DrawRenderBatchActive();
        program.Bind(viewProjection);
        _stats.ProgramBinds++;
        var culling = true;
        for (var i = from; i < to; i++)
        {
            var d = _draws[i];
            // Single-sided kinds show from both sides; the state is only changed where it changes.
            if (d.Flat == culling)
            {
                culling = !d.Flat;
                if (culling) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
            }
            var c = d.Surface.Color;
            program.SetSurface(new Vector4(c.R, c.G, c.B, c.A), d.Texture, Rgb(d.Surface.Emission), d.Surface.Unlit, d.Surface.Specular);
            _stream.Draw(d.Mesh, program.InstanceAttribute, d.First, d.Count);
            MeshesDrawn += d.Count;
            _stats.DrawCalls++;
            _stats.Triangles += d.Mesh.TriangleCount * d.Count;
            if (i >= _opaqueDraws) _stats.BlendedDraws++;
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
        LitProgram.Unbind();
    }

    // Without the instanced program: each opaque mesh on its own through raylib.
    private void DrawOpaque(List<MeshRenderer> renderers, Camera cam)
    {
        _transparent.Clear();
        var eye = cam.Transform.Position;
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorldMatrix;
            if (Invisible(r.Material) || Detail(r.Mesh, m) < 0) continue;
            if (r.Material.Transparent || r.Material.Color.A < 0.999f) _transparent.Add((r, m, Vector3.DistanceSquared(eye, m.Translation)));
            else DrawMesh(r, m);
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
        var tex = SurfaceTexture(mat);
        DrawKind(r.Mesh, world, mat.Color, tex, mat.Emission, mat.Unlit, new Vector2(mat.Specular, mat.SpecularPower));
    }

    // A texture on a surface in the scene is seen at a slant and from afar: it always samples from mipmaps.
    private Texture2D? SurfaceTexture(Marlow.Engine.Material mat) =>
        (_textures.Get(mat.Texture) ?? _textures.Get(mat.TexturePath)) is { } t ? _textures.ForScale(t, 0f) : null;

    private void DrawKind(MeshKind kind, Matrix4x4 world, Color color, Texture2D? tex, Color emission, bool unlit, Vector2 specular)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = FontCache.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? _white;
        _plain?.SetSurfaceForRaylib(Rgb(emission), unlit, specular);
        var flat = MeshCache.IsFlat(kind);
        if (flat) Rlgl.DisableBackfaceCulling();
        foreach (var part in _meshes.Get(kind, Detail(kind, world)))
        {
            Raylib.DrawMesh(part.Mesh, _material, Matrix4x4.Transpose(part.Local * world));
            MeshesDrawn++;
            _stats.DrawCalls++;
            _stats.ProgramBinds++;
            _stats.Triangles += part.Mesh.TriangleCount;
        }
        if (flat) Rlgl.EnableBackfaceCulling();
    }

    // ---- soft shadows ----

    private void DrawShadows(List<MeshRenderer> renderers)
    {
        var ground = RenderSettings.ShadowPlaneY;
        var strength = RenderSettings.ShadowStrength;
        if (strength <= 0f || _shadows == null) return;
        var sun = Sun;
        var lean = Vector2.Zero;
        if (sun != null)
        {
            var d = sun.Direction;
            if (d.Y < -0.05f) lean = new Vector2(d.X, d.Z) / -d.Y;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shadows.Shader);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in renderers)
        {
            if (!r.CastShadow || MeshCache.IsFlat(r.Mesh) || r.Material.Color.A < 0.05f) continue;
            var (min, max) = WorldBounds(r.Mesh, r.Transform.LocalToWorldMatrix);
            if (min.Y < ground - ShadowBelowGroundTolerance) continue;
            var height = min.Y - ground;
            if (height > ShadowMaxHeight) continue;
            var fade = 1f - height / ShadowMaxHeight;
            var shift = lean * (height + (max.Y - min.Y) * 0.5f) * ShadowLean;
            var soft = ShadowSoftness + height * ShadowSpreadPerHeight;
            var alpha = strength * fade * fade * Mathf.Clamp01(r.Material.Color.A);
            ShadowProgram.Quad(new Vector2(min.X, min.Z) + shift, new Vector2(max.X, max.Z) + shift, soft, ground + ShadowLift, alpha);
            _stats.Shadows++;
        }
        Rlgl.End();
        Raylib.EndShaderMode();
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

    // ---- lines, trails, particles ----

    private void DrawLines(Camera cam)
    {
        foreach (var line in _lines)
        {
            if (line.PositionCount < 2) continue;
            var pts = _ribbonPoints;
            pts.Clear();
            pts.AddRange(line.WorldPositions());
            if (line.Loop) pts.Add(pts[0]);
            var lengths = CumulativeLengths(pts);
            var total = Math.Max(1e-6f, lengths[^1]);
            var sides = RibbonSides(cam, pts, i => Mathf.LerpUnclamped(line.StartWidth, line.EndWidth, lengths[i] / total));
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i + 1 < pts.Count; i++)
                RibbonQuad(pts, sides, i, Color.LerpUnclamped(line.StartColor, line.EndColor, lengths[i] / total),
                    Color.LerpUnclamped(line.StartColor, line.EndColor, lengths[i + 1] / total));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawTrails(Camera cam)
    {
        foreach (var trail in _trails)
        {
            if (trail.Points.Count == 0) continue;
            var pts = _ribbonPoints;
            var ages = _ribbonAges;
            pts.Clear();
            ages.Clear();
            foreach (var p in trail.Points)
            {
                pts.Add(p.Position);
                ages.Add(p.Age);
            }
            var head = trail.Transform.Position;
            if (trail.Emitting && Vector3.DistanceSquared(head, pts[^1]) > 1e-8f)
            {
                pts.Add(head);
                ages.Add(0f);
            }
            if (pts.Count < 2) continue;
            var sides = RibbonSides(cam, pts, i => trail.WidthAt(ages[i]));
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i + 1 < pts.Count; i++) RibbonQuad(pts, sides, i, trail.ColorAt(ages[i]), trail.ColorAt(ages[i + 1]));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private List<float> CumulativeLengths(List<Vector3> pts)
    {
        var list = _ribbonLengths;
        list.Clear();
        list.Add(0f);
        for (var i = 1; i < pts.Count; i++) list.Add(list[i - 1] + Vector3.Distance(pts[i - 1], pts[i]));
        return list;
    }

    // A strip through the points that turns its face to the camera: each point's half-width across it.
    private Vector3[] RibbonSides(Camera cam, List<Vector3> pts, Func<int, float> width)
    {
        var eye = cam.Transform.Position;
        if (_ribbonSides.Length < pts.Count) _ribbonSides = new Vector3[pts.Count * 2];
        var sides = _ribbonSides;
        for (var i = 0; i < pts.Count; i++)
        {
            var tangent = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - pts[i]);
            sides[i] = side.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(side) * (width(i) * 0.5f);
        }
        return sides;
    }

    private static void RibbonQuad(List<Vector3> pts, Vector3[] sides, int i, Color from, Color to)
    {
        var c0 = FontCache.ToRaylib(from);
        var c1 = FontCache.ToRaylib(to);
        Vertex(pts[i] - sides[i], c0, 0f, 0f);
        Vertex(pts[i] + sides[i], c0, 0f, 1f);
        Vertex(pts[i + 1] + sides[i + 1], c1, 1f, 1f);
        Vertex(pts[i + 1] - sides[i + 1], c1, 1f, 0f);
    }

    private static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        // Colour and texture coordinates apply to the vertex that follows, so Vertex3f must come
        // last.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }


    private void DrawParticles(Camera cam, in Matrix4x4 viewProjection)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        if (_instanced != null && _draws.Count > _transparentDraws)
        {
            // The round particles were collected with the frame's meshes.
            Rlgl.EnableDepthMask();
            DrawMeshes(_transparentDraws, _draws.Count, viewProjection);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
        }
        foreach (var ps in _particles)
        {
            if (ps.ParticleCount == 0 || (ps.RenderAsSpheres && _instanced != null)) continue;
            if (_particleBuffer.Length < ps.ParticleCount) _particleBuffer = new Particle[ps.ParticleCount * 2];
            var n = ps.GetParticles(_particleBuffer);
            if (ps.RenderAsSpheres)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                for (var i = 0; i < n; i++)
                {
                    var p = _particleBuffer[i];
                    var world = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateTranslation(ps.WorldPosition(p));
                    DrawKind(MeshKind.Sphere, world, ps.ColorOf(p), null, Color.Black, false, new Vector2(Marlow.Engine.Material.DefaultSpecular, Marlow.Engine.Material.DefaultSpecularPower));
                }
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
        _stream.Dispose();
        _textures.Dispose();
        _shadows?.Dispose();
        Raylib.UnloadTexture(_dotTexture);
        Raylib.UnloadTexture(_vignetteTexture);
        _plain?.Dispose();
        _instanced?.Dispose();
    }
}

/// <summary>What a frame's 3D pass asked of the GPU: its mesh draw calls, their triangles, the blended ones among them, the program binds, the shadows (a quad each).</summary>
public record struct SceneStats(int DrawCalls, int Triangles, int BlendedDraws, int ProgramBinds, int Shadows);
