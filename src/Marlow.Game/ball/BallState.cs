namespace Marlow.Game.Ball;

/// <summary>The ball's own states. It stays Ready while the player aims; Aiming and Goal are never entered.</summary>
public enum BallState
{
    Preparing = 0,
    Ready = 1,
    Aiming = 2,
    Moving = 3,
    Goal = 4,
    Slowing = 5,
    Stop = 6,
}
