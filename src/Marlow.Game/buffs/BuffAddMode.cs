namespace Marlow.Game.Buffs;

/// <summary>How a buff taken again would combine with the one on; part of the buff vocabulary, read by nothing yet.</summary>
public enum BuffAddMode
{
    Refresh = 0,
    Addition = 1,
}
