using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Marlow.Game.Net;

/// <summary>
/// Keeps the login token out of the log. The token comes back in the login reply's "authorization"
/// value and goes out in the "Authorization" header; every logged body, data value and argument list
/// passes through here first.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "<redacted>";

    // A JSON member named authorization (any case) with a string value, escaped quotes included.
    [GeneratedRegex("(\"authorization\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationMember();

    // The same member cut off before its closing quote, as in a truncated body.
    [GeneratedRegex("(\"authorization\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationTail();

    /// <summary>The text with every "authorization" string value replaced by the mask.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.IndexOf("authorization", StringComparison.OrdinalIgnoreCase) < 0) return text;
        var masked = AuthorizationMember().Replace(text, "$1\"" + Mask + "\"");
        return AuthorizationTail().Replace(masked, "$1\"" + Mask + "\"");
    }

    /// <summary>A value written back as JSON for the log, masked; "" for null.</summary>
    public static string Json(JsonNode? node) => node == null ? "" : Text(node.ToJsonString());
}
