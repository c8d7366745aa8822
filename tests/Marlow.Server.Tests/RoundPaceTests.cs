using Marlow.Rules.Field;
using Marlow.Rules.Protocol;
using Marlow.Server.Hosting;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Marlow.Server.Tests;

/// <summary>
/// Rounds are paid no faster than the game plays them: each takes its shot's roll and the flow around a
/// shot from the player's credit of play time, which refills with the server's clock up to its cap.
/// </summary>
public class RoundPaceTests
{
    // A minute of credit to start with and at most two: a burst of a few dozen rounds finds the end of it.
    private static readonly RoundPace Pace = new(RoundFlowMilliseconds: 1300, PlayCreditMinutes: 2, FirstPlayCreditMinutes: 1);

    private static long CostMs => (long)Math.Ceiling(LevelOneShots.Breaking(1).Record.Steps * (double)FieldRules.Step * 1000) + Pace.RoundFlowMilliseconds;

    private static async Task<(RunningServer Server, GameClient Game, ManualClock Clock)> StartAsync(string store)
    {
        var clock = ManualClock.AtNow();
        var server = await RunningServer.StartAsync(store, clock, configDir: TestConfig.ManyBalls(), pace: Pace);
        var game = server.NewClient();
        await game.GuestLoginAsync(clock.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (server, game, clock);
    }

    /// <summary>Sends rounds at once until one is refused: how many were taken, and the refusal.</summary>
    private static async Task<(int Taken, System.Text.Json.Nodes.JsonObject Refusal)> BurstAsync(GameClient game)
    {
        for (var taken = 0; taken < 500; taken++)
        {
            var reply = await game.CoinRoundAsync(1);
            if ((int)reply["code"]! != 0) return (taken, reply);
        }
        throw new InvalidOperationException("500 rounds at once were all taken");
    }

    private static Task<PlayerRecord?> PlayerAsync(RunningServer server, long id) =>
        server.Server.Services.GetRequiredService<IGameStore>().GetPlayerAsync(id, CancellationToken.None);

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_burst_beyond_the_credit_is_refused_unapplied_and_taken_after_the_wait(string store)
    {
        var (server, game, clock) = await StartAsync(store);
        await using var _ = server;
        using var __ = game;

        var (taken, refusal) = await BurstAsync(game);
        Assert.Equal(60_000 / CostMs, taken);
        Assert.Equal(ReplyCodes.TooManyRequests, (int)refusal["code"]!);
        Assert.Contains("faster than the game plays", (string)refusal["message"]!);
        var wait = game.RetryAfter ?? throw new Xunit.Sdk.XunitException("the refusal names no Retry-After");
        Assert.InRange(wait.TotalMilliseconds, 1000, CostMs + 1000);

        // The refused round left the player as it was: no round counted, no ball spent, nothing paid.
        var before = (await PlayerAsync(server, game.UserId))!;
        GameClient.Refused(await game.CoinRoundAsync(1));
        var after = (await PlayerAsync(server, game.UserId))!;
        Assert.Equal((before.Rounds, before.Coins, before.DiceLifestamp, before.DiceExtra, before.BoardSeed),
            (after.Rounds, after.Coins, after.DiceLifestamp, after.DiceExtra, after.BoardSeed));
        Assert.Contains(server.Server.Services.GetRequiredService<RefusalLog>().Entries(),
            e => e.Path == "/api/money/add" && e.Code == ReplyCodes.TooManyRequests && e.Total == 2);

        // After the wait it told, the round is taken; the next one again waits.
        clock.Advance(wait);
        GameClient.Ok(await game.CoinRoundAsync(1));
        GameClient.Refused(await game.CoinRoundAsync(1));
        Assert.Equal(taken + 1, (await PlayerAsync(server, game.UserId))!.Rounds);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Rounds_played_away_are_taken_at_once_up_to_the_cap(string store)
    {
        var (server, game, clock) = await StartAsync(store);
        await using var _ = server;
        using var __ = game;
        await BurstAsync(game);

        // Ten hours away refill two minutes, the cap, and no more.
        clock.Advance(TimeSpan.FromHours(10));
        var (taken, _) = await BurstAsync(game);
        Assert.Equal(120_000 / CostMs, taken);
    }
}
