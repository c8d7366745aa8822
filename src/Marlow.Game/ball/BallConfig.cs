namespace Marlow.Game.Ball;

/// <summary>One set of ball parameters, as the server or the local list gives it.</summary>
public sealed class BallConfig
{
    /// <summary>"config_id".</summary>
    public int id;
    /// <summary>Running speed, world units per second.</summary>
    public float speed;
    public float speedUpLimit;
    public float speedLowLimit;
    /// <summary>Linear damping while slowing.</summary>
    public float drag;
    /// <summary>Angular damping while slowing.</summary>
    public float angularDrag;
    /// <summary>Travel, in world units, after which the ball slows.</summary>
    public float defaultDisplacement;
    /// <summary>Seconds without a counting block contact after which the ball slows.</summary>
    public float comboTimeThreshold;
}
