using Marlow.Server.Game;

namespace Marlow.Server.Hosting;

/// <summary>
/// --check-config DIR: reads a game configuration folder as a start would, and says whether a server
/// could serve it, without starting one. An operator runs it before restarting or reloading the server
/// on edited files; the refusal is the very message the start would give.
/// </summary>
public static class ConfigCheck
{
    public const string Option = "--check-config";

    /// <summary>Exit code 0 when the folder can be served, 2 (as for a failed start) when it cannot.</summary>
    public static int Run(string dir, TextWriter output, TextWriter error)
    {
        var full = Path.GetFullPath(dir);
        try
        {
            GameConfig.Load(full);
        }
        catch (ConfigException e)
        {
            error.WriteLine($"The configuration in {full} cannot be served: {e.Message}");
            return 2;
        }
        output.WriteLine($"The configuration in {full} is valid.");
        return 0;
    }
}
