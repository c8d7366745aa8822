using Marlow.Server.Apis;
using Marlow.Server.Game;
using Marlow.Server.Storage;
using Marlow.Server.Web;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Marlow.Server.Hosting;

/// <summary>Builds and starts the server, alone from the command line or inside another program.</summary>
public static class MarlowServerHost
{
    /// <summary>
    /// Starts the server on 127.0.0.1 with a free port and returns its addresses once it listens.
    /// Throws <see cref="ConfigException"/> for invalid configuration files and
    /// <see cref="InvalidOperationException"/> for invalid settings.
    /// </summary>
    public static async Task<EmbeddedServer> StartEmbeddedAsync(ServerOptions options, CancellationToken ct = default)
    {
        var app = await BuildAsync(options, options.Urls ?? "http://127.0.0.1:0", [], ct, embedded: true);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/'), app.Services.GetRequiredService<ServerContext>().Settings.SigningKey);
    }

    /// <summary>
    /// The command line: --urls URLS --data-dir DIR, plus any ASP.NET Core setting. Returns null
    /// after printing the reason when the settings or the configuration files are invalid.
    /// </summary>
    public static WebApplication? BuildFromCommandLine(string[] args)
    {
        string? Arg(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var options = new ServerOptions
        {
            DataDir = Path.GetFullPath(Arg("--data-dir") ?? Environment.GetEnvironmentVariable("MARLOW_DATA_DIR") ?? "marlow-data"),
        };
        try
        {
            return BuildAsync(options, Arg("--urls") ?? "http://127.0.0.1:5080", args, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ConfigException or InvalidOperationException)
        {
            Console.Error.WriteLine("Marlow.Server cannot start: " + e.Message);
            return null;
        }
    }

    private static async Task<WebApplication> BuildAsync(ServerOptions options, string urls, string[] args, CancellationToken ct, bool embedded = false)
    {
        var settings = ServerSettings.Resolve(options);
        var config = GameConfig.Load(settings.ConfigDir);
        IGameStore store = string.IsNullOrEmpty(settings.PostgresConnection)
            ? SqlGameStore.Sqlite(Path.Combine(settings.DataDir, "marlow.db"))
            : SqlGameStore.Postgres(settings.PostgresConnection, settings.PostgresSchema);
        await store.InitializeAsync(ct);

        var filtered = args.Where((a, i) => a != "--data-dir" && (i == 0 || args[i - 1] != "--data-dir")).ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = filtered, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        // Request lines carry query strings (the cash-out link's signature among them): keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Inside the game the host's start and stop lines are noise on the player's console.
        if (embedded) builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(config);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options.Time ?? TimeProvider.System);
        builder.Services.AddSingleton<ServerContext>();

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        app.UseMiddleware<ErrorEnvelopeMiddleware>();
        app.MapUserApi();
        app.MapEconomyApi();
        app.MapAdApi();
        app.MapConfigApi();
        app.MapSupportApi();
        app.MapCashApi();
        app.MapCashoutPage();
        app.MapAnalyticsApi();
        app.MapStatusPage();
        return app;
    }
}
