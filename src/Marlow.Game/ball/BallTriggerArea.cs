namespace Marlow.Game.Ball;

/// <summary>The area of the field the ball is in.</summary>
public enum BallTriggerArea
{
    None = 0,
    /// <summary>The slowing strip.</summary>
    Buffer = 1,
    SlotGoal = 2,
}
