namespace Marlow.Rules.Field;

/// <summary>
/// Where everything on the field stands, in world units of the field plane (x across, z away from the
/// player; the surface is y = 0). The game builds its field from these values and the shot's simulation
/// collides with them, so what the player sees is what the replay runs into.
/// </summary>
public static class FieldGeometry
{
    // The play area and its four walls.
    public const float Width = 9f;
    public const float Length = 15f;
    public const float WallThickness = 0.4f;

    /// <summary>Where the ball rests between rounds.</summary>
    public const float StartX = 0f;
    public const float StartZ = -5.6f;

    /// <summary>The slowing strip: across the whole width, from the bottom wall up to this z.</summary>
    public const float BufferTopZ = -6.35f;

    // The gate: it slides along its lane between the start and the grid.
    public const float GateLaneZ = -4.2f;
    public const float GateWidth = 1.6f;
    public const float GateDepth = 0.7f;
    public const float GateSpeed = 3f;
    /// <summary>The gate runs between x = -GateTravel and +GateTravel.</summary>
    public const float GateTravel = 4f;

    // The grid of cells: columns centred across the field, rows from OffsetZ towards the top wall.
    public const int Columns = Boards.FieldGrid.Columns;
    public const int Rows = Boards.FieldGrid.Rows;
    public const float CellSize = 1.45f;
    public const float SpaceX = 0.2f;
    public const float SpaceZ = 0.25f;
    public const float OffsetX = 0f;
    public const float OffsetZ = -2.45f;
    /// <summary>A block's outline in the field plane, as a share of its cell's edge (neighbours never touch).</summary>
    public const float BlockShare = 0.9f;

    /// <summary>The ball's diameter at its rest size, and that rest size as the ball object's scale.</summary>
    public const float BallDiameter = 0.7f;
    public const float BallRestScale = 1.3f;

    public static float BallRadius => BallDiameter / 2f;

    /// <summary>The first cell's centre x: columns centred on OffsetX, the gaps counted by whole pairs.</summary>
    public static float FirstCellX(int columns, float size) => OffsetX - ((columns - 1) * 0.5f * size + SpaceX * ((columns - 1) / 2));

    /// <summary>The centre of the cell (column, row), both counted from 1, on the standard grid.</summary>
    public static (float X, float Z) CellCentre(int column, int row)
    {
        int i = column - 1, j = row - 1;
        return (FirstCellX(Columns, CellSize) + i * CellSize + i * SpaceX, OffsetZ + j * CellSize + j * SpaceZ);
    }

    public static float BlockSide => BlockShare * CellSize;
}
