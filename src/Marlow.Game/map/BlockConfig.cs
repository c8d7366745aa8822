namespace Marlow.Game.Map;

/// <summary>The local configuration of one block type.</summary>
public sealed class BlockConfig
{
    /// <summary>A <see cref="BlockType"/> value.</summary>
    public int ID { get; set; }
    public int health { get; set; } = 1;
}
