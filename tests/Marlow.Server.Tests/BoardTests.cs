using System.Text.Json.Nodes;
using Marlow.Rules.Boards;
using Marlow.Server.Game;
using Marlow.Server.Storage;
using Marlow.Server.Tests.Support;
using Marlow.TestSupport;

namespace Marlow.Server.Tests;

/// <summary>The server deals each board and keeps what stands between rounds, on the rule tests' newbie levels.</summary>
public class BoardTests
{
    private static Dictionary<string, string> Round(string broken, string? seed = null)
    {
        var r = GameClient.Money("0", "0");
        r["broken"] = broken;
        r["rules"] = "1";
        if (seed != null) r["board_seed"] = seed;
        return r;
    }

    private static string Cells(JsonNode board) =>
        string.Join(";", board.AsArray().Select(c => $"{(int)c![0]!},{(int)c[1]!}:{(int)c[2]!}"));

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
        var data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("3,3", seed)))["data"]!;
        Assert.Equal("2,2:1;2,3:1;3,2:1;4,2:1;4,3:1", Cells(data["board"]!));
        Assert.Equal(seed, (string)data["played_seed"]!);
        Assert.NotEqual(seed, (string)data["board_seed"]!);

        // Level 2 (eight blocks) is laid after its pass; a shot that breaks nothing leaves all of it.
        GameClient.Ok(await game.PostAsync("/api/user/novice_level"));
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("")))["data"]!;
        Assert.Equal("2,2:1;2,3:1;2,4:1;3,2:2;3,4:2;4,2:1;4,3:1;4,4:1", Cells(data["board"]!));

        // Breaking two of them leaves six; a broken dollar block of the level comes back as its temporary coin.
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("2,2;3,2")))["data"]!;
        Assert.Equal("2,3:1;2,4:1;3,4:2;4,2:1;4,3:1;4,4:1", Cells(data["board"]!));
        data = GameClient.Ok(await game.PostAsync("/api/money/add", Round("")))["data"]!;
        Assert.Equal("2,2:1;2,3:1;2,4:1;3,2:1;3,4:2;4,2:1;4,3:1;4,4:1", Cells(data["board"]!));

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
    public async Task A_round_pays_what_the_server_counts_on_its_board_and_no_claim_more(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var game = server.NewClient();
        await game.GuestLoginAsync();

        // Honest: two coins of the first level broken and claimed, paid exactly, the claim taken.
        var round = GameClient.Ok(await game.CoinRoundAsync(2))["data"]!["round"]!;
        Assert.Equal((40.0, 0.0, false, false), ((double)round["chips"]!, (double)round["money"]!, (bool)round["perfect"]!, (bool)round["claim_refused"]!));

        // Over-claimed: one coin broken, a dollar and 500 coins claimed: the claim is refused, the server's figures paid.
        var over = GameClient.CoinRound(1);
        over["chips"] = "500";
        over["money"] = "1";
        round = GameClient.Ok(await game.PostAsync("/api/money/add", over))["data"]!["round"]!;
        Assert.Equal((20.0, 0.0, true), ((double)round["chips"]!, (double)round["money"]!, (bool)round["claim_refused"]!));
        // Cells that stand empty on the server's board pay nothing, and all thirty named are no perfect round.
        var empty = GameClient.Money("0", "600");
        empty["broken"] = string.Join(";", Enumerable.Range(1, 5).SelectMany(c => Enumerable.Range(1, 6).Select(r => $"{c},{r}")).Where(x => x is not ("2,2" or "3,2" or "4,2" or "2,3" or "3,3" or "4,3")));
        round = GameClient.Ok(await game.PostAsync("/api/money/add", empty))["data"]!["round"]!;
        Assert.Equal((0.0, false, true), ((double)round["chips"]!, (bool)round["perfect"]!, (bool)round["claim_refused"]!));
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
    }
}
