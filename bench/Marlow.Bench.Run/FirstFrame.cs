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
