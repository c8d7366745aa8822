using Marlow.Server.Hosting;

namespace Marlow.Server.Game;

/// <summary>A configuration file that cannot be served; the message names the file and the field.</summary>
public sealed class ConfigException(string file, string field, string problem)
    : StartupException($"configuration file \"{file}\", field \"{field}\": {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
}
