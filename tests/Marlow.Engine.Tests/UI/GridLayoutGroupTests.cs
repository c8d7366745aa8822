/*
 * Checks the grid, vertical and horizontal layout groups, and the size fitter, against positions
 * worked out by hand on a 1080 x 1920 canvas. Each test sets up a parent with its group, adds the
 * children, and then calls Canvas.ForceUpdateCanvases, which applies the layout without stepping a
 * frame; rects must be read after that call. Canvas rects have y pointing up, so the top of a
 * child is its YMax and later rows have smaller values.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.UI;

public class GridLayoutGroupTests
{
    // Five 100 x 50 cells with spacing (10, 20) and padding left 5, top 7, in a 400 x 400 grid.
    // Expected: the cell (column, row) of each child, counted from the top-left.
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, "0,0 1,0 0,1 1,1 0,2")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedColumnCount, 2, "0,0 0,1 0,2 1,0 1,1")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedRowCount, 2, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, "2,0 1,0 0,0 2,1 1,1")]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, "0,1 1,1 2,1 0,0 1,0")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, "0,0 1,0 2,0 0,1 1,1")]
    public void Children_are_placed_in_cells(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, string cells)
    {
        // Nothing reads the fixture again, but it has to exist before the static helpers create
        // objects.
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        var grid = UiFixture.Box(canvas.Transform, "grid", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Spacing = new Vector2(10f, 20f);
        layout.Padding = new RectOffset(5, 0, 7, 0);
        // The corner mirrors the cells: with three columns, UpperRight puts child 0 in column 2,
        // and LowerLeft puts it in the lower of the two rows.
        layout.StartCorner = corner;
        layout.StartAxis = axis;
        // Five children in two fixed rows need three columns. With two fixed columns and the
        // vertical axis they need three rows, so children 0 to 2 fill the first column before
        // child 3 starts the next.
        layout.Constraint = constraint;
        // The flexible case passes 0 and gets its column count from the width: three cells need 5
        // + 3 * 100 + 2 * 10 = 325, while a fourth would need 435 of the 400 available.
        layout.ConstraintCount = count;
        var children = Enumerable.Range(0, 5).Select(i => RectTransform.Create("item" + i, grid)).ToList();
        var hidden = RectTransform.Create("hidden", grid);
        hidden.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();

        // Turns "0,0 1,0" into number pairs in child order, so expected[i] holds the column and
        // row of child i.
        var expected = cells.Split(' ').Select(c => c.Split(',').Select(int.Parse).ToArray()).ToList();
        for (var i = 0; i < 5; i++)
        {
            var r = children[i].GetCanvasRect()!.Value;
            // The grid's top-left in canvas pixels is (340, 1160).
            var left = 340f + 5f + expected[i][0] * 110f;
            // A step is cell size plus spacing, 110 across and 70 down. Cell (1, 1) therefore has
            // its left at 340 + 5 + 110 = 455 and its top at 1160 - 7 - 70 = 1083.
            var top = 1160f - 7f - expected[i][1] * 70f;
            Assert.True(MathF.Abs(r.X - left) < 0.01f && MathF.Abs(r.YMax() - top) < 0.01f && MathF.Abs(r.Width - 100f) < 0.01f,
                $"child {i}: expected left {left} top {top}, got {r}");
        }
    }

    [Fact]
    public void A_size_fitter_grows_the_grid_to_its_rows()
    {
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        var grid = UiFixture.Box(canvas.Transform, "grid", new Vector2(0.5f, 1f), new Vector2(400f, 10f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Spacing = new Vector2(0f, 10f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        // Only the height is fitted; the authored height of 10 is replaced and the width stays at
        // 400.
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++) RectTransform.Create("item" + i, grid);
        Canvas.ForceUpdateCanvases();
        // Seven children in three columns take three rows, the last with one child, and three rows
        // have two gaps: 170 in all.
        Assert.Equal(3 * 50f + 2 * 10f, grid.Size.Y, 3);
    }

    [Fact]
    public void Vertical_and_horizontal_groups_stack_children_at_their_own_sizes()
    {
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        var column = UiFixture.Box(canvas.Transform, "column", new Vector2(0.5f, 0.5f), new Vector2(400f, 10f));
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10f;
        v.Padding = new RectOffset(0, 0, 5, 5);
        v.ChildAlignment = TextAnchor.UpperCenter;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The zero anchor does not decide where the children end up; the group positions them and
        // keeps the sizes given here.
        var a = UiFixture.Box(column, "a", Vector2.Zero, new Vector2(100f, 50f));
        var b = UiFixture.Box(column, "b", Vector2.Zero, new Vector2(200f, 80f));
        var row = UiFixture.Box(canvas.Transform, "row", new Vector2(0.5f, 0.5f), new Vector2(500f, 100f));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20f;
        h.ChildAlignment = TextAnchor.MiddleRight;
        var c = UiFixture.Box(row, "c", Vector2.Zero, new Vector2(100f, 40f));
        var d = UiFixture.Box(row, "d", Vector2.Zero, new Vector2(100f, 60f));
        Canvas.ForceUpdateCanvases();

        Assert.Equal(5f + 50f + 10f + 80f + 5f, column.Size.Y, 3);
        // Read from the laid-out column because the fitter has changed its height from 10 to 150.
        var top = column.GetCanvasRect()!.Value.YMax();
        Assert.Equal((490f, top - 5f), (a.GetCanvasRect()!.Value.X, a.GetCanvasRect()!.Value.YMax()));
        // Both children are centred on x = 540, so widths 100 and 200 start at 490 and 440. The
        // second top is 5 padding + 50 height + 10 spacing = 65 below the column's.
        Assert.Equal((440f, top - 65f), (b.GetCanvasRect()!.Value.X, b.GetCanvasRect()!.Value.YMax()));
        // Right-aligned row: d ends at the row's right edge (790), c 20 before it; both centred vertically.
        Assert.Equal((570f, 690f), (c.GetCanvasRect()!.Value.X, d.GetCanvasRect()!.Value.X));
        Assert.Equal(960f, d.GetCanvasRect()!.Value.Center().Y, 3);
    }
}
