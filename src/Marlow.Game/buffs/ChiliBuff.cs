using Marlow.Engine;
using Marlow.Game.Ball;

namespace Marlow.Game.Buffs;

/// <summary>
/// Chili: the running ball lights its trail until the round ends. Its speed and travel are the shot's
/// record, played by the field's rules with the same parameters; a further chili of the round is only noted.
/// </summary>
public sealed class ChiliBuff : BuffBase
{
    public const string SuperimposeLog = "chilibuff";

    public ChiliBuff() => BuffType = BuffType.Chili;

    /// <summary>Parameters: the speed added and the new travel limit, which the field's rules play; without both the buff stays off.</summary>
    public override bool InitBuffData(object?[]? args)
    {
        base.InitBuffData(args);
        return ReadParams(args, 2, out _);
    }

    public override void ActiveBuff(List<IBuffUser> users)
    {
        base.ActiveBuff(users);
        foreach (var user in users)
        {
            if (user is not Ball.Ball ball || ball.ballState != BallState.Moving) continue;
            ball.SetTrail(true);
        }
    }

    public override void SuperimposeBuff(List<IBuffUser> users)
    {
        foreach (var user in users)
        {
            if (user is not Ball.Ball ball || ball.ballState != BallState.Moving) continue;
            Debug.Log(SuperimposeLog);
        }
    }

    public override void InactiveBuff(List<IBuffUser> users)
    {
        base.InactiveBuff(users);
        foreach (var user in users)
        {
            if (user is Ball.Ball ball) ball.SetTrail(false);
        }
    }
}
