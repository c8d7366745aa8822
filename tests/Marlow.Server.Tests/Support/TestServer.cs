using Microsoft.Extensions.DependencyInjection;
using Marlow.Server.Hosting;

namespace Marlow.Server.Tests.Support;

/// <summary>One real server on loopback with its own data folder (and its own PostgreSQL schema).</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Key = "Abcdefghijklmnopqrstuvwxyz012345";
    public const string TokenSecret = "test-token-secret-0123456789";

    private RunningServer(EmbeddedServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
    }

    public EmbeddedServer Server { get; }
    public string DataDir { get; }
    public string BaseUrl => Server.GameBaseUrl;

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlow-test-" + Guid.NewGuid().ToString("N"));
        Hosting.DataFolder.CreatePrivate(dir);
        return dir;
    }

    /// <summary>
    /// The tests send rounds as fast as the server answers, which no game can: unless a test is about the pace
    /// of rounds, the credit of play time is lifted (about two years of it, from the first round).
    /// </summary>
    public static RoundPace Unpaced { get; } = RoundPace.Defaults with { PlayCreditMinutes = UnpacedMinutes, FirstPlayCreditMinutes = UnpacedMinutes };

    private const int UnpacedMinutes = 1_000_000;

    /// <summary>The same for a server process.</summary>
    public static void Unpace(IDictionary<string, string?> environment)
    {
        foreach (var key in new[] { nameof(RoundPace.PlayCreditMinutes), nameof(RoundPace.FirstPlayCreditMinutes) })
        {
            environment[RequestLimits.EnvironmentName(key)] = UnpacedMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Sixteen hex digits of a new GUID keep servers on one PostgreSQL database apart; with the
    /// prefix the name has 18 characters and starts with a letter.
    /// </summary>
    public static string NewSchema() => "t_" + Guid.NewGuid().ToString("N")[..16];

    public static async Task<RunningServer> StartAsync(string store, TimeProvider? time = null, string? configDir = null, string? operatorKey = null,
        string? dataDir = null, string? schema = null, RequestLimits? limits = null, RoundPace? pace = null)
    {
        dataDir ??= NewDataDir();
        var options = new ServerOptions
        {
            DataDir = dataDir,
            SigningKey = Key,
            TokenSecret = TokenSecret,
            PostgresConnection = store == Stores.Postgres ? Stores.PostgresConnection : null,
            PostgresSchema = store == Stores.Postgres ? schema ?? NewSchema() : null,
            ConfigDir = configDir ?? RulesConfig.Directory,
            OperatorKey = operatorKey,
            Time = time,
            Limits = limits,
            Pace = pace ?? Unpaced,
        };
        return new RunningServer(await MarlowServerHost.StartEmbeddedAsync(options), dataDir);
    }

    public GameClient NewClient(System.Net.IPAddress? from = null) => new(BaseUrl, Key, from);

    /// <summary>
    /// Adds to a player's balances in the store, as long play would have: a board pays cents and the
    /// server pays only what it counts on its boards, so tests of cash-outs start from a balance.
    /// </summary>
    public Task GiveAsync(long player, long coins, long dollars) =>
        Server.Services.GetRequiredService<Marlow.Server.Storage.IGameStore>().ChangePlayerAsync(player, p =>
        {
            p.Coins += coins * Marlow.Server.Game.Money.Scale;
            p.Dollars += dollars * Marlow.Server.Game.Money.Scale;
            return new Marlow.Server.Storage.PlayerChange<bool> { Result = true };
        }, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder goes; an IOException from the deletion is ignored, so
        // leftover files do not fail a test.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
