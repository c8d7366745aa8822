namespace Marlow.Game.Map;

/// <summary>The kinds of block; the numbers travel in the server's grid data ("blocktype", "block_type").</summary>
public enum BlockType
{
    /// <summary>No type; also the attacker type of every hit that does not come from a bomb.</summary>
    None = 0,
    Coin = 1,
    Dollar = 2,
    Bomb = 3,
    Chili = 4,
    Huge = 5,
    Ironwall = 6,
    Dollarcoin = 7,
}
