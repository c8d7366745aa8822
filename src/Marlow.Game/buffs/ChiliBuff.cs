using Marlow.Engine;
using Marlow.Game.Ball;

namespace Marlow.Game.Buffs;

/// <summary>
/// Chili: the running ball gets faster, lights its trail and has a new travel limit. Every further chili
/// of the round only adds speed again; the end of the round gives the ball its configured speed back.
/// </summary>
public sealed class ChiliBuff : BuffBase
{
    public const string SuperimposeLog = "chilibuff";

    /// <summary>Speed added to the ball.</summary>
    public float velocityAddition;
    /// <summary>The ball's new travel limit.</summary>
    public float overrideDisplacement;

    public ChiliBuff() => BuffType = BuffType.Chili;

    /// <summary>Parameters: the speed added, the new travel limit.</summary>
    public override bool InitBuffData(object?[]? args)
    {
        base.InitBuffData(args);
        if (!ReadParams(args, 2, out var v)) return false;
        velocityAddition = v[0];
        overrideDisplacement = v[1];
        return true;
    }

    public override void ActiveBuff(List<IBuffUser> users)
    {
        base.ActiveBuff(users);
        foreach (var user in users)
        {
            if (user is not Ball.Ball ball || ball.ballState != BallState.Moving) continue;
            ball.SetTrail(true);
            ball.Speed += velocityAddition;
            ball.DisplacementLimit = overrideDisplacement;
        }
    }

    public override void SuperimposeBuff(List<IBuffUser> users)
    {
        foreach (var user in users)
        {
            if (user is not Ball.Ball ball || ball.ballState != BallState.Moving) continue;
            Debug.Log(SuperimposeLog);
            ball.Speed += velocityAddition;
        }
    }

    public override void InactiveBuff(List<IBuffUser> users)
    {
        base.InactiveBuff(users);
        foreach (var user in users)
        {
            if (user is not Ball.Ball ball) continue;
            ball.DisplacementLimit = ball.Config.defaultDisplacement;
            ball.Speed = ball.Config.speed;
            ball.SetTrail(false);
        }
    }
}
