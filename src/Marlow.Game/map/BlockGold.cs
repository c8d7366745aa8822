namespace Marlow.Game.Map;

/// <summary>The coin block: pays coins when it breaks.</summary>
public sealed class BlockGold : BlockPaying
{
}
