using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Server.Hosting;

namespace Marlow.Desktop.Hosting;

/// <summary>
/// Which calendar a data folder is played on. A headless run with the embedded server keeps a simulated
/// calendar that runs ahead of the day; the account it plays lives on that calendar (its ball clock, its
/// daily videos). Such a run never takes a folder played at real time, whose account would wake up hours
/// in its own future; a real-time run takes any folder, and from then on the folder is real-time.
/// </summary>
public static class DataFolderCalendar
{
    public const string FileName = "calendar.json";
    public const string Real = "real";
    public const string Simulated = "simulated";

    /// <summary>Claims the folder for this run's calendar; throws, naming the folder, when a simulated run may not have it.</summary>
    public static void Claim(string dataDir, bool simulated, EngineLog log)
    {
        var path = Path.Combine(dataDir, FileName);
        var mark = Read(path);
        if (simulated)
        {
            // A folder from before the mark that holds an account was played in the window, as folders are by default.
            var played = mark == Real || (mark == null && File.Exists(Path.Combine(dataDir, "account.json")));
            if (played)
                throw new StartupException(
                    $"The data folder {dataDir} is played at real time: this --headless run keeps a simulated calendar and would move that " +
                    "account's ball clock and daily videos into the future. Give the run a folder of its own with --data-dir.");
            if (mark != Simulated) Write(path, Simulated, log);
        }
        else if (mark != Real) Write(path, Real, log);
    }

    private static string? Read(string path)
    {
        try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?["calendar"]?.GetValue<string>() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void Write(string path, string calendar, EngineLog log)
    {
        try { AtomicFile.WriteAllText(path, new JsonObject { ["calendar"] = calendar }.ToJsonString(), privateToUser: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} cannot be written ({e.Message}); the folder's calendar is not recorded.");
        }
    }
}
