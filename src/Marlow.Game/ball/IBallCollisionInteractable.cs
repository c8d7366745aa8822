using System.Numerics;

namespace Marlow.Game.Ball;

/// <summary>Something on the field whose contacts with the ball are reported to the map (the blocks).</summary>
public interface IBallCollisionInteractable
{
    /// <summary>The grid point (column, row, from 1) of the cell it stands on.</summary>
    Vector2 GetPoint();

    /// <summary>Whether a contact keeps the ball's combo going; iron walls answer false.</summary>
    bool FeedsCombo => true;
}
