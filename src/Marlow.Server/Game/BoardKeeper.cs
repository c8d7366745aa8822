using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Marlow.Rules.Boards;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// Each player's board between rounds. The server deals every board itself, by the same rules and on
/// the same seed as the game: the blocks left standing after the last round, topped up from the grid
/// tables (or a newbie or event level from the configuration). So it knows what stands before every
/// shot, and a round is counted on that board, not on the game's word.
/// </summary>
public static class BoardKeeper
{
    /// <summary>The level id of the dollar-coin event board, as the event configuration names it.</summary>
    public const int EventLevel = 201;

    /// <summary>The seed of the next deal, made on first need.</summary>
    public static ulong NextSeed(PlayerRecord p)
    {
        if (p.BoardSeed == 0)
        {
            p.BoardSeed = (long)NewSeed();
        }
        return (ulong)p.BoardSeed;
    }

    /// <summary>A new player's first seed: the given one when a run must repeat, else a random one.</summary>
    public static void FirstSeed(PlayerRecord p, ulong? seed) => p.BoardSeed = seed is { } s and not 0 ? (long)s : (long)NewSeed();

    private static ulong NewSeed()
    {
        ulong s;
        do
        {
            s = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        }
        while (s == 0);
        return s;
    }

    public static Board Kept(PlayerRecord p) => Board.FromJson(JsonNode.Parse(p.BoardJson), FieldGrid.Columns, FieldGrid.Rows) ?? FieldGrid.NewBoard();

