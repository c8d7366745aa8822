using System.Text.Json.Nodes;
using Marlow.Server.Tests.Support;

namespace Marlow.Server.Tests;

/// <summary>How reports move the player's truth: the ball stock, keys, wheels, fixed rewards, newbie levels.</summary>
public class EconomyTests
{
    /// <summary>
    /// Refused replies carry a tag as well, and several tests read it to see that a refusal left
    /// the stock unchanged.
    /// </summary>
    private static JsonNode Tag(JsonObject reply) => reply["tag"]!;

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Launches_move_the_ball_stock_as_the_game_counts_it(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock);
        using var game = server.NewClient();
        var login = await game.GuestLoginAsync(clock.Seconds.ToString());
        const long interval = 360, max = 5;
        // The stock is stored as a moment in time: every full interval between the stamp and now
        // is one ball. A stamp 5 * 360 = 1800 s in the past therefore means five balls.
        var start = (long)login["data"]!["physical_strength"]!["dice_lifestamp"]!;
        Assert.Equal(clock.Seconds - interval * max, start); // a new player starts full

        // From a full stock the clock restarts one ball short, a full interval to go.
        var tag = Tag(GameClient.Ok(await game.RoundAsync("0", "20")));
        // The stamp now lies 1440 s back, which makes four balls.
        Assert.Equal(clock.Seconds - interval * (max - 1), (long)tag["dice_lifestamp"]!);
        // Not full: the clock moves on one interval, the time to the next ball unchanged.
        clock.Advance(TimeSpan.FromSeconds(100));
        var before = (long)tag["dice_lifestamp"]!;
        tag = Tag(GameClient.Ok(await game.RoundAsync("0", "20")));
        // At 100 s later the stamp was 1540 s old: four balls and 100 s. Adding 360 makes it 1180
        // s: three balls and still 100 s towards the next.
        Assert.Equal(before + interval, (long)tag["dice_lifestamp"]!);

