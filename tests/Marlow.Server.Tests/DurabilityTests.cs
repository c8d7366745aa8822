/*
 * Four streams share one guest's token and report coin rounds to a server process until it is
 * killed in mid-traffic. A second process then starts on the same data folder and schema, and the
 * old token reads the balance. The rounds in that balance must lie between the number acknowledged
 * and that number plus the unanswered ones.
 */
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>A server process killed in the middle of a stream of reports keeps every report it acknowledged.</summary>
public class DurabilityTests
{
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_killed_server_restarts_with_every_acknowledged_report(string store)
    {
        const int streams = 4;
        var dataDir = RunningServer.NewDataDir();
        var schema = RunningServer.NewSchema();
        // One player streams hundreds of rounds: the stock must not be what stops them.
        var config = TestConfig.ManyBalls();
        string token;
        // The streams change these counts together, so they go through Interlocked; the plain
        // reads come after all streams have ended.
        long acknowledged = 0, unanswered = 0;
        using (var first = await ServerProcess.StartAsync(store, dataDir, schema, new Dictionary<string, string?> { ["MARLOW_CONFIG_DIR"] = config }))
        {
            using var game = new GameClient(first.BaseUrl, RunningServer.Key);
            await game.GuestLoginAsync();
            token = game.Token;
            using var killAt = new SemaphoreSlim(0);
            async Task Stream()
            {
                using var client = new GameClient(first.BaseUrl, RunningServer.Key) { Token = token };
                while (true)
                {
                    try
                    {
                        var reply = await client.CoinRoundAsync(1);
                        GameClient.Ok(reply);
                        // Only one increment can return exactly 200, so the signal is given once,
                        // while the streams keep sending into the kill.
                        if (Interlocked.Increment(ref acknowledged) == 200)
                        {
                            killAt.Release();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Sent but never answered: it may or may not have been kept.
                        Interlocked.Increment(ref unanswered);
                        return;
                    }
                }
            }
            var running = Enumerable.Range(0, streams).Select(_ => Task.Run(Stream)).ToArray();
            await killAt.WaitAsync(TimeSpan.FromSeconds(120));
            first.Kill();
            // A stream ends at its first failed request, so this wait makes both counts final,
            // with at most one unanswered round per stream.
            await Task.WhenAll(running);
        }

        using var second = await ServerProcess.StartAsync(store, dataDir, schema, new Dictionary<string, string?> { ["MARLOW_CONFIG_DIR"] = config });
        using var again = new GameClient(second.BaseUrl, RunningServer.Key) { Token = token };
        var (chips, _) = await again.BalanceAsync();
        // With 230 acknowledged and 4 unanswered, 230 to 234 paid rounds pass; 229 would mean an
        // acknowledged report was lost.
        Assert.InRange(chips / GameClient.LevelOneCoin, acknowledged, acknowledged + unanswered);
        second.Kill();
        Directory.Delete(dataDir, recursive: true);
    }
}