    /// <summary>What the login and each round's reply tell the game: the board kept and the seed of the next deal.</summary>
    public static void Describe(PlayerRecord p, JsonObject reply)
    {
        reply["board"] = Kept(p).ToJson();
        reply["board_seed"] = NextSeed(p).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A dollar-coin event prize was paid: the board of the next round reported is the event level.</summary>
    public static void EventWon(PlayerRecord p)
    {
        var state = BoardState.Read(p);
        state.EventPending = true;
        state.Write(p);
    }

    /// <summary>
    /// The board the player's next round is played on, dealt as the game deals it when it lays the board
    /// (the round's state before the shot); with its level (0 the weighted tables, a newbie level, or the event).
    /// </summary>
    public static (Board Board, int Level) Deal(PlayerRecord p, GameConfig c, BoardState state)
    {
        var playEvent = state.EventPending;
        var board = Kept(p);
        var dealer = new BoardDealer();
        var newbieLeft = p.NewbieLevel >= 1 && p.NewbieLevel <= c.NewbieLevelCount;
        var passed = state.Level > 0 && state.Level != EventLevel && (!newbieLeft || state.Level != p.NewbieLevel);
        if (passed || playEvent)
        {
            board.Clear();
            // An event round between two tries of a newbie level leaves the level's memory alone: the game
            // lays the level again afterwards with the dollars taken before as their temporary coins.
            if (passed)
            {
                state.NewbieBroken.Clear();
            }
            if (playEvent)
            {
                dealer.PlaceFixed(board, EventLayout(c), newbie: false);
                return (board, EventLevel);
            }
        }
        if (!newbieLeft)
        {
            var balance = (decimal)p.Dollars / Money.Scale;
            var difficulty = DifficultyRules.Difficulty(c.DifficultyTable, balance, state.Scores);
            dealer.TopUp(board, c.GridTable, balance, difficulty, NextSeed(p));
            return (board, 0);
        }
        dealer.PlaceFixed(board, NewbieLayout(c, p.NewbieLevel, state.NewbieBroken), newbie: true);
        return (board, p.NewbieLevel);
    }

    private static List<JsonNode?> EventLayout(GameConfig c)
    {
        if (c.EventLevels?["levels_data"] is JsonArray levels)
        {
            foreach (var level in levels)
            {
                if (level is JsonObject l && RulesInt(l["level_id"]) == EventLevel && l["datalist"] is JsonArray list)
                {
                    return list.ToList();
                }
            }
        }
        return new List<JsonNode?>();
    }

    /// <summary>A newbie level's blocks; a dollar block taken before in this level comes back as the level's temporary coin.</summary>
    private static List<JsonNode?> NewbieLayout(GameConfig c, int level, List<(int, int)> broken)
    {
        var layout = new List<JsonNode?>();
        if (c.NewbieLevels["levels_data"] is not JsonArray levels || level < 1 || level > levels.Count
            || (levels[level - 1] as JsonObject)?["datalist"] is not JsonArray list)
        {
            return layout;
        }
        var temp = c.NewbieLevels["temp_coin_data"] as JsonObject;
        foreach (var entry in list)
        {
            if (entry is JsonObject e && RulesInt(e["block_type"]) == BlockKind.Dollar
                && broken.Contains((RulesInt(e["pointx"]), RulesInt(e["pointy"]))))
            {
                if (temp != null)
                {
                    layout.Add(new JsonObject
                    {
                        ["block_type"] = temp["block_type"]?.DeepClone(),
                        ["pointx"] = e["pointx"]?.DeepClone(),
                        ["pointy"] = e["pointy"]?.DeepClone(),
                        ["award"] = temp["award"]?.DeepClone(),
                        ["model"] = temp["model"]?.DeepClone(),
                    });
                }
                continue;
            }
            layout.Add(entry);
        }
        return layout;
    }

    private static int RulesInt(JsonNode? node) =>
        Marlow.Rules.RulesJson.TryDecimal(node, out var d) && d == decimal.Truncate(d) && Math.Abs(d) < int.MaxValue ? (int)d : int.MinValue;

    /// <summary>
    /// Counts a round on the board it was played on: what the broken blocks pay, whether it cleared every
    /// award block (the replay's word when there was one), how many coin blocks it took, and a key owed
    /// when its ball passed the gate; then keeps the survivors, the score and the next seed.
    /// </summary>
    public static RoundCount Count(PlayerRecord p, Board board, int level, BoardState state, IReadOnlyList<(int Column, int Row)> broken,
        bool? replayedPerfect = null, bool gatePassed = false)
    {
        var coins = 0m;
        var dollars = 0m;
        var awardKills = 0;
        var coinKills = 0;
        var missing = 0;
        foreach (var (col, row) in broken)
        {
            if (board.At(col, row) is not { } cell)
            {
                missing++;
                continue;
            }
            board.Remove(col, row);
            switch (cell.Type)
            {
                case BlockKind.Coin:
                    coins += cell.Award;
                    coinKills++;
                    break;
                case BlockKind.Dollar:
                case BlockKind.Dollarcoin:
                    dollars += cell.Award;
                    break;
            }
            if (cell.IsAward)
            {
                awardKills++;
            }
            if (level > 0 && level != EventLevel)
            {
                state.NewbieBroken.Add((col, row));
            }
        }
        var perfect = replayedPerfect ?? (broken.Count > missing && board.Cells.All(c => !c.IsAward));
        if (gatePassed)
        {
            // The gate earns one key a round, paid when the game claims it after the round's report.
            state.KeysOwed += 1;
        }

        if (level == EventLevel)
        {
            // The event board lasts one round: the next one starts empty. It comes between two rounds of the
            // level in play and does not replace it, so whether that level has been passed since is judged
            // against the level itself.
            state.EventPending = false;
            board.Clear();
        }
        else
        {
            state.Level = level;
        }
        state.LastCoins = coins;
        state.LastDollars = dollars;
        state.Multiplied = false;
        state.Scores.Add(perfect ? -1 : awardKills);
        if (state.Scores.Count > DifficultyRules.ScoreRecordLength)
        {
            state.Scores.RemoveRange(0, state.Scores.Count - DifficultyRules.ScoreRecordLength);
        }
        state.Write(p);
        p.BoardJson = board.ToJson().ToJsonString();
        p.BoardSeed = (long)DealRandom.NextSeed(NextSeed(p));
        p.LastRoundPerfect = perfect;
        return new RoundCount(coins, dollars, perfect, coinKills, missing, broken, gatePassed);
    }

    /// <summary>Reads "column,row;column,row…"; null when it is not that form.</summary>
    public static List<(int Column, int Row)>? ParseCells(string text)
    {
        var cells = new List<(int, int)>();
        if (text.Length == 0)
        {
            return cells;
        }
        foreach (var part in text.Split(';'))
        {
            var xy = part.Split(',');
            if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r))
            {
                return null;
            }
            cells.Add((c, r));
        }
        return cells;
    }
}

