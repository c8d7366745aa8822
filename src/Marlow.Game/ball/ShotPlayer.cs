using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Buffs;
using Marlow.Game.Map;
using Marlow.Game.Slots;
using Marlow.Rules.Field;

namespace Marlow.Game.Ball;

/// <summary>
/// Plays the player's shots by the field's rules, so that what the player sees is what the server
/// replays: at the hammer's impact it takes the aim and the gate's place and way, plays the shot on the
/// board that stands, and then hands the record's hits, breaks and gate passes to the grid and the gate
/// at their steps, while the ball follows the recorded path. The gate is the one standing on the
/// field: none while the slot machine is not offered, and then the rules count no pass either.
/// </summary>
public sealed class ShotPlayer(MapModul map, BuffDataBase? buffs, Func<SlotTrigger?> gate)
{
    /// <summary>The fingerprint of the board the last shot was played on, for the log.</summary>
    private string _board = "";

    public ShotRecord Play(Ball ball, Vector3 aim)
    {
        var trigger = gate();
        var shot = new Shot(aim.X, aim.Z, trigger?.Transform.LocalPosition.X ?? 0f, trigger?.onRightMove ?? false);
        map.LastShot = shot;
        var board = map.StandingBoard();
        _board = board.Digest();
        var record = ShotReplay.Play(RulesFor(ball.Config), board, shot);
        if (record.IsEmpty) Debug.LogWarning("The shot " + shot.Format() + " cannot be played by the field's rules; the ball stays where it is.");
        return record;
    }

    /// <summary>
    /// The ball has left its shot: what broke on the grid must be what the rules broke, or the server,
    /// which pays its own replay, pays otherwise than the player saw; the log then says so.
    /// </summary>
    public void Played(ShotRecord record)
    {
        var broken = map.RoundBroken.Select(p => ((int)p.X, (int)p.Y)).ToList();
        if (broken.SequenceEqual(record.Broken)) return;
        Debug.LogWarning("The grid broke " + Cells(broken) + " but the shot " + map.LastShot?.Format() + " breaks " + Cells(record.Broken)
            + " by the field's rules (board " + _board + ").");
    }

    private static string Cells(IEnumerable<(int Column, int Row)> cells) => "[" + string.Join(";", cells.Select(c => c.Column + "," + c.Row)) + "]";

    /// <summary>The rules of the ball's configuration, the server's buff parameters and the gate that stands.</summary>
    public FieldRules RulesFor(BallConfig c) => new(
        new BallRules(c.speed, c.speedUpLimit, c.speedLowLimit, c.drag, c.defaultDisplacement, c.comboTimeThreshold),
        FieldRules.ChiliOf(Params(BuffType.Chili)),
        FieldRules.HugeOf(Params(BuffType.Huge)))
    { GateStands = gate() != null };

    private IList<System.Text.Json.Nodes.JsonNode?>? Params(BuffType type) =>
        buffs != null && buffs.buffConfigDatasDic.TryGetValue(type, out var data) ? data : null;

    /// <summary>One of the record's events for the grid or the gate; the ball keeps its own states.</summary>
    public void Reach(ShotEvent e)
    {
        var point = new Vector2(e.Column, e.Row);
        switch (e.Kind)
        {
            case ShotEventKind.Hit: map.ShotHit(point); break;
            case ShotEventKind.Break: map.ShotBreak(point); break;
            case ShotEventKind.Gate: gate()?.Passed(); break;
        }
    }
}
