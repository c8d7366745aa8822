namespace Marlow.Desktop;

/// <summary>
/// Stands in for a data folder that cannot be written: the game's files are copied into a private
/// temporary folder, so this run reads what was kept and its changes last until it ends. The
/// preferences stay in memory and the settings are read where they are, so neither is copied.
/// </summary>
public sealed class ScratchDataFolder : IDisposable
{
    private static readonly string[] KeptInPlace = ["prefs.json", "settings.json"];

    private ScratchDataFolder(string path) => Path = path;

    public string Path { get; }

    public static ScratchDataFolder CopyOf(string dataDir)
    {
        var scratch = new ScratchDataFolder(Directory.CreateTempSubdirectory("marlow-run-").FullName);
        if (!Directory.Exists(dataDir)) return scratch;
        foreach (var file in Directory.EnumerateFiles(dataDir))
        {
            var name = System.IO.Path.GetFileName(file);
            if (KeptInPlace.Contains(name)) continue;
            try { File.Copy(file, System.IO.Path.Combine(scratch.Path, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return scratch;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
