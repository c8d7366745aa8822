using System.Text.Json.Nodes;
using Marlow.Bench;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;
using Marlow.Server.Game;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Marlow.TestSupport;

namespace Marlow.Server.Tests;

/// <summary>The server deals each board and keeps what stands between rounds, on the rule tests' newbie levels.</summary>
public class BoardTests
{
    /// <summary>A round that names cells broken and sends no shot: counted, its blocks unpaid and left standing.</summary>
    private static Dictionary<string, string> Round(string broken, string? seed = null)
    {
        var r = GameClient.Money("0", "0");
        r["broken"] = broken;
        r["rules"] = "1";
        if (seed != null) r["board_seed"] = seed;
        return r;
    }

    /// <summary>A round of this shot, naming the cells its replay breaks.</summary>
    private static Dictionary<string, string> Shot(Shot shot, ShotRecord record, string? seed = null)
    {
        var r = Round(RoundShot.CellsText(record.Broken), seed);
        r["shot"] = shot.Format();
        return r;
    }

    private static string Cells(JsonNode board) =>
        string.Join(";", board.AsArray().Select(c => $"{(int)c![0]!},{(int)c[1]!}:{(int)c[2]!}"));

    private static string Cells(Board board) => string.Join(";", board.Ordered().Select(c => $"{c.Column},{c.Row}:{c.Type}"));

    private static Board Without(Board board, IEnumerable<(int Column, int Row)> broken)
    {
        var left = ShotSearch.Copy(board);
        foreach (var (c, r) in broken) left.Remove(c, r);
        return left;
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Each_round_is_counted_on_the_board_the_server_dealt_and_its_survivors_stay(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        var login = (await game.GuestLoginAsync())["data"]!;
        Assert.Equal("", Cells(login["board"]!));
        var seed = (string)login["board_seed"]!;
        Assert.NotEqual("0", seed);

        // Level 1 is six coins; the shot breaks one; the reply answers the seed the game played.
        var (one, oneRecord) = LevelOneShots.Breaking(1);
        var data = GameClient.Ok(await game.PostAsync("/api/money/add", Shot(one, oneRecord, seed)))["data"]!;
        Assert.Equal(Cells(Without(LevelOneShots.Board, oneRecord.Broken)), Cells(data["board"]!));
        Assert.Equal(5, data["board"]!.AsArray().Count);
        Assert.Equal(seed, (string)data["played_seed"]!);
        Assert.NotEqual(seed, (string)data["board_seed"]!);

        // Level 2 (eight blocks) is laid after its pass; a round without a shot breaks nothing, whatever it names.
        GameClient.Ok(await game.PostAsync("/api/user/novice_level"));
        var level2 = LevelOneShots.Level(2);
        Assert.Equal("2,2:1;2,3:1;2,4:1;3,2:2;3,4:2;4,2:1;4,3:1;4,4:1", Cells(level2));
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("2,2;3,2")))["data"]!;
        Assert.Equal(Cells(level2), Cells(data["board"]!));

