/*
 * Loads a JSON configuration file and converts its nodes to typed values, turning bad input into a
 * ConfigException that names file and field. Load is static and comes first; an instance made for
 * the same file name then checks single nodes through Obj, Arr, Num, Int and Str. The caller
 * supplies each field path, as a node is judged without regard to its place in the document.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Server.Game;

/// <summary>
/// Reads one configuration file with the field path kept for messages. Numbers may be JSON numbers
/// or numeric strings, as the game reads every number through its text form.
/// </summary>
internal sealed class ConfigReader(string file)
{
    public string File { get; } = file;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside an
    /// expression.
    /// </summary>
    public ConfigException Error(string field, string problem) => new(File, field, problem);

    public static JsonNode Load(string dir, string file, bool required = true)
    {
        var path = Path.Combine(dir, file);
        if (!System.IO.File.Exists(path))
        {
            if (!required)
            {
                // A missing optional file gives null in spite of the non-null return type, so a
                // caller passing required: false must test for it.
                return null!;
            }
            throw new ConfigException(file, "(file)", $"missing; looked for {path}");
        }
        try
        {
            // Comments and trailing commas are tolerated, but a property given twice is an error,
            // so neither value can win silently. Parse returns null for a file holding just the
            // JSON literal null, which the next line reports; a file with no content fails as
            // invalid JSON.
            return JsonNode.Parse(System.IO.File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false })
                ?? throw new ConfigException(file, "(file)", "is empty");
        }
        catch (JsonException e)
        {
            throw new ConfigException(file, "(file)", $"is not valid JSON: {e.Message}");
        }
    }

    public JsonObject Obj(JsonNode? node, string field) =>
        node as JsonObject ?? throw Error(field, "must be an object");

    public JsonArray Arr(JsonNode? node, string field, int minCount = 0)
    {
        // A missing node gets this message too, since null is not an array.
        var a = node as JsonArray ?? throw Error(field, "must be an array");
        if (a.Count < minCount)
        {
            throw Error(field, $"must hold at least {minCount} entries");
        }
        return a;
    }

    public decimal Num(JsonNode? node, string field, decimal min = decimal.MinValue, decimal max = decimal.MaxValue)
    {
        decimal d;
        switch (node)
        {
            case JsonValue v when v.TryGetValue<decimal>(out var n): d = n; break;
            // Invariant parsing reads "1.5" the same on every machine; a thousands separator as in
            // "1,000" is rejected.
            case JsonValue v when v.TryGetValue<string>(out var s) && decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p): d = p; break;
            case null: throw Error(field, "is missing");
            default: throw Error(field, "must be a number");
        }
        if (d < min || d > max)
        {
            throw Error(field, $"= {d.ToString(CultureInfo.InvariantCulture)} must lie within {Fmt(min)}..{Fmt(max)}");
        }
        return d;
    }

    public int Int(JsonNode? node, string field, int min = int.MinValue, int max = int.MaxValue)
    {
        // The range is checked before the cast, and its bounds are ints, so the cast cannot
        // overflow. 3.0 is accepted as 3, while 3.5 is refused.
        var d = Num(node, field, min, max);
        if (d != decimal.Truncate(d))
        {
            throw Error(field, "must be a whole number");
        }
        return (int)d;
    }

    public string Str(JsonNode? node, string field, bool allowEmpty = false)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            if (!allowEmpty && s.Length == 0)
            {
                throw Error(field, "must not be empty");
            }
            return s;
        }
        throw Error(field, node is null ? "is missing" : "must be a string");
    }

    /// <summary>
    /// The decimal limits stand for "no bound" in Num's defaults and are printed as such. Int's
    /// default bounds are ordinary numbers here and appear in full.
    /// </summary>
    private static string Fmt(decimal d) =>
        d == decimal.MinValue ? "-inf" : d == decimal.MaxValue ? "inf" : d.ToString(CultureInfo.InvariantCulture);
}
