using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Desktop.Native;

/// <summary>
/// The push service on the desktop: there is no push channel to a desktop game, so it shows nothing and
/// says no to the permission prompt; it keeps the tags the game sends, in the data folder, as the
/// player's push record would.
/// </summary>
public sealed class DesktopPushService : IPushService
{
    public const string TagsFileName = "push_tags.json";

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public DesktopPushService(string dataDir, EngineLog log)
    {
        _path = Path.Combine(dataDir, TagsFileName);
        _log = log;
        Load();
    }

    public string AppId { get; private set; } = "";

    public IReadOnlyDictionary<string, string> Tags => _tags;

    public void Start(PushStartOptions options)
    {
        AppId = options.AppId;
        _log.Debug($"Push service started for app {options.AppId}; the desktop shows no push notifications.");
    }

    public void RequestPermission(Action<bool> answered) => answered(false);

    /// <summary>Merges the tags into the kept ones; the file is written only when something changed.</summary>
    public void SendTags(IReadOnlyDictionary<string, string> tags)
    {
        var changed = false;
        foreach (var (key, value) in tags)
        {
            if (_tags.TryGetValue(key, out var old) && old == value) continue;
            _tags[key] = value;
            changed = true;
        }
        if (!changed) return;
        var json = new JsonObject();
        foreach (var (key, value) in _tags.OrderBy(t => t.Key, StringComparer.Ordinal)) json[key] = value;
        try { AtomicFile.WriteAllText(_path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), privateToUser: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnwritableFiles.Note(_path, e, _log, "the push tags are kept in memory for this run");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject stored) throw new JsonException("not a JSON object");
            foreach (var (key, value) in stored) _tags[key] = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Push tags file {_path} is unreadable ({e.Message}); starting without its tags.");
        }
    }
}
