namespace Marlow.Engine;

/// <summary>How an Euler rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes the shortest way (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Each axis turns by the full difference, so 720 spins twice.</summary>
    FastBeyond360,
}
