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
        _ = new UiFixture(1080, 1920);
        var canvas = UiFixture.ScreenCanvas("MainUI");
        var grid = UiFixture.Box(canvas.Transform, "grid", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Spacing = new Vector2(10f, 20f);
        layout.Padding = new RectOffset(5, 0, 7, 0);
        layout.StartCorner = corner;
        layout.StartAxis = axis;
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        var children = Enumerable.Range(0, 5).Select(i => RectTransform.Create("item" + i, grid)).ToList();
        var hidden = RectTransform.Create("hidden", grid);
        hidden.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();

        var expected = cells.Split(' ').Select(c => c.Split(',').Select(int.Parse).ToArray()).ToList();
        for (var i = 0; i < 5; i++)
        {
            var r = children[i].GetCanvasRect()!.Value;
            // The grid's top-left in canvas pixels is (340, 1160).
            var left = 340f + 5f + expected[i][0] * 110f;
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
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++) RectTransform.Create("item" + i, grid);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(3 * 50f + 2 * 10f, grid.Size.Y, 3);
    }
}
