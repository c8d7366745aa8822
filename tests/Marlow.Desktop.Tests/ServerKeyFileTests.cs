/*
 * Writes one settings file per case into a temporary folder and checks that ServerKeyFile.Read
 * gives either the key or a reason, with null in the other place.
 */
using Marlow.Desktop.Cli;
using Marlow.Server.Hosting;

namespace Marlow.Desktop.Tests;

public sealed class ServerKeyFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-server-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("""{"SigningKey":"Abc123"}""", "Abc123", null)]
    [InlineData("""{"TokenSecret":"x"}""", null, "has no \"SigningKey\"")]
    [InlineData("""{"SigningKey":""", null, "cannot be read")]
    [InlineData("""{"SigningKey":"Abc123","SigningKey":"Other9"}""", null, "cannot be read")]
    public void The_key_of_a_server_started_alone_is_read_or_refused_with_a_reason(string content, string? key, string? error)
    {
        // The cases are a good key, a missing one, JSON cut short, and a key given twice, which is
        // refused rather than resolved to either value.
        File.WriteAllText(Path.Combine(_dir, ServerSettings.FileName), content);
        var (read, problem) = ServerKeyFile.Read(_dir);
        Assert.Equal(key, read);
        if (error == null) Assert.Null(problem);
        else Assert.Contains(error, problem);
    }
}
