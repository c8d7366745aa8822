using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Support;

namespace Marlow.Game.Gameplay;

/// <summary>
/// The aim style the player chose: "--aim-style NAME" on the command line, else the choice made in the
/// settings panel (kept in the preferences), else "aim_style" in the data folder's settings.json, else
/// Default. A name that is not a style is logged and ignored.
/// </summary>
public static class AimStyleChoice
{
    public const string SettingsFile = "settings.json";
    public const string SettingsKey = "aim_style";

    public static AimType Resolve(string? commandLine, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Parse(commandLine, "--aim-style");
        if (PlayerPrefs.HasKey(UI.PlayerOptions.AimStyleKey)) return UI.PlayerOptions.AimStyle;
        var fromFile = ReadSetting(Path.Combine(dataDir, SettingsFile));
        return string.IsNullOrWhiteSpace(fromFile) ? AimType.Default : Parse(fromFile, SettingsFile);
    }

    private static AimType Parse(string name, string source)
    {
        if (AimStyleNames.TryParse(name, out var style)) return style;
        CorvidDebug.Log($"Unknown aim style '{name}' in {source}; using {AimStyleNames.Option(AimType.Default)}. Styles: {AimStyleNames.Options}.", Color.Red);
        return AimType.Default;
    }

    private static string? ReadSetting(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o[SettingsKey] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The settings' owner reports a broken file; the aim style just falls back.
            return null;
        }
    }
}
