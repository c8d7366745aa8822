using System.Text.Json.Nodes;

namespace Marlow.Bench;

/// <summary>The desktop program in its window on a fresh data folder, one frame: its run report's time to that frame.</summary>
public static class FirstFrame
{
    public static double Game()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-first-frame-").FullName;
        try
        {
            var report = Path.Combine(dir, "report.json");
            Child.Run("src/Marlow.Desktop", $"--frames 1 --data-dir \"{Path.Combine(dir, "data")}\" --report \"{report}\"", TimeSpan.FromMinutes(2));
            return JsonNode.Parse(File.ReadAllText(report))!["timings"]!["first_frame_ms"]!.GetValue<double>();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The machine's load: the one-minute load average, printed beside every ratio.</summary>
public static class Load
{
    public static double Now()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }
}

/// <summary>Interleaved repetitions of a measurement of ratios, until they settle.</summary>
public static class Repeats
{
    /// <summary>How close the last runs' ratios must be to their median to count as settled.</summary>
    public const double Settled = 0.05;

    /// <summary>
    /// Runs the pair (game and baseline, in turn) at least three times (two with quick) and at most seven
    /// (three), until the last three runs' ratios are each within 5 % of their median.
    /// </summary>
    public static void UntilSettled(bool quick, Func<(double, double)> run)
    {
        var (least, most) = quick ? (2, 3) : (3, 7);
        var a = new List<double>();
        var b = new List<double>();
        for (var i = 0; i < most; i++)
        {
            var (x, y) = run();
            a.Add(x);
            b.Add(y);
            if (i + 1 >= least && Close(a) && Close(b)) return;
        }
    }

    private static bool Close(List<double> values)
    {
        var last = values.TakeLast(3).ToArray();
        var median = Figures.Median(last);
        return last.All(v => Math.Abs(v - median) <= Settled * median);
    }

    /// <summary>The loads of the runs as "lowest-highest".</summary>
    public static string Span(List<double> loads) =>
        loads.Count == 0 ? "?" : $"{loads.Min().ToString("F1", System.Globalization.CultureInfo.InvariantCulture)}-{loads.Max().ToString("F1", System.Globalization.CultureInfo.InvariantCulture)}";
}
