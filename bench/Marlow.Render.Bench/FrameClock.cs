using System.Diagnostics;

namespace Marlow.Bench;

/// <summary>Times whole frames (one start to the next) and the process's CPU over them.</summary>
public sealed class FrameClock
{
    private readonly double[] _frames;
    private readonly Stopwatch _watch = new();
    private TimeSpan _cpuStart;
    private int _n;

    public FrameClock(int frames) => _frames = new double[frames];

    public int Count => _frames.Length;

    public void Start()
    {
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _watch.Restart();
    }

    /// <summary>A frame ended; false once enough frames are timed.</summary>
    public bool Lap()
    {
        _frames[_n++] = _watch.Elapsed.TotalMilliseconds;
        _watch.Restart();
        return _n < _frames.Length;
    }

    /// <summary>Prints the median, the 99th percentile and the CPU a frame, under the given prefix.</summary>
    public void Print(string prefix)
    {
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds / _n;
        var sorted = _frames[.._n];
        Array.Sort(sorted);
        Console.WriteLine($"{prefix}: {_n} frames, median {Figures.Quantile(sorted, 0.5):F2} ms, p99 {Figures.Quantile(sorted, 0.99):F2} ms, CPU {cpu:F2} ms a frame");
        Figures.Print(prefix + "_median_ms", Figures.Quantile(sorted, 0.5));
        Figures.Print(prefix + "_p99_ms", Figures.Quantile(sorted, 0.99));
        Figures.Print(prefix + "_cpu_ms", cpu);
        // What the process holds by now: its peak resident set (GL context, textures and all) and the managed heap's share of it.
        var heap = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
        var peak = PeakResidentMiB();
        Console.WriteLine($"{prefix}: peak resident {peak:F1} MiB, managed heap {heap:F1} MiB");
        Figures.Print(prefix + "_peak_mib", peak);
        Figures.Print(prefix + "_heap_mib", heap);
    }

    private static double PeakResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
