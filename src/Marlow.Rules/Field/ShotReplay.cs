using Marlow.Rules.Boards;

namespace Marlow.Rules.Field;

/// <summary>
/// Plays one shot on a board by the field's rules: the game plays its shots through it and the server
/// replays the reported shot, so both see the same breaks, keys and perfect round.
/// </summary>
public static class ShotReplay
{
    /// <summary>
    /// The shot's record. A shot that cannot be played (an aim that is not a unit vector within the aim's
    /// reach, a gate off its lane's numbers, a board of another size) gives <see cref="ShotRecord.Empty"/>.
    /// </summary>
    public static ShotRecord Play(FieldRules rules, Board board, Shot shot)
    {
        if (rules == null || board == null || !Playable(shot) || board.Columns != FieldGeometry.Columns || board.Rows != FieldGeometry.Rows)
            return ShotRecord.Empty;
        return new FieldSimulation(rules, board, shot).Run();
    }

    /// <summary>The widest aim's cosine, a little under, so that the game's own rounding at the limit still plays.</summary>
    private static readonly float MinAimZ = MathF.Cos(FieldRules.AimAngularLimit * MathF.PI / 180f) - 1e-4f;

    private static bool Playable(Shot shot)
    {
        if (!float.IsFinite(shot.AimX) || !float.IsFinite(shot.AimZ) || !float.IsFinite(shot.GateX)) return false;
        var length = MathF.Sqrt(shot.AimX * shot.AimX + shot.AimZ * shot.AimZ);
        return MathF.Abs(length - 1f) <= 1e-3f && shot.AimZ / length >= MinAimZ && MathF.Abs(shot.GateX) <= FieldGeometry.GateTravel + FieldGeometry.GateSpeed * FieldRules.Step;
    }
}
