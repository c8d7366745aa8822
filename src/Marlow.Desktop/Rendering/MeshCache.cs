using System.Numerics;
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// The built-in meshes, generated once. Each kind is one or more raylib meshes with a fixed local
/// transform (row-vector convention) that brings raylib's generated sizes to the engine's.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Local);

    private readonly Dictionary<MeshKind, Part[]> _parts = new();
    private readonly List<Mesh> _meshes = new();

    public MeshCache()
    {
        var cube = Keep(Raylib.GenMeshCube(1f, 1f, 1f));
        var sphere = Keep(Raylib.GenMeshSphere(0.5f, 20, 28));
        var plane = Keep(Raylib.GenMeshPlane(10f, 10f, 1, 1));
        var quad = Keep(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        var cylinder = Keep(Raylib.GenMeshCylinder(0.5f, 2f, 32));
        var shortCylinder = Keep(Raylib.GenMeshCylinder(0.5f, 1f, 32));

        _parts[MeshKind.Cube] = new[] { new Part(cube, Matrix4x4.Identity) };
        _parts[MeshKind.Sphere] = new[] { new Part(sphere, Matrix4x4.Identity) };
        _parts[MeshKind.Plane] = new[] { new Part(plane, Matrix4x4.Identity) };
        // The plane faces +y; tipped forward it faces -z, towards a camera looking along +z.
        _parts[MeshKind.Quad] = new[] { new Part(quad, Matrix4x4.CreateRotationX(-MathF.PI / 2f)) };
        // Raylib's cylinder stands on y = 0; the engine's is centred.
        _parts[MeshKind.Cylinder] = new[] { new Part(cylinder, Matrix4x4.CreateTranslation(0f, -1f, 0f)) };
        _parts[MeshKind.Capsule] = new[]
        {
            new Part(shortCylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
            new Part(sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            new Part(sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        };
    }

    public Part[] Get(MeshKind kind) => _parts.TryGetValue(kind, out var p) ? p : _parts[MeshKind.Cube];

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
    }
}
