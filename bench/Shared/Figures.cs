using System.Globalization;

namespace Marlow.Bench;

/// <summary>What the benchmark programs print for bench/run to collect: one line "figure NAME VALUE" each.</summary>
public static class Figures
{
    public static void Print(string name, double value) =>
        Console.WriteLine("figure " + name + " " + value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The value at quantile q (0..1) of values sorted in place.</summary>
    public static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))];

    public static double Median(IEnumerable<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