        // A shot that takes one of its dollars and a coin leaves six; the dollar block comes back as the level's temporary coin.
        var (two, twoRecord) = ShotSearch.First(LevelOneShots.Rules, level2,
            r => r.Broken.Count == 2 && r.Broken.Count(c => level2.At(c.Column, c.Row)!.Type == BlockKind.Dollar) == 1)!.Value;
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Shot(two, twoRecord)))["data"]!;
        Assert.Equal(Cells(Without(level2, twoRecord.Broken)), Cells(data["board"]!));
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("")))["data"]!;
        var dollar = twoRecord.Broken.Single(c => level2.At(c.Column, c.Row)!.Type == BlockKind.Dollar);
        Assert.Equal(BlockKind.Coin, (int)data["board"]!.AsArray().Single(c => (int)c![0]! == dollar.Column && (int)c[1]! == dollar.Row)![2]!);
        Assert.Equal(8, data["board"]!.AsArray().Count);

        // A new login is told the board kept and the seed the next round is dealt on.
        var again = (await game.PostAsync("/api/user/auto_login", GameClient.LoginArgs(GameClient.Now())))["data"]!;
        Assert.Equal(Cells(data["board"]!), Cells(again["board"]!));
        Assert.Equal((string)data["board_seed"]!, (string)again["board_seed"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task Cells_that_do_not_read_are_refused_and_change_nothing(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        var seed = (string)(await game.GuestLoginAsync())["data"]!["board_seed"]!;
        foreach (var bad in new[] { "3", "3,3;", "a,b", "3,3,3", "-1,2" })
        {
            GameClient.Refused(await game.PostAsync("/api/money/add", Round(bad)));
        }
        var data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("3,3")))["data"]!;
        Assert.Equal(seed, (string)data["played_seed"]!);
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData(Stores.Postgres)]
    public async Task A_round_pays_what_the_replay_of_its_shot_breaks_and_no_claim_more(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();
        static (double, double, bool, bool, bool) Figures(JsonObject reply)
        {
            var r = GameClient.Ok(reply)["data"]!["round"]!;
            return ((double)r["chips"]!, (double)r["money"]!, (bool)r["perfect"]!, (bool)r["claim_refused"]!, (bool)r["verified"]!);
        }

        // Honest: the shot breaks two coins of the first level and the report claims them: paid exactly, the claim taken.
        Assert.Equal((40.0, 0.0, false, false, true), Figures(await game.CoinRoundAsync(2)));

        // Forged: a shot that breaks one coin, every cell of the board named broken, the round's cap claimed: the
        // server pays what its replay breaks, no perfect round, and refuses the claim for its figures.
        var forged = GameClient.CoinRound(1);
        forged["broken"] = string.Join(";", Enumerable.Range(1, 5).SelectMany(c => Enumerable.Range(1, 6).Select(r => $"{c},{r}")));
        forged["chips"] = "20000";
        forged["money"] = "10";
        Assert.Equal((20.0, 0.0, false, true, true), Figures(await game.PostAsync("/api/money/add", forged)));

        // No shot, one that does not read, one the game cannot play (aimed sideways): the round counts, its blocks pay
        // nothing, and the reply says why.
        var unplayable = new Shot(1f, 0f, 0f, true).Format();
        foreach (var (shot, why) in new[] { ((string?)null, RoundShot.NoShot), ("zz", RoundShot.BadShot), (unplayable, RoundShot.Unplayable) })
        {
            var round = GameClient.CoinRound(6);
            if (shot is null) round.Remove("shot");
            else round["shot"] = shot;
            var reply = await game.PostAsync("/api/money/add", round);
            Assert.Equal((0.0, 0.0, false, true, false), Figures(reply));
            Assert.Equal(why, (string)reply["data"]!["round"]!["unverified"]!);
        }
        Assert.Equal((60.0, 0.0), await game.BalanceAsync());

        // A claim beyond what any board pays is refused whole; so is a round of other rules, with the notice to update.
        GameClient.Refused(await game.RoundAsync("10.01", "0"));
        GameClient.Refused(await game.RoundAsync("0", "20001"));
        var other = GameClient.CoinRound(1);
        other["rules"] = "2";
        var refused = await game.PostAsync("/api/money/add", other);
        GameClient.Refused(refused);
        Assert.Contains("update the game", (string)refused["message"]!);
        Assert.Equal((60.0, 0.0), await game.BalanceAsync());
    }

    [Fact]
    public void An_event_round_between_two_tries_of_a_newbie_level_keeps_the_dollars_taken_before_as_temporary_coins()
    {
        var c = GameConfig.Load(RulesConfig.Directory);
        var p = new PlayerRecord { NewbieLevel = 2, BoardSeed = 7 };
        Board Deal(out int level)
        {
            var (board, l) = BoardKeeper.Deal(p, c, BoardState.Read(p));
            level = l;
            return board;
        }
        void Play(params (int, int)[] broken)
        {
            var state = BoardState.Read(p);
            var (board, level) = BoardKeeper.Deal(p, c, state);
            BoardKeeper.Count(p, board, level, state, broken);
        }

        Assert.Equal(BlockKind.Dollar, Deal(out _).At(3, 2)!.Type);
        Play((3, 2));
        BoardKeeper.EventWon(p);
        Deal(out var eventLevel);
        Assert.Equal(BoardKeeper.EventLevel, eventLevel);
        Play();

        var again = Deal(out var level);
        Assert.Equal(2, level);
        Assert.Equal(BlockKind.Coin, again.At(3, 2)!.Type);

        // The level passed after another event round: the next level is laid whole, as if new.
        var fresh = new PlayerRecord { NewbieLevel = 3, BoardSeed = 7 };
        var expected = BoardKeeper.Deal(fresh, c, BoardState.Read(fresh)).Board.ToJson().ToJsonString();
        BoardKeeper.EventWon(p);
        Play();
        p.NewbieLevel = 3;
        Assert.Equal(expected, Deal(out level).ToJson().ToJsonString());
        Assert.Equal(3, level);
    }
}
