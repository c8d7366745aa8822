using Marlow.Server.Apis;
using Marlow.Server.Game;
using Marlow.Server.Storage;
using Marlow.Server.Web;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Marlow.Server.Hosting;

/// <summary>Builds and starts the server, alone from the command line or inside another program.</summary>
public static class MarlowServerHost
{
    /// <summary>
    /// Starts the server on 127.0.0.1 with a free port and returns its addresses once it listens.
    /// Throws <see cref="StartupException"/> (a <see cref="ConfigException"/> for the configuration files)
    /// with one sentence saying what is wrong and what to do.
    /// </summary>
    public static async Task<EmbeddedServer> StartEmbeddedAsync(ServerOptions options, CancellationToken ct = default)
    {
        var urls = options.Urls ?? "http://127.0.0.1:0";
        var app = await BuildAsync(options, urls, [], ct, embedded: true);
        await ListenAsync(app, urls, ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/'), app.Services.GetRequiredService<ServerContext>().Settings.SigningKey);
    }

    /// <summary>
    /// The command line: --urls URLS --data-dir DIR, plus any ASP.NET Core setting. Runs until stopped and
    /// returns the exit code: 0, or 2 after printing one line when the server cannot start.
    /// </summary>
    public static async Task<int> RunFromCommandLineAsync(string[] args)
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
        var urls = Arg("--urls") ?? "http://127.0.0.1:5080";
        WebApplication app;
        try
        {
            app = await BuildAsync(options, urls, args, CancellationToken.None);
            await ListenAsync(app, urls, CancellationToken.None);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("Marlow.Server cannot start: " + e.Message);
            return 2;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    private static async Task ListenAsync(WebApplication app, string urls, CancellationToken ct)
    {
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            var why = e.InnerException is AddressInUseException ? "already in use" : DataFolder.Reason(e.InnerException ?? e);
            throw new StartupException($"The address {urls} cannot be listened on ({why}): stop the program that holds it, or choose another with --urls.");
        }
        catch (FormatException)
        {
            await app.DisposeAsync();
            throw new StartupException($"The address {urls} cannot be listened on (not an address of the form http://HOST:PORT): correct it with --urls.");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // An address this machine does not have, or a port it may not open.
            await app.DisposeAsync();
            throw new StartupException($"The address {urls} cannot be listened on ({e.Message.TrimEnd('.')}): choose another with --urls.");
        }
    }

    private static async Task<WebApplication> BuildAsync(ServerOptions options, string urls, string[] args, CancellationToken ct, bool embedded = false)
    {
        var folderWarnings = DataFolder.Prepare(options.DataDir);
        var settings = ServerSettings.Resolve(options);
        var config = GameConfig.Load(settings.ConfigDir);
        IGameStore store;
        if (string.IsNullOrEmpty(settings.PostgresConnection))
        {
            // SQLite keeps its database, journal and shared memory beside the settings.
            DataFolder.RequireWritable(settings.DataDir);
            store = SqlGameStore.Sqlite(Path.Combine(settings.DataDir, "marlow.db"));
        }
        else
        {
            store = SqlGameStore.Postgres(settings.PostgresConnection, settings.PostgresSchema);
        }
        IReadOnlyList<string> schemaSteps;
        try
        {
            schemaSteps = await store.InitializeAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }

        var filtered = args.Where((a, i) => a != "--data-dir" && (i == 0 || args[i - 1] != "--data-dir")).ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = filtered, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => KestrelLimits.Apply(k.Limits));
        // Request lines carry query strings (the cash-out link's signature among them): keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is reported in one line by the caller, not by the host with its stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // Inside the game the host's start and stop lines are noise on the player's console.
        if (embedded) builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(config);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options.Time ?? TimeProvider.System);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddRequestLimits(settings.Limits);
        builder.Services.AddSingleton<ServerContext>();

        var app = builder.Build();
        foreach (var warning in folderWarnings)
        {
            app.Logger.LogWarning("{Warning}", warning);
        }
        foreach (var step in schemaSteps)
        {
            app.Logger.LogInformation("{Step}", step);
        }
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        app.UseMiddleware<ErrorEnvelopeMiddleware>();
        app.UseRateLimiter();
        app.MapUserApi();
        app.MapEconomyApi();
        app.MapDrawApi();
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
