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
        var seedText = p.Text("board_seed", 20, required: false);
        var brokenText = p.Text("broken", MaxCells * 8, required: false);
        ulong? seed = ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
        var broken = BoardKeeper.ParseCells(brokenText);
        if (broken is null || broken.Count > MaxCells)
        {
            p.Reject("parameter \"broken\" must be cells \"column,row\" separated by \";\"");
            broken = new List<(int, int)>();
        }
        return new RoundShot(seed, broken);
    }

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
