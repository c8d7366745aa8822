namespace Marlow.Server.Game;

/// <summary>A scripted prize of a new player's next slot or wheel draws, numbered from 1 by step.</summary>
public sealed record FixedReward(int RewardType, decimal RewardValue, int Step);
