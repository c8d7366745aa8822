using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>What a round's report says of its board: the seed the game dealt it on and the cells it broke.</summary>
public sealed record RoundShot(ulong? BoardSeed, IReadOnlyList<(int Column, int Row)> Broken)
{
    /// <summary>The cells of a board: no round breaks more.</summary>
    private const int MaxCells = 64;

    public static RoundShot Read(ParamReader p)
    {
        var rules = p.Integer("rules", 0, int.MaxValue, required: false, fallback: Marlow.Rules.RulesVersion.Current);
        var seedText = p.Text("board_seed", 20, required: false);
        var brokenText = p.Text("broken", MaxCells * 8, required: false);
        ulong? seed = ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
        var broken = BoardKeeper.ParseCells(brokenText);
        if (broken is null || broken.Count > MaxCells)
        {
            p.Reject("parameter \"broken\" must be cells \"column,row\" separated by \";\"");
            broken = new List<(int, int)>();
        }
        if (rules != Marlow.Rules.RulesVersion.Current && p.Failure is null)
        {
            p.Refuse(Refusal.NotAllowed(UpdateNotice));
        }
        return new RoundShot(seed, broken);
    }

    /// <summary>What a game on other rules is told: its rounds cannot be counted until it is updated.</summary>
    public const string UpdateNotice = "this version of the game plays by other rules than the server counts by: please update the game";

    /// <summary>
    /// The reply's account of the round: what the server paid, whether it was perfect, its block count,
    /// and whether the game's claim was refused for the server's figures.
    /// </summary>
    public static JsonObject Figures(RoundCount count, MoneyReport claim) => new()
    {
        ["chips"] = (double)count.Coins,
        ["money"] = (double)count.Dollars,
        ["perfect"] = count.Perfect,
        ["coin_blocks"] = count.CoinKills,
        ["claim_refused"] = count.Missing > 0 || !Money.SameAmount(claim.Chips, count.Coins) || !Money.SameAmount(claim.Money, count.Dollars),
    };

    /// <summary>
    /// Deals the board the round was played on, counts the round on it and keeps what stands; the reply
    /// tells the game the board kept, the seed of the next deal and the seed of the round it answers.
    /// </summary>
    public static RoundCount Apply(PlayerRecord player, GameConfig c, RoundShot shot, JsonObject reply)
    {
        var state = BoardState.Read(player);
        var played = BoardKeeper.NextSeed(player);
        var (board, level) = BoardKeeper.Deal(player, c, state);
        var count = BoardKeeper.Count(player, board, level, state, shot.Broken);
        BoardKeeper.Describe(player, reply);
        reply["played_seed"] = (shot.BoardSeed ?? played).ToString(CultureInfo.InvariantCulture);
        return count;
    }
}
