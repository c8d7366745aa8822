using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The player's account kept apart from the preferences: the server's user id and the login token in
/// "account.json" in the data folder, written atomically and readable by the user only. Damaged
/// preferences cannot take the account with them. Its content never reaches the log.
/// </summary>
public static class AccountFile
{
    public const string FileName = "account.json";

    /// <summary>The file's place; null when the world has no data folder (nothing is kept then).</summary>
    public static string? FilePath =>
        Application.PersistentDataPath is { Length: > 0 } dir ? System.IO.Path.Combine(dir, FileName) : null;

    /// <summary>The kept user id and token; null when there is no file or it cannot be read (logged, kept aside).</summary>
    public static (string UserId, string Token)? Read()
    {
        var path = FilePath;
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var root = JsonText.ParseFile(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
            var userId = root["user_id"]?.GetValue<string>() ?? "";
            var token = root["token"]?.GetValue<string>() ?? "";
            return (userId, token);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, path + ".corrupt", true); } catch (IOException) { }
            Debug.LogError($"{FileName} is unreadable ({e.GetType().Name}); kept as {FileName}.corrupt, the account is taken from the preferences.");
            return null;
        }
    }

    /// <summary>Replaces the kept account. A failure to write is logged; the preferences still hold it.</summary>
    public static void Write(string userId, string token)
    {
        var path = FilePath;
        if (path == null) return;
        try
        {
            AtomicFile.WriteAllText(path, new JsonObject { ["user_id"] = userId, ["token"] = token }.ToJsonString(), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName} could not be written: {e.Message}");
        }
    }
}
