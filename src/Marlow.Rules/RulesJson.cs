using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Rules;

/// <summary>Reads configuration values through their text form, so a number and a numeric string are the same value.</summary>
public static class RulesJson
{
    public static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    public static bool TryInt(JsonNode? node, out int value) =>
        int.TryParse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryDecimal(JsonNode? node, out decimal value) =>
        decimal.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
