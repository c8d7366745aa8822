/*
 * Finds assets by a normalized path: the static class forwards each call to the store of the
 * current world, which holds the registrations and the cache. A load tries prefabs, then in-memory
 * assets, then the cache, and only then the files under the root. What the file search yields is
 * cached by type and path, null included, so prefabs, loaders and files have to be in place before
 * the first load that needs them.
 */
using System.Buffers.Binary;

namespace Marlow.Engine;

/// <summary>
/// Loads resources by path without extension ("TextConfig/lang_en"): prefabs from registered builders,
/// other assets from the files under the resource root, custom asset types through registered loaders.
/// Missing resources load as null.
/// </summary>
public static class Resources
{
    private static ResourceStore S => World.Current.Resources;

    public static string Root { get => S.Root; set => S.Root = value; }

    public static T? Load<T>(string path) where T : class => S.Load<T>(path);

    /// <summary>Every resource of type T directly inside folder, in name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class => S.LoadAll<T>(folder);

    public static void RegisterPrefab(string path, Func<GameObject> builder) => S.Prefabs[Normalize(path)] = new Prefab(Normalize(path), builder);

    /// <summary>Teaches the store to make T from a resource file's bytes (data assets in JSON, say).</summary>
    public static void RegisterLoader<T>(Func<TextAsset, T?> loader) where T : class => S.Loaders[typeof(T)] = a => loader(a);

    /// <summary>Registers an in-memory asset under a path.</summary>
    public static void Register(string path, object asset) => S.Memory[Normalize(path)] = asset;

    /// <summary>
    /// Gives registration and lookup the same key: "\UI\panel/" becomes "UI/panel". Case is kept,
    /// and the dictionaries compare ordinally, so "ui/panel" is another key.
    /// </summary>
    internal static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>The resource registry and file cache of one world.</summary>
public sealed class ResourceStore
{
    private static readonly string[] ImageExt = { ".png" };
    private static readonly string[] AudioExt = { ".wav", ".ogg", ".mp3" };
    private const string SlicesFile = "slices.json";
    /// <summary>
    /// The type is part of the key because one path can load as different types, such as an image
    /// and a text beside it with the same stem.
    /// </summary>
    private readonly Dictionary<(Type, string), object?> _cache = new();
    /// <summary>
    /// Border tables by folder; inside a table the key is the full resource path, not the bare
    /// image name.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, System.Numerics.Vector4>> _slices = new(StringComparer.Ordinal);

    internal readonly Dictionary<string, Prefab> Prefabs = new(StringComparer.Ordinal);
    internal readonly Dictionary<Type, Func<TextAsset, object?>> Loaders = new();
    internal readonly Dictionary<string, object> Memory = new(StringComparer.Ordinal);

    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public IEnumerable<string> PrefabPaths => Prefabs.Keys;

    internal T? Load<T>(string path) where T : class
    {
        path = Resources.Normalize(path);
        if (typeof(T) == typeof(Prefab) || typeof(T) == typeof(object))
            if (Prefabs.TryGetValue(path, out var prefab)) return prefab as T;
        // Looked up before the cache, so an asset registered after a file load of the same path
        // still wins. An entry that is not a T falls through to the files.
        if (Memory.TryGetValue(path, out var mem) && mem is T memT) return memT;
        var key = (typeof(T), path);
        // A hit may hold null: that path was already searched for this type, and the disk is not
        // asked again.
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        var loaded = LoadFile<T>(path);
        _cache[key] = loaded;
        return loaded;
    }

    internal List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Resources.Normalize(folder);
        var result = new List<T>();
        if (typeof(T) == typeof(Prefab))
        {
            // Only direct children match: "Prefabs/UI/HUD/TopBar" is listed for "Prefabs/UI/HUD"
            // but not for "Prefabs/UI".
            foreach (var (p, prefab) in Prefabs.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                if (Path.GetDirectoryName(p)?.Replace('\\', '/') == folder) result.Add((T)(object)prefab);
            return result;
        }
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return result;
        // Side files go first, since "a.png.meta" would otherwise add the false stem "a.png".
        // Distinct makes "a.png" and "a.json" one stem, which Load then resolves by type; stems
        // that give no T are skipped.
        var stems = Directory.GetFiles(dir).Where(f => !f.EndsWith(".meta", StringComparison.Ordinal) && !f.EndsWith(".license", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f)).Distinct().OrderBy(s => s, StringComparer.Ordinal);
        foreach (var stem in stems)
            if (Load<T>(folder.Length == 0 ? stem : folder + "/" + stem) is { } item) result.Add(item);
        return result;
    }

