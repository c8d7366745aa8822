namespace Marlow.Game.Map;

/// <summary>The dollar block: pays dollars when it breaks.</summary>
public sealed class BlockDollar : BlockPaying
{
}
