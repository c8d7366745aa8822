using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Server.Hosting;

namespace Marlow.Desktop.Cli;

/// <summary>
/// The signing key of a game server started alone, read from the settings file in its data folder, so
/// that the game signs its requests as that server expects. The key is never written to the log.
/// </summary>
public static class ServerKeyFile
{
    /// <summary>The key, or null with the reason it could not be read.</summary>
    public static (string? key, string? error) Read(string serverDataDir)
    {
        var path = Path.Combine(serverDataDir, ServerSettings.FileName);
        try
        {
            // A key written twice is refused as the server itself refuses it, not met later as a crash.
            var strict = new JsonDocumentOptions { AllowDuplicateProperties = false };
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: strict) is JsonObject o && o["SigningKey"] is JsonValue v && v.TryGetValue<string>(out var key) && key.Length > 0)
                return (key, null);
            return (null, $"{path} has no \"SigningKey\"; start the server once so that it makes one, or give MARLOW_SIGNING_KEY.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, $"The server's settings {path} cannot be read: {e.Message}");
        }
    }
}