    private T? LoadFile<T>(string path) where T : class
    {
        var name = Path.GetFileName(path);
        if (typeof(T) == typeof(Sprite))
        {
            if (FindFile(path, ImageExt) is not { } img) return null;
            var (w, h) = PngSize(img);
            return new Sprite(name, img, w, h) { Border = SliceBorder(path) } as T;
        }
        if (typeof(T) == typeof(AudioClip))
            return FindFile(path, AudioExt) is { } snd ? new AudioClip(name, snd, WavLength(snd)) as T : null;

        // With any extension allowed, the first name in ordinal order is taken: "lang.json" before
        // "lang.txt".
        var file = FindFile(path, null);
        if (file == null) return null;
        var asset = new TextAsset(name, File.ReadAllBytes(file), file);
        if (typeof(T) == typeof(TextAsset)) return asset as T;
        if (Loaders.TryGetValue(typeof(T), out var loader))
        {
            // The listed exceptions count as bad data and become a logged null, which Load caches,
            // so the error is not repeated for that path and type. Other exceptions reach the
            // caller and nothing is cached.
            try { return loader(asset) as T; }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                World.Current.Log.Error($"Resource '{path}' could not be read as {typeof(T).Name}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Nine-slice borders come from a "slices.json" beside the images: {"borders": {"UI/panel": [l, b, r, t]}}.
    /// A file that cannot be read is logged once and the images draw unsliced.
    /// </summary>
    private System.Numerics.Vector4 SliceBorder(string path)
    {
        var folder = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
        if (!_slices.TryGetValue(folder, out var table))
        {
            table = new Dictionary<string, System.Numerics.Vector4>(StringComparer.Ordinal);
            var file = Path.Combine(Root, folder, SlicesFile);
            if (File.Exists(file))
            {
                try
                {
                    var borders = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?["borders"]?.AsObject();
                    foreach (var (key, value) in borders ?? new System.Text.Json.Nodes.JsonObject())
                    {
                        var a = value!.AsArray();
                        // A list shorter than four throws here, which ends the reading of the
                        // whole file.
                        table[key] = new System.Numerics.Vector4((float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!);
                    }
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or ArgumentOutOfRangeException or FormatException)
                {
                    World.Current.Log.Error($"Slice borders in {file} are unreadable ({e.Message}); images draw unsliced.");
                }
            }
            // Stored even when empty, so later images of the folder do not look for the file
            // again.
            _slices[folder] = table;
        }
        return table.TryGetValue(path, out var border) ? border : default;
    }

    /// <summary>The file for a resource path: the stem with one of the extensions (any, when null).</summary>
    private string? FindFile(string path, string[]? extensions)
    {
        var dir = Path.Combine(Root, Path.GetDirectoryName(path) ?? "");
        var stem = Path.GetFileName(path);
        if (!Directory.Exists(dir)) return null;
        // Sorted because the file system promises no order, and the first match is returned.
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*").OrderBy(f => f, StringComparer.Ordinal))
        {
            // The pattern "panel.*" also matches "panel.big.png", whose stem is "panel.big".
            if (Path.GetFileNameWithoutExtension(f) != stem) continue;
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if (ext is ".meta" or ".license") continue;
            if (extensions == null || extensions.Contains(ext)) return f;
        }
        return null;
    }

    /// <summary>
    /// Reads the size from the header without decoding: width at byte 16 and height at byte 20,
    /// both big-endian. A file under 24 bytes gives (0, 0).
    /// </summary>
    internal static (int w, int h) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24) return (0, 0);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
    }

    /// <summary>Seconds of a PCM WAV file from its header; 0 for other formats or a header it cannot read.</summary>
    internal static float WavLength(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return 0f;
        try
        {
            var b = File.ReadAllBytes(file);
            if (b.Length < 44 || b[0] != 'R' || b[8] != 'W') return 0f;
            // Byte 28 holds the byte rate when the format chunk comes first, directly after the
            // 12-byte RIFF header.
            int byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28));
            var pos = 12;
            while (pos + 8 <= b.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
                // Length is data bytes over bytes per second: 88200 bytes at 176400 per second
                // last 0.5 seconds.
                if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0f;
                // Skips the 8-byte chunk header, the body and the pad byte after an odd size: a
                // body of 5 advances 14.
                pos += 8 + size + (size & 1);
            }
        }
        catch (IOException) { }
        return 0f;
    }
}
