using System.Net;
using System.Net.Sockets;
using ProductVersion = Marlow.Engine.ProductVersion;
using Marlow.Server.Apis;
using Marlow.Server.Game;
using Marlow.Server.Storage;
using Marlow.Server.Web;
using Microsoft.AspNetCore.Connections;
using Prometheus;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Marlow.Server.Hosting;

/// <summary>Builds and starts the server, alone from the command line or inside another program.</summary>
public static class MarlowServerHost
{
    /// <summary>
    /// Starts the server on 127.0.0.1 with a free port and returns its addresses once it listens.
    /// Throws <see cref="StartupException"/> (a <see cref="ConfigException"/> for the configuration files)
    /// with one sentence saying what is wrong and what to do.
    /// </summary>
    public static Task<EmbeddedServer> StartEmbeddedAsync(ServerOptions options, CancellationToken ct = default) =>
        StartEmbeddedAsync(options, null, ct);

    private static async Task<EmbeddedServer> StartEmbeddedAsync(ServerOptions options, Socket? listening, CancellationToken ct)
    {
        var urls = listening != null ? LoopbackUrl(listening) : options.Urls ?? "http://127.0.0.1:0";
        WebApplication app;
        try
        {
            app = await BuildAsync(options, urls, [], ct, embedded: true, listening);
        }
        catch
        {
            listening?.Dispose();
            throw;
        }
        await ListenAsync(app, urls, ct);
        LogStart(app, embedded: true);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/'), app.Services.GetRequiredService<ServerContext>().Settings.SigningKey);
    }

    /// <summary>
    /// Starts the server on the thread pool, on a loopback port that is bound and listening before this
    /// returns: the caller has the address at once and may send requests, which wait in the port's queue
    /// until the server answers them. A window opens and draws meanwhile instead of waiting for the start.
    /// </summary>
    public static EmbeddedServerStart BeginEmbedded(ServerOptions options)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(ListenBacklog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var url = LoopbackUrl(socket);
        return new EmbeddedServerStart(url, Task.Run(() => StartEmbeddedAsync(options, socket, CancellationToken.None)));
    }

    // Kestrel's own default queue of connections not yet accepted.
    private const int ListenBacklog = 512;

