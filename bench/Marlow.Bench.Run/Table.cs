/*
 * Collects benchmark figures as ready-formatted rows and prints them in the order they were added.
 * AtMost and AtLeast judge a value against its target through Add, while Info rows carry no
 * verdict. One missed target or failed section turns AllMet false for good, and the program's exit
 * code follows from it.
 */
using System.Globalization;

namespace Marlow.Bench;

/// <summary>The figures of a run with their targets, printed as one table at the end.</summary>
public sealed class Table
{
    private readonly List<(string Name, string Value, string Target, string Met)> _rows = new();

    public bool AllMet { get; private set; } = true;

    /// <summary>
    /// The target itself still passes. NaN fails this comparison and the one in AtLeast, so an
    /// unreadable figure counts as missed.
    /// </summary>
    public void AtMost(string name, double value, double target, string unit) => Add(name, value, unit, "<= " + Num(target) + " " + unit, value <= target);

    public void AtLeast(string name, double value, double target, string unit) => Add(name, value, unit, ">= " + Num(target) + " " + unit, value >= target);

    public void Info(string name, double value, string unit) => _rows.Add((name, Num(value) + " " + unit, "", ""));

    public void Failed(string name, string why)
    {
        AllMet = false;
        _rows.Add((name, "not measured", "", "no: " + why));
    }

    private void Add(string name, double value, string unit, string target, bool met)
    {
        if (!met) AllMet = false;
        _rows.Add((name, Num(value) + " " + unit, target, met ? "yes" : "NO"));
    }

    /// <summary>
    /// Size picks the precision, and the sign is kept: 1234.6 gives "1,235", 12.34 gives "12.3" and
    /// 0.25 stays "0.25".
    /// </summary>
    private static string Num(double v) => Math.Abs(v) switch
    {
        >= 1000 => v.ToString("N0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("F1", CultureInfo.InvariantCulture),
        _ => v.ToString("0.###", CultureInfo.InvariantCulture),
    };

    public void Print()
    {
        // 6 is the length of the headings "figure" and "target". Max throws on an empty list, so
        // at least one row must have been added.
        var w0 = Math.Max(6, _rows.Max(r => r.Name.Length));
        var w1 = Math.Max(6, _rows.Max(r => r.Value.Length));
        var w2 = Math.Max(6, _rows.Max(r => r.Target.Length));
        Console.WriteLine($"{"figure".PadRight(w0)}  {"value".PadLeft(w1)}  {"target".PadRight(w2)}  met");
        Console.WriteLine(new string('-', w0 + w1 + w2 + 10));
        foreach (var (name, value, target, met) in _rows)
            Console.WriteLine($"{name.PadRight(w0)}  {value.PadLeft(w1)}  {target.PadRight(w2)}  {met}");
    }
}
