namespace Marlow.Server.Hosting;

/// <summary>
/// A server running inside another program. <see cref="GameBaseUrl"/> is what the game uses as its
/// server base address, <see cref="AnalyticsBaseUrl"/> its analytics base address (both without a
/// trailing slash), and <see cref="SigningKey"/> the key it must sign with.
/// </summary>
public sealed class EmbeddedServer(WebApplication app, string gameBaseUrl, string signingKey) : IAsyncDisposable
{
    public string GameBaseUrl { get; } = gameBaseUrl;
    public string AnalyticsBaseUrl { get; } = gameBaseUrl + Apis.AnalyticsApi.BasePath;
    public string SigningKey { get; } = signingKey;

    /// <summary>The cash-out page address the game reads for its redeem cards.</summary>
    public string WebCashoutUrl => GameBaseUrl + "/api/withdraw/verify";

    public Task StopAsync(CancellationToken ct = default) => app.StopAsync(ct);

    /// <summary>The server's services, for those who look at its routes.</summary>
    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// A server starting inside another program: its base addresses are known and already take connections,
/// <see cref="Started"/> completes once it answers (or fails with the reason it cannot start).
/// </summary>
public sealed class EmbeddedServerStart(string gameBaseUrl, Task<EmbeddedServer> started)
{
    public string GameBaseUrl { get; } = gameBaseUrl;
    public string AnalyticsBaseUrl { get; } = gameBaseUrl + Apis.AnalyticsApi.BasePath;
    public Task<EmbeddedServer> Started { get; } = started;
}
