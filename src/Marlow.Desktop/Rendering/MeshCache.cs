using System.Numerics;
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// The built-in meshes, generated once. Each kind is one or more raylib meshes with a fixed local
/// transform (row-vector convention) that brings raylib's generated sizes to the engine's. Round kinds
/// come in several levels of detail: a mesh is drawn with the fewest slices whose silhouette stays
/// within half a pixel of the true circle at the size it has on screen.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Local);

    /// <summary>Slices around a round mesh at each level of detail, coarsest first.</summary>
    public static readonly int[] Slices = [8, 12, 16, 24, 32];
    /// <summary>How far the flat sides of a round mesh may fall inside its circle on screen, in pixels.</summary>
    public const float SilhouetteTolerancePixels = 0.5f;

    private readonly Dictionary<MeshKind, Part[]> _parts = new();
    private readonly Dictionary<(MeshKind, int), Part[]> _detailed = new();
    private readonly List<Mesh> _meshes = new();

    public MeshCache()
    {
        var cube = Keep(Raylib.GenMeshCube(1f, 1f, 1f));
        var plane = Keep(Raylib.GenMeshPlane(10f, 10f, 1, 1));
        var quad = Keep(Raylib.GenMeshPlane(1f, 1f, 1, 1));

        _parts[MeshKind.Cube] = [new Part(cube, Matrix4x4.Identity)];
        _parts[MeshKind.Plane] = [new Part(plane, Matrix4x4.Identity)];
        // The plane faces +y; tipped forward it faces -z, towards a camera looking along +z.
        _parts[MeshKind.Quad] = [new Part(quad, Matrix4x4.CreateRotationX(-MathF.PI / 2f))];
        for (var level = 0; level < Slices.Length; level++)
        {
            var slices = Slices[level];
            // Rings from pole to pole: about half the slices around, as a sphere's quads stay near square.
            var sphere = Keep(Raylib.GenMeshSphere(0.5f, Math.Max(4, slices * 2 / 3), slices));
            var cylinder = Keep(Cylinder(slices, 2f));
            var shortCylinder = Keep(Cylinder(slices, 1f));
            _detailed[(MeshKind.Sphere, level)] = [new Part(sphere, Matrix4x4.Identity)];
            // Generated centred, as the engine's cylinder is.
            _detailed[(MeshKind.Cylinder, level)] = [new Part(cylinder, Matrix4x4.Identity)];
            _detailed[(MeshKind.Capsule, level)] =
            [
                new Part(shortCylinder, Matrix4x4.Identity),
                new Part(sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
                new Part(sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
            ];
        }
        _parts[MeshKind.Sphere] = _detailed[(MeshKind.Sphere, Slices.Length - 1)];
        _parts[MeshKind.Cylinder] = _detailed[(MeshKind.Cylinder, Slices.Length - 1)];
        _parts[MeshKind.Capsule] = _detailed[(MeshKind.Capsule, Slices.Length - 1)];
    }

    /// <summary>The kind at its finest.</summary>
    public Part[] Get(MeshKind kind) => _parts.TryGetValue(kind, out var p) ? p : _parts[MeshKind.Cube];

    /// <summary>The kind at a level of detail from <see cref="DetailFor"/>.</summary>
    public Part[] Get(MeshKind kind, int detail) => IsRound(kind) ? _detailed[(kind, Math.Clamp(detail, 0, Slices.Length - 1))] : Get(kind);

    /// <summary>Kinds drawn at a level of detail.</summary>
    public static bool IsRound(MeshKind kind) => kind is MeshKind.Sphere or MeshKind.Cylinder or MeshKind.Capsule;

    /// <summary>
    /// The coarsest level whose polygon stays within the tolerance of a circle of this radius on screen:
    /// a polygon of n sides falls r (1 - cos(pi / n)) inside its circle.
    /// </summary>
    public static int DetailFor(float radiusPixels)
    {
        for (var level = 0; level < Slices.Length - 1; level++)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / Slices[level])) <= SilhouetteTolerancePixels) return level;
        return Slices.Length - 1;
    }

    /// <summary>Half the size of a kind along each local axis.</summary>
    public static Vector3 HalfExtents(MeshKind kind) => kind switch
    {
        MeshKind.Cylinder or MeshKind.Capsule => new Vector3(0.5f, 1f, 0.5f),
        MeshKind.Plane => new Vector3(5f, 0f, 5f),
        MeshKind.Quad => new Vector3(0.5f, 0.5f, 0f),
        _ => new Vector3(0.5f),
    };

    /// <summary>Single-sided kinds, drawn without face culling.</summary>
    public static bool IsFlat(MeshKind kind) => kind is MeshKind.Plane or MeshKind.Quad;

    /// <summary>
    /// A cylinder of radius 0.5 centred on the origin along y: one band of quads around (the lighting is
    /// per pixel, so rings along its height would add nothing) and a fan on each end, wound as raylib's own.
    /// </summary>
    private static Mesh Cylinder(int slices, float height)
    {
        const float r = 0.5f;
        var h = height / 2f;
        var triangles = 2 * slices + 2 * (slices - 2);
        var positions = new List<Vector3>(triangles * 3);
        var normals = new List<Vector3>(triangles * 3);
        var uvs = new List<Vector2>(triangles * 3);
        void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }
        Vector3 Rim(int i, float y) => new(r * MathF.Sin(2f * MathF.PI * i / slices), y, r * MathF.Cos(2f * MathF.PI * i / slices));
        for (var i = 0; i < slices; i++)
        {
            var a0 = Rim(i, -h);
            var a1 = Rim(i + 1, -h);
            var b0 = Rim(i, h);
            var b1 = Rim(i + 1, h);
            var n0 = Vector3.Normalize(a0 with { Y = 0f });
            var n1 = Vector3.Normalize(a1 with { Y = 0f });
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            // Counter-clockwise seen from outside.
            Add(a0, n0, new Vector2(u0, 1f)); Add(a1, n1, new Vector2(u1, 1f)); Add(b1, n1, new Vector2(u1, 0f));
            Add(a0, n0, new Vector2(u0, 1f)); Add(b1, n1, new Vector2(u1, 0f)); Add(b0, n0, new Vector2(u0, 0f));
        }
        for (var i = 1; i + 1 < slices; i++)
        {
            Vector2 Cap(Vector3 p) => new(0.5f + p.X, 0.5f + p.Z);
            var (t0, t1, t2) = (Rim(0, h), Rim(i, h), Rim(i + 1, h));
            Add(t0, Vector3.UnitY, Cap(t0)); Add(t1, Vector3.UnitY, Cap(t1)); Add(t2, Vector3.UnitY, Cap(t2));
            var (d0, d1, d2) = (Rim(0, -h), Rim(i + 1, -h), Rim(i, -h));
            Add(d0, -Vector3.UnitY, Cap(d0)); Add(d1, -Vector3.UnitY, Cap(d1)); Add(d2, -Vector3.UnitY, Cap(d2));
        }
        var mesh = new Mesh { VertexCount = positions.Count, TriangleCount = positions.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(positions.Count * 2 * sizeof(float)));
        for (var i = 0; i < positions.Count; i++)
        {
            (mesh.Vertices[3 * i], mesh.Vertices[3 * i + 1], mesh.Vertices[3 * i + 2]) = (positions[i].X, positions[i].Y, positions[i].Z);
            (mesh.Normals[3 * i], mesh.Normals[3 * i + 1], mesh.Normals[3 * i + 2]) = (normals[i].X, normals[i].Y, normals[i].Z);
            (mesh.TexCoords[2 * i], mesh.TexCoords[2 * i + 1]) = (uvs[i].X, uvs[i].Y);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private Mesh Keep(Mesh m)
    {
        _meshes.Add(m);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _parts.Clear();
        _detailed.Clear();
    }
}
