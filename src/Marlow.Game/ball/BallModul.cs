using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>The ball factory: makes the one ball from its resource with the configuration in force.</summary>
public sealed class BallModul : Component
{
    public BallDataBase? ballDataBase;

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
        var config = ballDataBase?.GetBallConfig2(1, true);
        ball.InitBall(this);
        if (config != null) ball.SetConfig(config);
        else CorvidDebug.Log("the ball has no configuration", Color.Red);
        return ball;
    }
}
