using Marlow.Rules.Boards;
using Marlow.Rules.Field;

namespace Marlow.Bench;

/// <summary>
/// Shots looked for on a known board with the field's rules, as a player who could try every aim before
/// letting go would look: the aims from straight ahead outwards, each with the gate at a few places on its
/// lane, going either way. The benchmarks' forged client picks its best shot this way, and the tests pick
/// shots that break what they need.
/// </summary>
public static class ShotSearch
{
    /// <summary>The widest aim tried, in degrees to either side: inside the aim's reach.</summary>
    public const float MaxDegrees = 60f;

    /// <summary>Where the gate may stand at the release: a few places across its lane, each going either way.</summary>
    public static readonly IReadOnlyList<(float X, bool Right)> GatePlaces =
        [.. new[] { 0f, -2f, 2f, -4f, 4f, -1f, 1f, -3f, 3f }.SelectMany(x => new[] { (x, true), (x, false) })];

    /// <summary>The aim of an angle in degrees from straight ahead (positive to the right), as the game normalises it.</summary>
    public static Shot Aim(float degrees, float gateX = 0f, bool gateRight = true)
    {
        var a = degrees * MathF.PI / 180f;
        return new Shot(MathF.Sin(a), MathF.Cos(a), gateX, gateRight);
    }

    /// <summary>The angles from straight ahead outwards: 0, +step, -step, +2 step, …</summary>
    public static IEnumerable<float> Angles(float step)
    {
        yield return 0f;
        for (var a = step; a <= MaxDegrees; a += step)
        {
            yield return a;
            yield return -a;
        }
    }

    /// <summary>Every shot tried, aim by aim, each with the gate at its places.</summary>
    public static IEnumerable<Shot> Shots(float step = 0.5f, IReadOnlyList<(float X, bool Right)>? gates = null) =>
        Angles(step).SelectMany(a => (gates ?? GatePlaces).Select(g => Aim(a, g.X, g.Right)));

    /// <summary>The record of a shot on a copy of the board, so the board stands as it was.</summary>
    public static ShotRecord Play(FieldRules rules, Board board, Shot shot) => ShotReplay.Play(rules, Copy(board), shot);

    public static Board Copy(Board board) => Board.FromJson(board.ToJson(), board.Columns, board.Rows)!;

    /// <summary>The first shot whose record is what is wanted; null when no shot tried is.</summary>
    public static (Shot Shot, ShotRecord Record)? First(FieldRules rules, Board board, Func<ShotRecord, bool> wanted, IEnumerable<Shot>? shots = null)
    {
        foreach (var shot in shots ?? Shots())
        {
            var record = Play(rules, board, shot);
            if (wanted(record)) return (shot, record);
        }
        return null;
    }

    /// <summary>Of the first <paramref name="tries"/> shots, the one worth most by <paramref name="worth"/>.</summary>
    public static (Shot Shot, ShotRecord Record) Best(FieldRules rules, Board board, Func<ShotRecord, decimal> worth, IEnumerable<Shot> shots, int tries)
    {
        (Shot, ShotRecord)? best = null;
        var bestWorth = decimal.MinValue;
        foreach (var shot in shots.Take(tries))
        {
            var record = Play(rules, board, shot);
            var w = worth(record);
            if (w > bestWorth)
            {
                (best, bestWorth) = ((shot, record), w);
            }
        }
        return best ?? throw new ArgumentException("no shot to try", nameof(shots));
    }
}
