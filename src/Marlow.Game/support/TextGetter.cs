using System.Globalization;
using System.Text.Json;
using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>Display texts by numeric id, from the language table "TextConfig/lang_" + language.</summary>
public static class TextGetter
{
    public const string TablePathPrefix = "TextConfig/lang_";
    public const string DefaultLanguage = "en";
    public const string MissingPrefix = "[null text key:]";

    internal static Dictionary<int, string> sTransData = new();
    private static string lang = "";

    /// <summary>Loads the table of the current language anew. A missing or malformed table is logged and leaves it empty.</summary>
    public static void Init()
    {
        var path = TablePathPrefix + GetLang();
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            sTransData = new();
            Debug.LogError($"Text table {path} is missing; texts show their ids.");
            return;
        }
        sTransData = Parse(asset.Text, path);
    }

    /// <summary>The text stored under the id, or "[null text key:]" followed by the id.</summary>
    public static string Get(int id) => sTransData.TryGetValue(id, out var text) ? text : MissingPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text under the id with its placeholders filled in the player's culture.</summary>
    public static string Format(int id, params object[] args) => string.Format(CultureInfo.CurrentCulture, Get(id), args);

    /// <summary>The language code; "en" once first asked, as nothing else sets it.</summary>
    public static string GetLang()
    {
        if (string.IsNullOrEmpty(lang)) lang = DefaultLanguage;
        return lang;
    }

    internal static Dictionary<int, string> Parse(string json, string source)
    {
        var table = new Dictionary<int, string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Text table {source} is not a JSON object; texts show their ids.");
                return table;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    Debug.LogWarning($"Text table {source}: key \"{entry.Name}\" is not a number; skipped.");
                    continue;
                }
                table[id] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() ?? "" : entry.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            Debug.LogError($"Text table {source} is malformed ({e.Message}); texts show their ids.");
            table.Clear();
        }
        return table;
    }
}