/// <summary>
/// A round as the server counts it: what it pays, whether it was perfect, the coin blocks it took, cells
/// counted that stood empty, the cells counted, whether its ball passed the gate, the seed its board was dealt on,
/// why its shot was not replayed (null when it was), and the field steps its replayed shot rolled.
/// </summary>
public sealed record RoundCount(decimal Coins, decimal Dollars, bool Perfect, int CoinKills, int Missing,
    IReadOnlyList<(int Column, int Row)> Broken, bool GatePassed, ulong PlayedSeed = 0, string? Unverified = null, int Steps = 0);

/// <summary>
/// The part of a player's deal kept besides the board: recent scores, the board's level, newbie cells broken,
/// an event won, and the keys its rounds earned at the gate that wait for their claim.
/// </summary>
public sealed class BoardState
{
    public List<int> Scores { get; } = new();
    public int Level { get; set; }
    public List<(int, int)> NewbieBroken { get; } = new();
    public bool EventPending { get; set; }
    /// <summary>Gate passes of replayed rounds whose key the game has not claimed yet.</summary>
    public int KeysOwed { get; set; }
    /// <summary>What the last round counted paid, and whether a video has multiplied it.</summary>
    public decimal LastCoins { get; set; }
    public decimal LastDollars { get; set; }
    public bool Multiplied { get; set; }

    public static BoardState Read(PlayerRecord p)
    {
        var s = new BoardState();
        if (JsonNode.Parse(p.BoardStateJson) is not JsonObject o)
        {
            return s;
        }
        if (o["scores"] is JsonArray scores)
        {
            s.Scores.AddRange(scores.Select(n => n!.GetValue<int>()));
        }
        s.Level = o["level"]?.GetValue<int>() ?? 0;
        if (o["newbie_broken"] is JsonArray cells)
        {
            s.NewbieBroken.AddRange(cells.Select(n => (n![0]!.GetValue<int>(), n[1]!.GetValue<int>())));
        }
        s.EventPending = o["event"]?.GetValue<bool>() ?? false;
        s.KeysOwed = o["keys_owed"]?.GetValue<int>() ?? 0;
        s.LastCoins = Amount(o["last_coins"]);
        s.LastDollars = Amount(o["last_dollars"]);
        s.Multiplied = o["multiplied"]?.GetValue<bool>() ?? false;
        return s;
    }

    public void Write(PlayerRecord p)
    {
        var cells = new JsonArray();
        foreach (var (c, r) in NewbieBroken.Distinct())
        {
            cells.Add(new JsonArray(c, r));
        }
        p.BoardStateJson = new JsonObject
        {
            ["scores"] = new JsonArray(Scores.Select(v => (JsonNode)v).ToArray()),
            ["level"] = Level,
            ["newbie_broken"] = cells,
            ["event"] = EventPending,
            ["keys_owed"] = KeysOwed,
            ["last_coins"] = LastCoins.ToString(CultureInfo.InvariantCulture),
            ["last_dollars"] = LastDollars.ToString(CultureInfo.InvariantCulture),
            ["multiplied"] = Multiplied,
        }.ToJsonString();
    }

    private static decimal Amount(JsonNode? node) =>
        node is null ? 0m : decimal.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
}
