using System.Text;
using Marlow.Engine;

namespace Marlow.Game.Support;

/// <summary>
/// Reads and writes the game's small local text files. Nothing here throws in normal use: a missing,
/// unreadable or corrupt file is logged and reads as empty text, which callers take as "no data".
/// </summary>
public static class FileDealer
{
    private const string PathFormat = "{0}/{1}";

    // Strict decoding so that a damaged file is noticed instead of read as replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // What the files that could not take their text would hold: read back from here for the rest of the run.
    private static readonly Dictionary<string, string> s_inMemory = new(StringComparer.Ordinal);

    /// <summary>Replaces the file with the text (UTF-8 with a byte-order mark) and a line break; written atomically.</summary>
    public static void Save(string json, string fileName, FilePath pathType = FilePath.persistentDataPath, string customPath = "")
    {
        var folder = Folder(pathType, customPath);
        if (folder.Length == 0)
        {
            Debug.LogError($"File {fileName} not saved: no folder for path type {pathType}.");
            return;
        }
        var path = string.Format(PathFormat, folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, json + Environment.NewLine, privateToUser: pathType == FilePath.persistentDataPath, byteOrderMark: true);
            lock (s_inMemory) s_inMemory.Remove(path);
            Debug.Log("File save." + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (s_inMemory) s_inMemory[path] = json + Environment.NewLine;
            UnwritableFiles.Note(path, e, World.Current.Log);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            Debug.LogError($"File {path} could not be saved: {e.Message}");
        }
    }

    /// <summary>The whole content of the file as UTF-8 (a byte-order mark dropped); empty when it is missing or unreadable.</summary>
    public static string LoadFile(string fileName, FilePath pathType = FilePath.persistentDataPath, string customPath = "")
    {
        var path = FullPath(fileName, pathType, customPath);
        lock (s_inMemory)
        {
            if (s_inMemory.TryGetValue(path, out var kept)) return kept;
        }
        if (!File.Exists(path))
        {
            Debug.Log("File not exist!");
            return "";
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            Debug.LogError($"File {path} is not valid UTF-8 text; read as empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"File {path} could not be read ({e.Message}); read as empty.");
        }
        return "";
    }

    public static bool FileExist(string fileName, FilePath pathType = FilePath.persistentDataPath, string customPath = "") =>
        File.Exists(FullPath(fileName, pathType, customPath));

    public static void DeleteFile(string fileName, FilePath pathType = FilePath.persistentDataPath, string customPath = "")
    {
        var path = FullPath(fileName, pathType, customPath);
        if (!File.Exists(path))
        {
            Debug.Log("File not exist!");
            return;
        }
        try
        {
            File.Delete(path);
            Debug.Log("File " + path + " delete!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"File {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>The full path "{folder}/{fileName}"; the folder is empty for an unknown path type.</summary>
    public static string FullPath(string fileName, FilePath pathType, string customPath = "") =>
        string.Format(PathFormat, Folder(pathType, customPath), fileName);

    private static string Folder(FilePath pathType, string customPath) => pathType switch
    {
        FilePath.persistentDataPath => Application.PersistentDataPath,
        FilePath.streamingAssetsPath => Application.StreamingAssetsPath,
        FilePath.custom => customPath ?? "",
        _ => "",
    };
}
