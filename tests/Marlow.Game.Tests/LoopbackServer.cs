using Marlow.Server.Hosting;

namespace Marlow.Game.Tests;

/// <summary>One reference server on loopback for the whole test run; every game gets its own guest player on it.</summary>
public static class LoopbackServer
{
    private static readonly Lazy<EmbeddedServer> Server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static EmbeddedServer Instance => Server.Value;

    private static EmbeddedServer Start()
    {
        var dir = Directory.CreateTempSubdirectory("marlow-test-server-").FullName;
        var server = MarlowServerHost.StartEmbeddedAsync(new ServerOptions { DataDir = dir, ConfigDir = RulesConfig.Directory }).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        return server;
    }
}
