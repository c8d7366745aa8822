using System.Collections.Concurrent;
using Marlow.Bench;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;
using Marlow.Server.Game;
using Marlow.Server.Storage;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// Real shots on the rule tests' first newbie level (six coins, laid again each round while the level
/// lasts), found once by replaying aims on it: a test that needs a round breaking so many coins, through
/// the gate or not, sends the very shot that does, as the game would.
/// </summary>
public static class LevelOneShots
{
    private static readonly Lazy<GameConfig> Config = new(() => GameConfig.Load(RulesConfig.Directory));

    public static FieldRules Rules => Config.Value.FieldRules;

    /// <summary>The level's board as the server deals it.</summary>
    public static Board Board => Level(1);

    /// <summary>A newbie level's board as the server deals it to a player on its first try.</summary>
    public static Board Level(int level)
    {
        var p = new PlayerRecord { NewbieLevel = level, BoardSeed = 1 };
        return BoardKeeper.Deal(p, Config.Value, BoardState.Read(p)).Board;
    }

    private static readonly ConcurrentDictionary<(int Coins, bool Gate), (Shot Shot, ShotRecord Record)> Found = new();

    /// <summary>A shot whose replay breaks exactly that many of the coins (all six: a perfect round) and passes the gate or not.</summary>
    public static (Shot Shot, ShotRecord Record) Breaking(int coins, bool gate = false) => Found.GetOrAdd((coins, gate), k =>
        ShotSearch.First(Rules, Board, r => r.Broken.Count == k.Coins && (r.GatePasses > 0) == k.Gate && (k.Coins < 6 || r.Perfect))
        ?? throw new InvalidOperationException($"no shot tried breaks {k.Coins} coins of the first level {(k.Gate ? "through" : "past")} the gate"));
}
