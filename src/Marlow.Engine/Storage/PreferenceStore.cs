using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Engine;

/// <summary>
/// Key-value preferences kept in one JSON file. Every change is written through at once:
/// a temporary file is written, flushed to disk and renamed over the old one, so a process killed
/// mid-write leaves either the old or the new file, never a torn one. The file is readable by the user only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly EngineLog? _log;
    private readonly bool _writeThrough = true;

    /// <summary>A store kept in memory only (tests, or a host that has no data folder).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string filePath, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    private PreferenceStore(string filePath, EngineLog? log, bool writeThrough) : this(filePath, log) => _writeThrough = writeThrough;

    /// <summary>A store that starts from the file's values and keeps every change in memory (a data folder that cannot be written).</summary>
    public static PreferenceStore InMemoryFrom(string filePath, EngineLog? log = null) => new(filePath, log, writeThrough: false);

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) { lock (_lock) return _ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_lock) return _floats.TryGetValue(key, out var v) ? v : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue; }

    public bool HasKey(string key)
    {
        lock (_lock) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Change(key, () => _ints[key] = value);
    public void SetFloat(string key, float value) => Change(key, () => _floats[key] = value);
    public void SetString(string key, string value) => Change(key, () => _strings[key] = value);

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            var removed = _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
            if (removed) Write();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            Write();
        }
    }

    /// <summary>A key holds one value of one type; setting it with another type replaces it.</summary>
    private void Change(string key, Action set)
    {
        lock (_lock)
        {
            _ints.Remove(key); _floats.Remove(key); _strings.Remove(key);
            set();
            Write();
        }
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // A key written twice is damage like a torn file: refused here, not at its first read.
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats) _floats[k] = v!.GetValue<float>();
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) _strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            // Keep the unreadable file for inspection instead of overwriting it with an empty store.
            var aside = FilePath + ".corrupt";
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            try { File.Copy(FilePath, aside, true); } catch (IOException) { }
            _log?.Error($"Preferences file {FilePath} is unreadable ({e.Message}); kept as {aside}, starting with defaults.");
        }
    }

    private void Write()
    {
        if (FilePath == null || !_writeThrough) return;
        var root = new JsonObject
        {
            ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values are in memory already: the game goes on with them, and the next change tries the file again.
            UnwritableFiles.Note(FilePath, e, _log ?? World.Current.Log, "preferences are kept in memory for this run");
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(kv => kv.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }

    public void Dispose() { }
}

/// <summary>The current world's preference store, reached statically.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => World.Current.Preferences;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Changes are written through already; kept for callers that ask for it.</summary>
    public static void Save() { }
}
