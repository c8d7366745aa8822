using System.Numerics;
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Economy;
using Marlow.Rules.Boards;

namespace Marlow.Game.Map;

/// <summary>
/// Lays each round's blocks on the grid as the rules' dealer decides them: the normal top-up from the
/// server's weighted tables on the seed the server gave for this board, and the fixed boards of the
/// newbie levels and of the dollar-coin event.
/// </summary>
public sealed class BlockGenerator : Component
{
    public const string NoSuchBlockType = "No such blocktype!";

    public MapModul? Mgr;
    /// <summary>Where the dollar balance and the difficulty come from; without it, balance 0 and difficulty 1.</summary>
    public StatisticModul? Statistics;

    private BoardDealer _dealer = new();

    /// <summary>The seed of the next board, as the server gave it; the next in the chain after each board.</summary>
    public ulong? NextSeed { get; set; }

    /// <summary>The seed the board in play was dealt on.</summary>
    public ulong LastSeed { get; private set; }

    public void Init(MapModul mgr)
    {
        Mgr = mgr;
        _dealer = new BoardDealer(Warn);
    }

    private static void Warn(string text)
    {
        if (text == NoSuchBlockType) Debug.Log(text);
        else Debug.LogWarning(text);
    }

    /// <summary>
    /// Takes the seed of the board being laid. Without a server's seed (no server yet, a game on its own)
    /// one comes from the game's random source, so a seeded run still lays the same boards.
    /// </summary>
    public ulong TakeSeed()
    {
        var seed = NextSeed ?? ((ulong)(uint)GameRandom.Range(int.MinValue, int.MaxValue) << 32 | (uint)GameRandom.Range(int.MinValue, int.MaxValue));
        LastSeed = seed;
        NextSeed = DealRandom.NextSeed(seed);
        return seed;
    }

    // ---- the normal top-up ----

    /// <summary>Tops every group of the section for the player's balance and difficulty up to a drawn target.</summary>
    public void Calculate3(JsonObject? configDic) => Calculate3(configDic, TakeSeed());

    public void Calculate3(JsonObject? configDic, ulong seed)
    {
        if (Mgr == null) return;
        var balance = (decimal)(double)(Statistics?.Dollar.CurrentCurrency ?? 0f);
        var difficulty = Statistics?.GetDifficulty() ?? 1;
        Lay(_dealer.TopUp(Mgr.StandingBoard(), configDic, balance, difficulty, seed));
    }

    // ---- fixed boards ----

    /// <summary>Places the blocks of a newbie level on their cells (the ones still standing stay).</summary>
    public void CalculateForNewbie(List<JsonNode?> datalist)
    {
        if (Mgr != null) Lay(_dealer.PlaceFixed(Mgr.StandingBoard(), datalist, newbie: true));
    }

    /// <summary>Places the blocks of the dollar-coin event level on their cells.</summary>
    public void CalculateForDollarcoins(List<JsonNode?> datalist)
    {
        if (Mgr != null) Lay(_dealer.PlaceFixed(Mgr.StandingBoard(), datalist, newbie: false));
    }

    /// <summary>Puts the dealt blocks on their cells, in the order they were dealt.</summary>
    public void Lay(IEnumerable<BoardCell> cells)
    {
        foreach (var cell in cells)
        {
            var values = new BlockCommonValue
            {
                award = (float)cell.Award,
                model = cell.Model,
                health = 1,
                statisticType = (BlockStatisticType)cell.Statistic,
            };
            Mgr?.CreateABlock((BlockType)cell.Type, values, new Vector2(cell.Column, cell.Row));
        }
    }
}