    private static string LoopbackUrl(Socket socket) => "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        if (args.Contains("--version"))
        {
            Console.WriteLine($"Marlow.Server {ProductVersion.Text}");
            return 0;
        }
        if (args.Contains(ConfigCheck.Option))
        {
            return Arg(ConfigCheck.Option) is { } configDir
                ? ConfigCheck.Run(configDir, Console.Out, Console.Error)
                : Usage($"{ConfigCheck.Option} needs the configuration folder to check.");
        }
        var options = new ServerOptions
        {
            DataDir = Path.GetFullPath(Arg("--data-dir") ?? Environment.GetEnvironmentVariable("MARLOW_DATA_DIR") ?? "marlow-data"),
        };
        if (args is [BackupCommand.Name, ..])
        {
            return args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal)
                ? await BackupCommand.RunAsync(args[1], options.DataDir, Console.Out, Console.Error)
                : Usage($"{BackupCommand.Name} needs the file to write the copy to.");
        }
        var urls = Arg("--urls") ?? "http://127.0.0.1:5080";
        WebApplication app;
        try
        {
            app = await BuildAsync(options, urls, args, CancellationToken.None);
            await ListenAsync(app, urls, CancellationToken.None);
            LogStart(app, embedded: false);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("Marlow.Server cannot start: " + e.Message);
            return 2;
        }
        using (new HangupCheck(app.Services.GetRequiredService<ServerSettings>().ConfigDir, app.Logger))
        {
            await app.WaitForShutdownAsync();
        }
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>What the start has to say, said once the server listens, so that a start that fails says one line only.</summary>
    private sealed record StartNotes(string DataDir, IReadOnlyList<string> FolderWarnings, IReadOnlyList<string> SchemaSteps);

    /// <summary>
    /// The first lines of a server's log: its version and data folder (inside the game the game's log
    /// says its version), what the start mended or migrated, and the addresses it listens on.
    /// </summary>
    private static void LogStart(WebApplication app, bool embedded)
    {
        var notes = app.Services.GetRequiredService<StartNotes>();
        if (!embedded)
        {
            app.Logger.LogInformation("Marlow.Server {Version}; data in {DataDir}", ProductVersion.Text, notes.DataDir);
        }
        foreach (var warning in notes.FolderWarnings)
        {
            app.Logger.LogWarning("{Warning}", warning);
        }
        foreach (var step in notes.SchemaSteps)
        {
            app.Logger.LogInformation("{Step}", step);
        }
        if (!embedded)
        {
            foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
            {
                app.Logger.LogInformation("Now listening on: {Address}", address);
            }
        }
    }

    /// <summary>Notes in the settings that the database holds players; a settings file that cannot take it is a warning, not a failed start.</summary>
    internal static ServerSettings RecordPlayers(ServerSettings settings, ref IReadOnlyList<string> warnings)
    {
        try
        {
            return settings.WithPlayersRecorded(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }
        catch (StartupException e)
        {
            warnings = [.. warnings, e.Message];
            return settings;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Marlow.Server: {problem}");
        Console.Error.WriteLine("Usage: Marlow.Server [--urls URLS] [--data-dir DIR] | backup FILE [--data-dir DIR] | --check-config DIR | --version");
        return 2;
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

    private static async Task<WebApplication> BuildAsync(ServerOptions options, string urls, string[] args, CancellationToken ct, bool embedded = false, Socket? listening = null)
    {
        var folderWarnings = DataFolder.Prepare(options.DataDir);
        var settings = ServerSettings.Resolve(options);
        var config = GameConfig.Load(settings.ConfigDir);
        SqlGameStore store;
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
        store.PlayersExpected = settings.PlayersRecord;
        IReadOnlyList<string> schemaSteps;
        try
        {
            schemaSteps = await store.InitializeAsync(ct);
            if (settings.PlayersMade is null && await store.PlayerCountAsync(ct) > 0)
            {
                settings = RecordPlayers(settings, ref folderWarnings);
            }
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }

        // The settings files are read once at the start: watching them for changes would watch the whole
        // program folder, and the database in it when the data folder lies there (every commit a wake-up).
        var filtered = args.Where((a, i) => a != "--data-dir" && (i == 0 || args[i - 1] != "--data-dir"))
            .Append("--hostBuilder:reloadConfigOnChange=false").ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = filtered, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        // A port bound before the start is handed to the transport instead of being bound again.
        if (listening != null)
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
                endpoint.Equals(listening.LocalEndPoint) ? listening : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        var (budget, perAddress, budgetWarning) = ConnectionBudget.Resolve(settings.Limits, store.MostFilesOpen);
        var metrics = new ServerMetrics();
        ConnectionGate? gate = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            KestrelLimits.Apply(k.Limits);
            k.Limits.MaxConcurrentConnections = budget;
            // The protocol upgrades no connection (no WebSocket): an upgrade has nothing to go to.
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.ConfigureEndpointDefaults(listen =>
            {
                metrics.CountConnections(listen);
                listen.Use(next => c => (gate ??= listen.ApplicationServices.GetRequiredService<ConnectionGate>()).OnConnectionAsync(c, next));
            });
        });
        // Kestrel writes a line for every connection it refuses; the gate counts them instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // Request lines carry query strings (the cash-out link's signature among them): keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is reported in one line by the caller, not by the host with its stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The host's own start and stop lines are noise: inside the game on the player's console, and alone
        // the server says itself what it listens on, after the line with its version (see LogStart).
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // Inside the game the program's Ctrl+C and SIGTERM are the game's: it stops the server when it quits,
        // after its last report; the server does not stop itself under the game's feet.
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Inside the game its player is the server's only user: the server says only what goes wrong.
        if (embedded && !options.Verbose) builder.Logging.AddFilter("Marlow", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(config);
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(sp => new ConnectionGate(budget, perAddress, sp.GetRequiredService<RefusalLog>(),
            sp.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>()));
        builder.Services.AddSingleton(options.Time ?? TimeProvider.System);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton(metrics);
        builder.Services.AddRequestLimits(settings.Limits);
        builder.Services.AddSingleton<ServerContext>();
        builder.Services.AddSingleton<TableTrimmer>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TableTrimmer>());

        builder.Services.AddSingleton(new StartNotes(settings.DataDir, budgetWarning is null ? folderWarnings : [.. folderWarnings, budgetWarning], schemaSteps));

        var app = builder.Build();
        // Made now, so that Kestrel's refusals are counted from the first connection.
        app.Services.GetRequiredService<ConnectionGate>();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        // Outermost, so that every request is counted with the status it left with.
        app.UseHttpMetrics(o => o.SetMetricFactory(metrics.Factory));
        metrics.CollectFrom(app.Services.GetRequiredService<RefusalLog>(), store);
        app.UseMiddleware<ErrorEnvelopeMiddleware>();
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
        app.MapMonitoring();
        return app;
    }
}
