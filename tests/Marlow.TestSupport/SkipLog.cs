namespace Marlow.TestSupport;

/// <summary>
/// The lines of the summary that `dotnet test Marlow.sln` prints at its end: one per missing tool,
/// gathered from every test project in TestResults/skipped-tools.txt at the top of the checkout.
/// </summary>
public static class SkipLog
{
    public const string FileName = "skipped-tools.txt";

    public static string? PathHere { get; } = Find();

    public static void Record(string line)
    {
        if (PathHere == null) return;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(PathHere)!);
                using var f = new FileStream(PathHere, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                using var w = new StreamWriter(f);
                w.WriteLine(line);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(10); // another test project is writing its line
            }
        }
    }

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marlow.sln")))
                return Path.Combine(dir.FullName, "TestResults", FileName);
        return null;
    }
}
