namespace Marlow.Game.Buffs;

/// <summary>Whether a buff would last a number of rounds; part of the buff vocabulary, read by nothing yet.</summary>
public enum BuffLastRoundMode
{
    Normal = 0,
    NA = 1,
}
