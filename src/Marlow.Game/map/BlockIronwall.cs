namespace Marlow.Game.Map;

/// <summary>The iron wall: the shot's record breaks it only under the Huge buff or in a bomb's blast.</summary>
public sealed class BlockIronwall : BlockBase
{
}
