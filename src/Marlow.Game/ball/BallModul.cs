using Marlow.Engine;
using Marlow.Game.Buffs;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>The ball factory: makes the one ball from its resource with the configuration in force.</summary>
public sealed class BallModul : Component
{
    public BallDataBase? ballDataBase;

    /// <summary>A ball was made and wants the buffs; the game manager hands it to the buff module.</summary>
    public event Action<IBuffUser>? OnRegisterToBuffusers;
#pragma warning disable CS0067 // the one ball lives for the whole game, so nothing gives it up yet
    public event Action<IBuffUser>? OnUnregisterFromBuffusers;
#pragma warning restore CS0067

    public void InitWithoutOther()
    {
        ballDataBase ??= GetComponent<BallDataBase>() ?? AddComponent<BallDataBase>();
        ballDataBase.Init();
    }

    /// <summary>A new ball from the resource "Ball", set up with configuration 1.</summary>
    public Ball? CreateBall()
    {
        var prefab = ResLoad.GetBall<Prefab>(ResLoad.DEFAULT_BALL);
        if (prefab == null)
        {
            CorvidDebug.Log("ball resource " + ResLoad.DEFAULT_BALL + " is missing", Color.Red);
            return null;
        }
        var ball = Instantiate(prefab).GetComponent<Ball>();
        if (ball == null)
        {
            CorvidDebug.Log("ball resource " + ResLoad.DEFAULT_BALL + " has no Ball", Color.Red);
            return null;
        }
        var config = ballDataBase?.Current();
        ball.InitBall(this);
        if (config != null) ball.SetConfig(config);
        else CorvidDebug.Log("the ball has no configuration", Color.Red);
        OnRegisterToBuffusers?.Invoke(ball);
        return ball;
    }
}
