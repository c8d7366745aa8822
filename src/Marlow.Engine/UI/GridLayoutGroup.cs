/*
 * Lays out children in a uniform grid and reports the size such a grid would like. The preferred
 * sizes and ApplyLayout each fetch the children and work out the row and column counts anew from
 * the current settings, so no result is kept between calls. ApplyLayout turns the constraint into
 * a cell count per axis, trims that to the block in use, asks StartOffset where the block begins,
 * then hands each child its offset and size one axis at a time.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Places the children in cells of one size: from a start corner, filling rows or columns first, with the
/// column or row count fixed or following the rect's size; the block of cells is placed by the alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Read only under the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override float PreferredWidth
    {
        get
        {
            var n = LaidOutChildren().Count;
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
                _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            // Columns have one gap fewer than their number, hence the spacing taken off: 3 columns
            // of 100 with spacing 10 need 320 plus padding.
            return Padding.Horizontal + (CellSize.X + Spacing.X) * columns - Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var n = LaidOutChildren().Count;
            int rows;
            if (Constraint == GridConstraint.FixedColumnCount) rows = (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
            else if (Constraint == GridConstraint.FixedRowCount) rows = Math.Max(1, ConstraintCount);
            else
            {
                // This height depends on the rect's current width, so the width must be settled
                // before it is read.
                var columns = FlexibleCount(Rect.Size.X, Padding.Horizontal, CellSize.X, Spacing.X);
                rows = (n + columns - 1) / columns;
            }
            // An empty grid still asks for the height of one row.
            return Padding.Vertical + (CellSize.Y + Spacing.Y) * Math.Max(1, rows) - Spacing.Y;
        }
    }

    /// <summary>
    /// The last cell needs no gap after it, so one spacing is added to the room: 320 wide, cells of
    /// 100, spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding from losing a cell that fits
    /// exactly.
    /// </summary>
    private static int FlexibleCount(float size, int padding, float cell, float spacing) =>
        cell + spacing <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / (cell + spacing)));

    public override void ApplyLayout()
    {
        var children = LaidOutChildren();
        var n = children.Count;
        if (n == 0) return;
        var size = Rect.Size;

        int cellsX, cellsY;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = Math.Max(1, ConstraintCount);
                cellsY = (n + cellsX - 1) / cellsX;
                break;
            case GridConstraint.FixedRowCount:
                cellsY = Math.Max(1, ConstraintCount);
                cellsX = (n + cellsY - 1) / cellsY;
                break;
            default:
                cellsX = FlexibleCount(size.X, Padding.Horizontal, CellSize.X, Spacing.X);
                cellsY = FlexibleCount(size.Y, Padding.Vertical, CellSize.Y, Spacing.Y);
                break;
        }

        // Odd corner values mirror the columns; values 2 and 3 mirror the rows.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            // Unused columns are dropped so that alignment acts on occupied cells: 3 children in 5
            // columns make a block 3 wide.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (n + perMainAxis - 1) / perMainAxis);
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (n + perMainAxis - 1) / perMainAxis);
        }

        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirroring within the used block sends column 0 of 3 to column 2, so filling starts
            // at the opposite edge.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
