namespace Marlow.Game.Map;

/// <summary>The data asset "BlockConfigsAsset": the local configuration of every block type.</summary>
public sealed class BlockConfigsLocalAsset
{
    public List<BlockConfig> configs { get; set; } = new();
}
