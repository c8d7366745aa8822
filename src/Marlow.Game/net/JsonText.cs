using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Game.Net;

/// <summary>
/// Reads server values through their text form with the invariant culture, so that a number and a
/// numeric string are interchangeable, as the server data expects.
/// </summary>
public static class JsonText
{
    /// <summary>The text form of a value: a string as it is, a number as written, true/false, "" for null.</summary>
    public static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.True => "True",
        JsonValue v when v.GetValueKind() == JsonValueKind.False => "False",
        _ => node.ToJsonString(),
    };

    private static readonly JsonDocumentOptions FileOptions = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a file the game keeps. A key written twice is damage like any other and fails here as a
    /// <see cref="JsonException"/>, instead of at the first read of the object, far from the file's handling.
    /// </summary>
    public static JsonNode? ParseFile(string text) => JsonNode.Parse(text, documentOptions: FileOptions);

    // "NaN" and "Infinity" parse as numbers but are no amount, time or weight a server sends: they are refused.
    public static bool TryDouble(JsonNode? node, out double value) =>
        double.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static bool TryFloat(JsonNode? node, out float value) =>
        float.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>An amount of money, exact as written (a decimal read from the text form, never through a float).</summary>
    public static bool TryDecimal(JsonNode? node, out decimal value) =>
        decimal.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryInt(JsonNode? node, out int value) =>
        int.TryParse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryLong(JsonNode? node, out long value) =>
        long.TryParse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryBool(JsonNode? node, out bool value) => bool.TryParse(Text(node), out value);

    /// <summary>The number, or a <see cref="FormatException"/> naming the value: malformed data stops that one message.</summary>
    public static double Double(JsonNode? node) => TryDouble(node, out var v) ? v : throw Bad(node, "number");
    public static decimal Decimal(JsonNode? node) => TryDecimal(node, out var v) ? v : throw Bad(node, "amount");
    public static float Float(JsonNode? node) => TryFloat(node, out var v) ? v : throw Bad(node, "number");
    public static int Int(JsonNode? node) => TryInt(node, out var v) ? v : throw Bad(node, "integer");
    public static long Long(JsonNode? node) => TryLong(node, out var v) ? v : throw Bad(node, "integer");
    public static bool Bool(JsonNode? node) => TryBool(node, out var v) ? v : throw Bad(node, "boolean");

    private static FormatException Bad(JsonNode? node, string kind) =>
        new($"'{Text(node)}' is not a valid {kind}.");
}
