namespace Marlow.Game.Ball;

/// <summary>The four ways a touch becomes an aim direction.</summary>
public enum AimType
{
    /// <summary>The aim follows the touched point on the field.</summary>
    Default = 0,
    /// <summary>The aim points away from the screen centre, by how far the finger is from it.</summary>
    Pull = 1,
    /// <summary>The aim follows the horizontal drag from the touch start.</summary>
    Style3 = 2,
    /// <summary>A virtual joystick: the drag's direction gives the aim.</summary>
    Style4 = 3,
}
