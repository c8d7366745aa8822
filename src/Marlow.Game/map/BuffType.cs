namespace Marlow.Game.Map;

/// <summary>The timed ball effects that buff blocks switch on.</summary>
public enum BuffType
{
    None = 0,
    Chili = 1,
    Huge = 2,
}
