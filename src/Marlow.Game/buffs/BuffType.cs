namespace Marlow.Game.Buffs;

/// <summary>The timed effects that buff blocks switch on; the number travels as the server's "buff_type".</summary>
public enum BuffType
{
    None = 0,
    Chili = 1,
    Huge = 2,
}
