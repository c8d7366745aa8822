using System.Numerics;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// The transforms of every mesh a frame draws, in one vertex buffer that is kept from frame to frame and
/// filled once a frame: each draw reads its copies from its own stretch of it. Two buffers take turns, so
/// that filling one never waits for the frame before, which may still be drawing from the other.
/// </summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MatrixBytes = 64;

    private Matrix4x4[] _data = new Matrix4x4[256];
    private readonly uint[] _buffers = new uint[2];
    private readonly int[] _capacity = new int[2];
    private int _current;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a transform (engine convention) and returns its place.</summary>
    public int Add(in Matrix4x4 world)
    {
        if (Count == _data.Length) Array.Resize(ref _data, _data.Length * 2);
        _data[Count] = world;
        return Count++;
    }

    /// <summary>Hands the frame's transforms to the GPU: one upload, into the buffer the last frame did not use.</summary>
    public void Upload()
    {
        _current ^= 1;
        if (Count == 0) return;
        fixed (Matrix4x4* data = _data)
        {
            if (_capacity[_current] < Count)
            {
                if (_buffers[_current] != 0) Rlgl.UnloadVertexBuffer(_buffers[_current]);
                _capacity[_current] = Math.Max(Count, _capacity[_current] * 2);
                _buffers[_current] = Rlgl.LoadVertexBuffer(null, _capacity[_current] * MatrixBytes, true);
            }
            Rlgl.UpdateVertexBuffer(_buffers[_current], data, Count * MatrixBytes, 0);
        }
    }

    /// <summary>
    /// Draws count copies of the mesh, their transforms from place first on, through the bound program
    /// whose mat4 attribute starts at the given location.
    /// </summary>
    public void Draw(in Mesh mesh, int attribute, int first, int count)
    {
        if (count <= 0 || attribute < 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffers[_current]);
        // An engine matrix laid out row by row reads in the shader as the columns of its transpose, which
        // is what a column-vector mat4 needs.
        for (uint i = 0; i < 4; i++)
        {
            var at = (uint)attribute + i;
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, MatrixBytes, first * MatrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        if (mesh.Indices != null)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        for (var i = 0; i < _buffers.Length; i++)
            if (_buffers[i] != 0) Rlgl.UnloadVertexBuffer(_buffers[i]);
        Array.Clear(_buffers);
        Array.Clear(_capacity);
    }
}
