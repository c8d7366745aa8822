using System.Globalization;
using System.Text.Json.Nodes;
using Marlow.Rules.Boards;
using Marlow.Rules.Field;
using Marlow.Server.Protocol;
using Marlow.Server.Storage;

namespace Marlow.Server.Game;

/// <summary>
/// What a round's report says of its board and its shot: the seed the game dealt the board on, the cells
/// it says it broke, and the shot itself (aim and gate at the release) as the game played it. The server
/// pays what its own replay of the shot breaks, never the cells named.
/// </summary>
public sealed record RoundShot(ulong? BoardSeed, IReadOnlyList<(int Column, int Row)> Claimed, Shot? Released, string ShotText, string? Unverified)
{
    /// <summary>The cells of a board: no round breaks more.</summary>
    private const int MaxCells = 64;

    /// <summary>Longer than any shot the game writes.</summary>
    private const int MaxShotLength = 200;

    public const string ShotParam = "shot";

    public static RoundShot Read(ParamReader p)
    {
        var rules = p.Integer("rules", 0, int.MaxValue, required: false, fallback: Marlow.Rules.RulesVersion.Current);
        var seedText = p.Text("board_seed", 20, required: false);
        var brokenText = p.Text("broken", MaxCells * 8, required: false);
        var shotText = p.Text(ShotParam, MaxShotLength, required: false);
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
        // A round without a shot that replays is still a round (its ball is spent, its report applied once);
        // only its blocks go unpaid, and the reply says why.
        Shot? shot = null;
        string? unverified = null;
        if (shotText.Length == 0)
        {
            unverified = NoShot;
        }
        else if (Marlow.Rules.Field.Shot.TryParse(shotText, out var parsed))
        {
            shot = parsed;
        }
        else
        {
            unverified = BadShot;
        }
        return new RoundShot(seed, broken, shot, shotText, unverified);
    }

    /// <summary>What a game on other rules is told: its rounds cannot be counted until it is updated.</summary>
    public const string UpdateNotice = "this version of the game plays by other rules than the server counts by: please update the game";

    public const string NoShot = "the report carries no shot to replay, so its blocks pay nothing";
    public const string BadShot = "the report's shot does not read, so its blocks pay nothing";
    public const string Unplayable = "the report's shot is not one the game can play, so its blocks pay nothing";

    /// <summary>
    /// The reply's account of the round: what the server paid, whether it was perfect, its block count,
    /// whether its ball passed the gate, whether the game's claim was refused for the server's figures, and
    /// why its blocks were not paid when the round could not be replayed.
    /// </summary>
    public static JsonObject Figures(RoundCount count, MoneyReport claim, RoundShot shot)
    {
        var figures = new JsonObject
        {
            ["chips"] = (double)count.Coins,
            ["money"] = (double)count.Dollars,
            ["perfect"] = count.Perfect,
            ["coin_blocks"] = count.CoinKills,
            ["gate_pass"] = count.GatePassed,
            ["verified"] = count.Unverified is null,
            ["claim_refused"] = Differs(count, claim, shot),
        };
        if (count.Unverified is { } why)
        {
            figures["unverified"] = why;
        }
        return figures;
    }

    /// <summary>A claim differs when it names other cells than the replay broke, or other amounts than they pay.</summary>
    public static bool Differs(RoundCount count, MoneyReport claim, RoundShot shot) =>
        !SameCells(shot.Claimed, count.Broken) || !Money.SameAmount(claim.Chips, count.Coins) || !Money.SameAmount(claim.Money, count.Dollars);

    private static bool SameCells(IReadOnlyList<(int, int)> a, IReadOnlyList<(int, int)> b) =>
        a.Count == b.Count && a.ToHashSet().SetEquals(b);

    /// <summary>"column,row;…" as the report writes its cells.</summary>
    public static string CellsText(IEnumerable<(int Column, int Row)> cells) =>
        string.Join(";", cells.Select(c => c.Column.ToString(CultureInfo.InvariantCulture) + "," + c.Row.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Deals the board the round was played on, replays the shot on it with the field's rules, counts what the
    /// replay broke and keeps what stands; the reply tells the game the board kept, the seed of the next deal
    /// and the seed of the round it answers. Without a shot that reads nothing is broken.
    /// </summary>
    public static RoundCount Apply(PlayerRecord player, GameConfig c, RoundShot shot, JsonObject reply, bool replay = true)
    {
        var state = BoardState.Read(player);
        var played = BoardKeeper.NextSeed(player);
        var (board, level) = BoardKeeper.Deal(player, c, state);
        RoundCount count;
        if (shot.Released is not { } s)
        {
            count = BoardKeeper.Count(player, board, level, state, [], replayedPerfect: false) with { Unverified = shot.Unverified };
        }
        else if (!replay)
        {
            // The bench's baseline only: the same report counted on the cells it names, not replayed.
            count = BoardKeeper.Count(player, board, level, state, shot.Claimed);
        }
        else
        {
            var record = ShotReplay.Play(c.FieldRules, board, s);
            count = BoardKeeper.Count(player, board, level, state, record.Broken, record.Perfect, record.GatePasses > 0) with { Steps = record.Steps };
            if (record.IsEmpty)
            {
                // It reads, but no shot the game can make: an aim beyond its reach, a gate off its lane.
                count = count with { Unverified = Unplayable };
            }
        }
        BoardKeeper.Describe(player, reply);
        reply["played_seed"] = (shot.BoardSeed ?? played).ToString(CultureInfo.InvariantCulture);
        return count with { PlayedSeed = played };
    }
}
