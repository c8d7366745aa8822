using System.Numerics;
using Marlow.Game.Ball;
using Marlow.Game.Map;

namespace Marlow.Game.Buffs;

/// <summary>
/// Huge: the running ball grows, and every block on the grid lets the ball through, so it ploughs
/// through the board; its travel and what it breaks are the shot's record. At the end of the round
/// the ball is back at its rest size and every block solid or not as its kind is.
/// </summary>
public sealed class HugeBuff : BuffBase
{
    /// <summary>The ball's scale while Huge is on.</summary>
    public Vector3 _hugeScale = Vector3.One;

    public HugeBuff() => BuffType = BuffType.Huge;

    /// <summary>Parameters: the ball's scale factor, the travel threshold, the travel then granted.</summary>
    public override bool InitBuffData(object?[]? args)
    {
        base.InitBuffData(args);
        if (!ReadParams(args, 3, out var v)) return false;
        _hugeScale = Vector3.One * v[0];
        return true;
    }

    public override void ActiveBuff(List<IBuffUser> users)
    {
        base.ActiveBuff(users);
        foreach (var user in users)
        {
            switch (user)
            {
                case Ball.Ball ball when ball.ballState == BallState.Moving:
                    ball.Transform.LocalScale = _hugeScale;
                    break;
                case BlockBase block when block.BlockCollider is { } collider:
                    collider.IsTrigger = true;
                    break;
            }
        }
    }

    public override void InactiveBuff(List<IBuffUser> users)
    {
        base.InactiveBuff(users);
        foreach (var user in users)
        {
            switch (user)
            {
                case Ball.Ball ball:
                    ball.Transform.LocalScale = new Vector3(Ball.Ball.RestScale);
                    break;
                case BlockBase block when block.BlockCollider is { } collider:
                    collider.IsTrigger = block.defaultTrigger;
                    break;
            }
        }
    }
}
