using System.Numerics;

namespace Marlow.Game.UI;

/// <summary>What the award pop-up needs of a paying block.</summary>
public interface IAwardPayer
{
    Vector3 AwardPosition { get; }
    double AwardValue { get; }
    bool IsCoinAward { get; }
    /// <summary>The block type's number (1 is the coin block).</summary>
    int AwardBlockType { get; }
}
