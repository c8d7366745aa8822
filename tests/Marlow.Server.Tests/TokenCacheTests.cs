using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Server.Tests;

/// <summary>The server remembers which player a token names; a token the player's row no longer holds is refused all the same.</summary>
public class TokenCacheTests
{
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_remembered_token_that_the_row_no_longer_holds_is_refused_and_shows_nothing(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        var round = GameClient.Money("0.05", "20");
        round["report_id"] = GameClient.NewReportId();
        GameClient.Ok(await game.PostAsync("/api/money/add", round));

        // The row is given another token, as another server process on the same database would give it.
        var rows = server.Server.Services.GetRequiredService<IGameStore>();
        var coins = (await rows.GetPlayerAsync(game.UserId, CancellationToken.None))!.Coins;
        await rows.ChangePlayerAsync(game.UserId, p =>
        {
            p.TokenHash = "given-elsewhere";
            return new PlayerChange<int> { Result = 0 };
        }, CancellationToken.None);

        var fresh = GameClient.Money("0.05", "20");
        fresh["report_id"] = GameClient.NewReportId();
        foreach (var (path, args) in new[] { ("/api/money/add", fresh), ("/api/money/add", round), ("/api/cash/apply_history", new Dictionary<string, string>()) })
        {
            var reply = await game.PostAsync(path, args);
            GameClient.Refused(reply);
            Assert.Equal(1002, (int)reply["code"]!);
            Assert.Empty(reply["tag"]!.AsObject());
        }
        Assert.Equal(coins, (await rows.GetPlayerAsync(game.UserId, CancellationToken.None))!.Coins);
    }
}
