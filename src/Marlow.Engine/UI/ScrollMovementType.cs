namespace Marlow.Engine;

/// <summary>What happens at the ends of a scroll view: stop hard, or stretch and spring back.</summary>
public enum ScrollMovementType { Unrestricted, Elastic, Clamped }
