using System.Runtime.InteropServices;

namespace Marlow.Bench;

/// <summary>
/// The samples a stretch of drawing writes, as the GL counts them (an occlusion query of GL_SAMPLES_PASSED):
/// the game's frame and the bare loop are compared at the same coverage. Needs the window's GL context.
/// </summary>
public sealed unsafe class SampleCounter : IDisposable
{
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> _gen;
    private readonly delegate* unmanaged<int, uint*, void> _delete;
    private readonly delegate* unmanaged<uint, uint, void> _begin;
    private readonly delegate* unmanaged<uint, void> _end;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _result;
    private uint _query;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddress")]
    private static extern nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    public SampleCounter()
    {
        nint Find(string name) => GetProcAddress(name) is var p and not 0 ? p : throw new InvalidOperationException($"the GL has no {name}");
        _gen = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
        _delete = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)Find("glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)Find("glEndQuery");
        _result = (delegate* unmanaged<uint, uint, ulong*, void>)Find("glGetQueryObjectui64v");
        fixed (uint* q = &_query) _gen(1, q);
    }

    public void Begin() => _begin(SamplesPassed, _query);

    /// <summary>Ends the count and waits for it.</summary>
    public ulong End()
    {
        _end(SamplesPassed);
        ulong n;
        _result(_query, QueryResult, &n);
        return n;
    }

    public void Dispose()
    {
        fixed (uint* q = &_query) _delete(1, q);
    }
}
