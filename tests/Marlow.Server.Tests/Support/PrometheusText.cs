/*
 * Turns metrics text into a Scrape that can be queried by name and labels, and throws
 * FormatException when a format check fails. Parse walks the lines once, in order: HELP and TYPE
 * lines fill two maps, sample lines go through ReadSample, and Family then assigns each sample to
 * its metric family. Two locals carry the grouping rule from line to line: the family being read
 * and the set of families already left. A TYPE line has to come before its samples, or their
 * suffixes are not recognised.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// A strict reader of the Prometheus text exposition format (version 0.0.4), as a scraper reads it:
/// "# HELP" and "# TYPE" at most once per family and before its samples, a family's samples together,
/// names and label names of the allowed characters, label values with only the three escapes (\\, \", \n),
/// values as Go floats, no series twice, and a line break after the last line. Anything else throws.
/// </summary>
public static partial class PrometheusText
{
    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    /// <summary>
    /// Value adds up the matching series, so a label left out is totalled over: series with
    /// code="200" at 2 and code="500" at 3 give 5 when only the name is asked for.
    /// </summary>
    public sealed record Scrape(IReadOnlyDictionary<string, string> Types, IReadOnlyDictionary<string, string> Help, IReadOnlyList<Sample> Samples)
    {
        /// <summary>The value of the one series of that name with (at least) these labels; 0 when there is none yet.</summary>
        public double Value(string name, params (string Label, string Value)[] labels) =>
            Samples.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Label, out var v) && v == l.Value))
                .Select(s => s.Value).DefaultIfEmpty(0).Sum();
    }

    [GeneratedRegex("^[a-zA-Z_:][a-zA-Z0-9_:]*$")]
    private static partial Regex MetricName();

    /// <summary>
    /// Unlike a metric name, a label name may not hold a colon.
    /// </summary>
    [GeneratedRegex("^[a-zA-Z_][a-zA-Z0-9_]*$")]
    private static partial Regex LabelName();

    private static readonly string[] Kinds = ["counter", "gauge", "histogram", "summary", "untyped"];

    public static Scrape Parse(string text)
    {
        // Checked first because the split below cuts off the final character without looking at
        // it; empty text passes and gives an empty Scrape.
        if (text.Length > 0 && !text.EndsWith('\n')) throw new FormatException("the last line has no line break");
        var types = new Dictionary<string, string>();
        var help = new Dictionary<string, string>();
        var samples = new List<Sample>();
        var series = new HashSet<string>();
        // Families that another family has followed; a later sample of one of them means its group
        // was split.
        var finished = new HashSet<string>();
        string? current = null;
        var n = 0;
        foreach (var line in text[..^(text.Length > 0 ? 1 : 0)].Split('\n'))
        {
            n++;
            // A local function, so the position text is built only when a check fails.
            string Where() => $"line {n} \"{line}\"";
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                // At most four parts, so help text keeps its spaces: "# HELP up Is it up" gives
                // "#", "HELP", "up" and "Is it up".
                var parts = line.Split(' ', 4);
                if (parts.Length < 3 || parts[0] != "#" || parts[1] is not ("HELP" or "TYPE")) continue; // a plain comment
                var family = parts[2];
                if (!MetricName().IsMatch(family)) throw new FormatException($"bad metric name in {Where()}");
                // The family being read is not in the finished set yet, so the samples are
                // searched too. The suffixed names are compared whatever the type, so an earlier
                // sample a_count also blocks a header for a.
                if (finished.Contains(family) || samples.Any(s => s.Name == family || s.Name is var x && (x == family + "_bucket" || x == family + "_sum" || x == family + "_count")))
                    throw new FormatException($"{parts[1]} after the samples of {family}, {Where()}");
                if (parts[1] == "HELP")
                {
                    if (!help.TryAdd(family, Unescape(parts.Length > 3 ? parts[3] : ""))) throw new FormatException($"second HELP, {Where()}");
                }
                else
                {
                    // A further word stays in the fourth part, so "counter x" is refused as an
                    // unknown kind.
                    if (parts.Length != 4 || !Kinds.Contains(parts[3])) throw new FormatException($"bad TYPE, {Where()}");
                    if (!types.TryAdd(family, parts[3])) throw new FormatException($"second TYPE, {Where()}");
                }
                // A header alone opens its family and closes the one before, even if that one had
                // no samples.
                if (current != null && current != family) finished.Add(current);
                current = family;
                continue;
            }
            var sample = ReadSample(line, Where);
            // Uses only the types declared so far: h_sum belongs to h after "# TYPE h histogram",
            // but is a family of its own without that line.
            var familyOf = Family(sample.Name, types);
            if (familyOf != current)
            {
                // Closing the current family before the check makes the order a, b, a fail on its
                // third sample: a entered the set when b began.
                if (current != null) finished.Add(current);
                if (finished.Contains(familyOf)) throw new FormatException($"the samples of {familyOf} are not together, {Where()}");
                current = familyOf;
            }
            // Labels are sorted so that a{x="1",y="2"} and a{y="2",x="1"} give one key and count
            // as the same series.
            var key = sample.Name + "{" + string.Join(",", sample.Labels.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Key + "=" + l.Value)) + "}";
            if (!series.Add(key)) throw new FormatException($"series given twice, {Where()}");
            // The le label holds a bucket's upper bound, without which its count cannot be placed.
            if (types.GetValueOrDefault(familyOf) == "histogram" && sample.Name == familyOf + "_bucket" && !sample.Labels.ContainsKey("le"))
                throw new FormatException($"a bucket without le, {Where()}");
            samples.Add(sample);
        }
        return new Scrape(types, help, samples);
    }

    /// <summary>The family a sample belongs to: a histogram's or summary's _bucket, _sum and _count belong to it.</summary>
    private static string Family(string name, IReadOnlyDictionary<string, string> types)
    {
        // The suffix is cut only if the shorter name was declared a histogram or summary, so a
        // counter named jobs_count keeps its full name as family.
        foreach (var suffix in new[] { "_bucket", "_sum", "_count" })
            if (name.EndsWith(suffix, StringComparison.Ordinal) && types.GetValueOrDefault(name[..^suffix.Length]) is "histogram" or "summary")
                return name[..^suffix.Length];
        return name;
    }

    private static Sample ReadSample(string line, Func<string> where)
    {
        // The read position for the whole method: it stops at the brace or space that ends the
        // name, then moves past the labels to the value.
        var i = 0;
        while (i < line.Length && line[i] != '{' && line[i] != ' ') i++;
        var name = line[..i];
        if (!MetricName().IsMatch(name)) throw new FormatException($"bad metric name in {where()}");
        var labels = new Dictionary<string, string>();
        if (i < line.Length && line[i] == '{')
        {
            i++;
            // Each pass reads one label and its comma, if any. A comma right before the closing
            // brace is therefore accepted, and {} gives no labels.
            while (line[i] != '}')
            {
                var eq = line.IndexOf('=', i);
                if (eq < 0) throw new FormatException($"a label without a value, {where()}");
                var label = line[i..eq];
                // Prometheus reserves label names that begin with two underscores for its own use.
                if (!LabelName().IsMatch(label) || label.StartsWith("__", StringComparison.Ordinal)) throw new FormatException($"bad label name {label}, {where()}");
                if (eq + 1 >= line.Length || line[eq + 1] != '"') throw new FormatException($"a label value not quoted, {where()}");
                var value = new StringBuilder();
                var j = eq + 2;
                // Ends at the first unescaped quote: the escape branch steps over the character
                // after a backslash, so an escaped quote stays in the value.
                for (; j < line.Length && line[j] != '"'; j++)
                {
                    if (line[j] != '\\') { value.Append(line[j]); continue; }
                    j++;
                    value.Append(j < line.Length ? line[j] switch
                    {
                        '\\' => '\\', '"' => '"', 'n' => '\n',
                        _ => throw new FormatException($"an escape \\{line[j]} that the format does not have, {where()}"),
                    } : throw new FormatException($"a label value cut off, {where()}"));
                }
                if (j >= line.Length) throw new FormatException($"a label value not closed, {where()}");
                if (!labels.TryAdd(label, value.ToString())) throw new FormatException($"label {label} twice, {where()}");
                i = j + 1;
                if (i < line.Length && line[i] == ',') i++;
                else if (i >= line.Length || line[i] != '}') throw new FormatException($"labels not separated by commas, {where()}");
            }
            i++;
        }
        // The remainder starts with the separating space, so " 12 1700" splits into "", "12" and
        // "1700". A second space in front leaves rest[1] empty, which then fails as a bad value.
        var rest = line[i..].Split(' ', StringSplitOptions.None);
        if (rest.Length is < 2 or > 3 || rest[0] != "") throw new FormatException($"no single space before the value, {where()}");
        // The infinities are matched by hand because double.TryParse does not read the spellings
        // +Inf and -Inf.
        var v = rest[1] switch
        {
            "+Inf" => double.PositiveInfinity,
            "-Inf" => double.NegativeInfinity,
            "NaN" => double.NaN,
            var t when double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => throw new FormatException($"bad value, {where()}"),
        };
        // The optional timestamp must be a whole number, possibly negative; it is checked but not
        // kept in the Sample.
        if (rest.Length == 3 && !long.TryParse(rest[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"bad timestamp, {where()}");
        return new Sample(name, labels, v);
    }

    /// <summary>HELP text knows \\ and \n only.</summary>
    private static string Unescape(string text)
    {
        var b = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { b.Append(text[i]); continue; }
            // Moving on to the escaped character here consumes the pair as one, so two backslashes
            // followed by n give a backslash and an n, not a line break.
            if (++i >= text.Length) throw new FormatException("HELP text ends in a backslash");
            b.Append(text[i] switch
            {
                '\\' => '\\', 'n' => '\n',
                _ => throw new FormatException($"HELP text has an escape \\{text[i]} that the format does not have"),
            });
        }
        return b.ToString();
    }
}
