namespace Marlow.TestSupport;

/// <summary>
/// The game configuration the tests of the game's and the server's rules run on: a copy of the server's
/// files as they stood when those tests were written, kept here so that tuning the shipped defaults (the
/// operator's business, checked by their own validation tests and the simulator) does not move the
/// figures a rule is tested with.
/// </summary>
public static class RulesConfig
{
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "RulesConfig");

    /// <summary>A copy in a new temporary folder, for a test that changes a file.</summary>
    public static string Copy()
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("marlow-rules-config-").FullName;
        foreach (var f in System.IO.Directory.GetFiles(Directory, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }
}
