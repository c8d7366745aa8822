namespace Marlow.Rules.Boards;

/// <summary>The block types as the grid data numbers them ("blocktype", "block_type"), and how each counts.</summary>
public static class BlockKind
{
    public const int Coin = 1;
    public const int Dollar = 2;
    public const int Bomb = 3;
    public const int Chili = 4;
    public const int Huge = 5;
    public const int Ironwall = 6;
    public const int Dollarcoin = 7;

    /// <summary>Statistic types: award blocks make the perfect round and the combo, prop blocks neither.</summary>
    public const int StatNone = 0;
    public const int StatAward = 1;
    public const int StatProps = 2;

    public static bool IsKnown(int type) => type is >= Coin and <= Dollarcoin;

    /// <summary>The statistic type a block of the type has unless its values name another.</summary>
    public static int DefaultStatistic(int type) => type is Coin or Dollar ? StatAward : StatProps;
}
