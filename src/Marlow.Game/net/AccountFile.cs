using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The player's account, kept apart from the preferences: the server's user id and the login token in
/// "account.json" in the data folder, written atomically and readable by the user only. It is the one
/// place the token is kept, so damaged preferences cannot take the account with them. Its content
/// never reaches the log.
/// </summary>
public static class AccountFile
{
    public const string FileName = "account.json";

    // An account the file could not take (an immutable file, a folder in its place): kept for the run.
    private static (string Path, string UserId, string Token)? s_inMemory;

    /// <summary>The file's place; null when the world has no data folder (nothing is kept then).</summary>
    public static string? FilePath =>
        Application.PersistentDataPath is { Length: > 0 } dir ? System.IO.Path.Combine(dir, FileName) : null;

    /// <summary>The kept user id and token; null when there is no file or it cannot be read (logged, kept aside).</summary>
    public static (string UserId, string Token)? Read()
    {
        var path = FilePath;
        if (path == null) return null;
        if (s_inMemory is { } kept && kept.Path == path) return (kept.UserId, kept.Token);
        if (!File.Exists(path)) return null;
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
            Debug.LogError($"{FileName} is unreadable ({e.GetType().Name}); kept as {FileName}.corrupt.");
            return null;
        }
    }

    /// <summary>Replaces the kept account; false when the file could not take it (said once; it is kept in memory for the run).</summary>
    public static bool Write(string userId, string token)
    {
        var path = FilePath;
        if (path == null) return false;
        try
        {
            AtomicFile.WriteAllText(path, new JsonObject { ["user_id"] = userId, ["token"] = token }.ToJsonString(), privateToUser: true);
            if (s_inMemory?.Path == path) s_inMemory = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_inMemory = (path, userId, token);
            UnwritableFiles.Note(path, e, World.Current.Log, "the account is kept in memory for this run, and the next start logs in as a new player");
            return false;
        }
    }
}