        // A video grants extra balls, which the next launches use first.
        tag = Tag(GameClient.Ok(await game.BallVideoAsync()));
        Assert.Equal(3, (int)tag["dice_extra"]!);
        Assert.Equal(9, (int)tag["opportunity_ad_healthy"]!);
        // Remembered to show that a launch paid from the extras leaves the recovery clock alone.
        var stamp = (long)tag["dice_lifestamp"]!;
        tag = Tag(GameClient.Ok(await game.RoundAsync("0", "20")));
        Assert.Equal(2, (int)tag["dice_extra"]!);
        Assert.Equal(stamp, (long)tag["dice_lifestamp"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Videos_for_balls_stop_when_the_days_chances_are_spent_and_return_next_day(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock);
        using var game = server.NewClient();
        await game.GuestLoginAsync(clock.Seconds.ToString());
        // Ten videos at three balls each use up the day's chances and leave 30 extra balls, the
        // number the refused reply must still show.
        for (var i = 0; i < 10; i++)
        {
            GameClient.Ok(await game.BallVideoAsync());
        }
        var refused = await game.BallVideoAsync();
        GameClient.Refused(refused);
        Assert.Equal(30, (int)Tag(refused)["dice_extra"]!);
        clock.Advance(TimeSpan.FromDays(1));
        // The first video of the new day brings the count from 10 to 9, so the chances were
        // restored in full.
        Assert.Equal(9, (int)Tag(GameClient.Ok(await game.BallVideoAsync()))["opportunity_ad_healthy"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_stock_spent_on_a_calendar_ahead_of_the_clock_is_kept_at_zero_never_below(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock);
        using var game = server.NewClient();
        await game.GuestLoginAsync(clock.Seconds.ToString());
        // A simulated calendar a day ahead spends every ball; then the clock is the real one again.
        clock.Advance(TimeSpan.FromDays(1));
        for (var i = 0; i < 5; i++)
        {
            GameClient.Ok(await game.RoundAsync("0", "20"));
        }
        clock.Advance(TimeSpan.FromDays(-1));

        var tag = Tag(GameClient.Ok(await game.BallVideoAsync()));
        var stamp = (long)tag["dice_lifestamp"]!;
        Assert.True(stamp <= clock.Seconds, $"the refill clock starts {stamp - clock.Seconds} s in the future");
        Assert.Equal(3, (int)tag["dice_extra"]!);
        // The video's three balls, then none until the first comes back, one interval from now.
        for (var i = 0; i < 3; i++)
        {
            GameClient.Ok(await game.RoundAsync("0", "20"));
        }
        GameClient.Refused(await game.RoundAsync("0", "20"));
        clock.Advance(TimeSpan.FromSeconds(360));
        GameClient.Ok(await game.RoundAsync("0", "20"));
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Rounds_sent_as_fast_as_possible_are_paid_only_while_the_stock_has_a_ball(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock);
        using var game = server.NewClient();
        await game.GuestLoginAsync(clock.Seconds.ToString());

        // A full stock of 5 and 20 reports at once: 5 are paid, the rest refused with 1005 and paid nothing.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => game.CoinRoundAsync(1)));
        Assert.Equal(5, replies.Count(r => (int)r["code"]! == 0));
        Assert.All(replies.Where(r => (int)r["code"]! != 0), r => Assert.Equal(1005, (int)r["code"]!));
        Assert.Equal((100.0, 0.0), await game.BalanceAsync());
        var refused = replies.First(r => (int)r["code"]! != 0);
        Assert.Contains("360 s", (string)refused["message"]!);

        // The server's own clock brings back one ball per interval; extras from a video come on top.
        static void NoBall(JsonObject reply) => Assert.Equal(1005, (int)reply["code"]!);
        clock.Advance(TimeSpan.FromSeconds(359));
        NoBall(await game.CoinRoundAsync(1));
        clock.Advance(TimeSpan.FromSeconds(1));
        GameClient.Ok(await game.CoinRoundAsync(1));
        NoBall(await game.CoinRoundAsync(1));
        GameClient.Ok(await game.BallVideoAsync());
        JsonObject last = null!;
        for (var i = 0; i < 3; i++)
        {
            last = GameClient.Ok(await game.CoinRoundAsync(1));
        }
        var empty = await game.CoinRoundAsync(1);
        NoBall(empty);
        Assert.Equal(0, (int)Tag(empty)["dice_extra"]!);
        Assert.Equal(180, (double)last["data"]!["balance"]!["chips"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_video_pays_balls_only_for_its_ticket_once_and_only_once_its_length_has_passed_on_the_servers_clock(string store)
    {
        var clock = ManualClock.AtNow();
        var config = RulesConfig.Copy();
        var file = Path.Combine(config, "game.json");
        var g = JsonNode.Parse(File.ReadAllText(file))!;
        g["physical_strength"]!["video_seconds"] = 15;
        File.WriteAllText(file, g.ToJsonString());
        await using var server = await RunningServer.StartAsync(store, clock, configDir: config);
        using var game = server.NewClient();
        await game.GuestLoginAsync(clock.Seconds.ToString());
        static int Extra(JsonObject reply) => (int)reply["tag"]!["dice_extra"]!;
        Dictionary<string, string> Grant(string ticket) => new() { ["ticket"] = ticket };
        const string ticket = "0123456789abcdef0123456789abcdef";
        // The server's clock is the test's: a refusal carries that time, not the wall clock's.
        static void No(JsonObject reply) => Assert.NotEqual(0, (int)reply["code"]!);

        // No ticket, or one never started: nothing; impressions pay nothing either.
        No(await game.PostAsync("/api/ad/add_healthy_by_watch_ad"));
        No(await game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant(ticket)));
        Assert.Equal(0, Extra(GameClient.Ok(await game.ImpressionAsync())));

        var started = GameClient.Ok(await game.VideoTicketAsync(ticket));
        Assert.Equal(15, (int)started["data"]!["length"]!);
        // Twenty grants sent at once, before the video could have run: all told to come back, none paid.
        var early = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant(ticket))));
        Assert.All(early, r => Assert.Equal(1007, (int)r["code"]!));
        clock.Advance(TimeSpan.FromSeconds(14));
        Assert.Equal(0, Extra(await game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant(ticket))));
        // Once it has run: twenty at once pay one video, and the ticket never pays again.
        clock.Advance(TimeSpan.FromSeconds(1));
        var late = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant(ticket))));
        Assert.Single(late, r => (int)r["code"]! == 0);
        No(await game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant(ticket)));
        var login = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(clock.Seconds.ToString())))["data"]!["physical_strength"]!;
        Assert.Equal(3, (int)login["dice_extra"]!);
        Assert.Equal(9, (int)login["opportunity_ad_healthy"]!);

        // A ticket of another kind of video pays no balls.
        GameClient.Ok(await game.VideoTicketAsync("fedcba9876543210fedcba9876543210", adType: 5));
        clock.Advance(TimeSpan.FromSeconds(30));
        No(await game.PostAsync("/api/ad/add_healthy_by_watch_ad", Grant("fedcba9876543210fedcba9876543210")));
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Fixed_rewards_are_paid_in_order_and_leave_the_login_once_paid(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        var login = await game.GuestLoginAsync();
        var slot = login["data"]!["fixed_reward_data"]!["slot_data"]!.AsArray();
        Assert.Equal([1, 2, 3], slot.Select(e => (int)e!["step"]!));
        // The slot's come with the server's draws, in order.
        Assert.Equal(1, (int)(await game.SpinAndReportAsync())["step"]!);
        Assert.Equal(2, (int)(await game.SpinAndReportAsync())["step"]!);
        var left = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!["fixed_reward_data"]!;
        Assert.Equal([3], left["slot_data"]!.AsArray().Select(e => (int)e!["step"]!));
        // The perfect wheel's fixed reward, after a perfect round.
        GameClient.Ok(await game.PerfectRoundAsync());
        Assert.Equal(1, (int)(await game.SpinAndReportAsync("wheel"))["step"]!);
        left = GameClient.Ok(await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!["fixed_reward_data"]!;
        Assert.Empty(left["turntable_data"]!.AsArray());
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Newbie_levels_advance_one_per_played_round(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        GameClient.Refused(await game.PostAsync("/api/user/novice_level"));
        // A new player stands at level 1, so three rounds lead to levels 2, 3 and 4. Each step
        // needs its own round, as the refusal before the loop shows.
        for (var level = 2; level <= 4; level++)
        {
            GameClient.Ok(await game.RoundAsync("0", "20"));
            Assert.Equal(level, (int)GameClient.Ok(await game.PostAsync("/api/user/novice_level"))["data"]!["current_level"]!);
        }
        // Playing this round first rules out a missing round as the reason for the refusal that
        // follows.
        GameClient.Ok(await game.RoundAsync("0", "20"));
        GameClient.Refused(await game.PostAsync("/api/user/novice_level")); // three levels, all passed
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Lesson_rounds_take_no_ball_and_a_lesson_never_reported_passed_pays_after_its_tries(string store)
    {
        var clock = ManualClock.AtNow();
        await using var server = await RunningServer.StartAsync(store, clock, configDir: TestConfig.FreeLessons());
        using var game = server.NewClient();
        var login = await game.GuestLoginAsync(clock.Seconds.ToString());
        var full = (long)login["data"]!["physical_strength"]!["dice_lifestamp"]!;
        long Stamp(JsonObject reply) => (long)Tag(reply)["dice_lifestamp"]!;

        // Three levels passed in 1, 2 and 3 rounds: six rounds, the stock still full.
        foreach (var rounds in new[] { 1, 2, 3 })
        {
            for (var i = 0; i < rounds; i++)
            {
                Assert.Equal(full, Stamp(GameClient.Ok(await game.RoundAsync("0", "20"))));
            }
            GameClient.Ok(await game.PostAsync("/api/user/novice_level"));
        }
        // The lessons are over: the next round takes its ball.
        Assert.Equal(clock.Seconds - 360 * 4, Stamp(GameClient.Ok(await game.RoundAsync("0", "20"))));

        // A game that plays a level past its three tries without reporting the pass pays for the fourth round.
        using var other = server.NewClient();
        await other.GuestLoginAsync(clock.Seconds.ToString());
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(full, Stamp(GameClient.Ok(await other.RoundAsync("0", "20"))));
        }
        Assert.Equal(clock.Seconds - 360 * 4, Stamp(GameClient.Ok(await other.RoundAsync("0", "20"))));
    }
}
