namespace Marlow.Game.Buffs;

/// <summary>Whether a buff would last a time; part of the buff vocabulary, read by nothing yet (every buff lasts its round).</summary>
public enum BuffLastTimeMode
{
    Normal = 0,
    NA = 1,
}
