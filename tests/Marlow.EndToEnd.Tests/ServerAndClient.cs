using Marlow.Server.Game;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Net;
using Marlow.Server.Hosting;

namespace Marlow.EndToEnd.Tests;

/// <summary>
/// A test's own reference server and a client data folder that outlives each client, so that a second
/// start goes on from the first; both are removed afterwards, with the launch options and settings.
/// </summary>
public abstract class ServerAndClient(string signingKey, int? ballStock = null) : IAsyncLifetime
{
    protected readonly string _clientDir = Directory.CreateTempSubdirectory("marlow-e2e-client-").FullName;
    protected readonly string _serverDir = Directory.CreateTempSubdirectory("marlow-e2e-server-").FullName;
    protected readonly string _key = signingKey;
    protected EmbeddedServer? _server;

    public async Task InitializeAsync() =>
        _server = await MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = _serverDir, SigningKey = _key, ConfigDir = ConfigDir() });

    /// <summary>The shipped game configuration, with a bigger ball stock for tests that play more rounds than it holds and are not about it.</summary>
    private string? ConfigDir()
    {
        if (ballStock is not { } balls) return null;
        var dir = Directory.CreateDirectory(Path.Combine(_serverDir, "config")).FullName;
        foreach (var f in Directory.GetFiles(GameConfig.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var file = Path.Combine(dir, "game.json");
        var game = JsonNode.Parse(File.ReadAllText(file))!;
        game["physical_strength"]!["max_physical_strength"] = balls;
        File.WriteAllText(file, game.ToJsonString());
        return dir;
    }

    public async Task DisposeAsync()
    {
        LaunchOptions.Reset();
        if (_server != null) await _server.DisposeAsync();
        ClientSettings.Empty().Apply();
        World.Reset();
        foreach (var dir in new[] { _clientDir, _serverDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A client on the test's data folder, against the test's server.</summary>
    protected HeadlessClient Client() => new(_clientDir, _server!.GameBaseUrl, _server.AnalyticsBaseUrl, _key);
}
