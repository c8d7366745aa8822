using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>Many clients reporting at once leave exactly the balances their reports add up to.</summary>
public class ConcurrencyTests
{
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_thousand_concurrent_reports_from_many_clients_add_up_exactly(string store)
    {
        const int players = 25, reportsEach = 40;
        await using var server = await RunningServer.StartAsync(store, configDir: TestConfig.ManyBalls());
        var clients = Enumerable.Range(0, players).Select(_ => server.NewClient()).ToArray();
        try
        {
            foreach (var c in clients)
            {
                await c.GuestLoginAsync();
            }
            var expected = new (decimal Chips, decimal Money)[players];
            var reports = new List<Task<System.Text.Json.Nodes.JsonObject>>();
            for (var i = 0; i < reportsEach; i++)
            {
                for (var p = 0; p < players; p++)
                {
                    var coins = 1 + (i * 31 + p) % 6;
                    expected[p] = (expected[p].Chips + coins * GameClient.LevelOneCoin, 0m);
                    reports.Add(clients[p].CoinRoundAsync(coins));
                }
            }
            foreach (var reply in await Task.WhenAll(reports))
            {
                GameClient.Ok(reply);
            }
            for (var p = 0; p < players; p++)
            {
                var (chips, money) = await clients[p].BalanceAsync();
                Assert.Equal((double)expected[p].Chips, chips);
                Assert.Equal((double)expected[p].Money, money);
            }
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }
}
