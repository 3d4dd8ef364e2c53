/*
 * Checks where GridLayout puts the children of its container: by start corner, with a hidden
 * child, and without an explicit layout call. The containers are sized so that the grid fills them
 * exactly, which lets the expected positions be worked out by hand. Two tests call LayoutNow; the
 * third leaves the layout to the engine's frame.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class GridLayoutTests : EngineFixture
{
    [Theory]
    [InlineData(GridCorner.LowerLeft, 0, 0, 1, 0, 0, 1)]
    [InlineData(GridCorner.UpperLeft, 0, 1, 1, 1, 0, 0)]
    [InlineData(GridCorner.LowerRight, 1, 0, 0, 0, 1, 1)]
    public void Children_fill_lines_along_x_from_the_start_corner(GridCorner corner, int c0, int l0, int c1, int l1, int c2, int l2)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var container = new SceneObject("Grid", canvas);
        container.Rect.Size = new Vector2(230, 230);
        var grid = container.Add<GridLayout>();
        grid.StartCorner = corner;
        grid.ColumnCount = 2;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        // Two cells of 100, a gap of 10 and padding of 5 + 15 make 230 in both directions, so the
        // cell positions are the same whichever corner the grid starts from.
        grid.Padding = new Padding(5, 15, 15, 5);
        var cells = Enumerable.Range(0, 3).Select(i => new SceneObject($"cell{i}", container)).ToArray();

        grid.LayoutNow();

        // Cell (column, line) in the container's own frame: lines count from the start corner's edge.
        var expected = new[] { (c0, l0), (c1, l1), (c2, l2) };
        var area = container.Rect.ScreenRect;
        for (var i = 0; i < 3; i++)
        {
            var r = cells[i].Rect.ScreenRect;
            var (column, line) = expected[i];
            // The expected column and line count from the low X and Y edges for each of the
            // corners. The first cell of UpperLeft is (0, 1), so its offset is 5 in X and 5 + 110
            // = 115 in Y.
            Assert.Equal(area.X + 5 + column * 110, r.X, 3);
            Assert.Equal(area.Y + 5 + line * 110, r.Y, 3);
            Assert.Equal(100f, r.Width, 3);
        }
    }

    [Fact]
    public void Board_style_grid_puts_point_0_0_at_the_bottom_left_and_skips_hidden_children()
    {
        var container = new SceneObject("Grid");
        container.Rect.Size = new Vector2(400, 400);
        var grid = container.Add<GridLayout>();
        grid.StartCorner = GridCorner.LowerLeft;
        grid.ColumnCount = 4;
        grid.CellSize = new Vector2(100, 100);
        // As the first child it would take cell (0, 0) and push the others on by one if the grid
        // counted it.
        var hidden = new SceneObject("hidden", container);
        hidden.Hide();
        var cells = new List<SceneObject>();
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                cells.Add(new SceneObject($"({x}, {y})", container));

        grid.LayoutNow();

        for (var i = 0; i < 16; i++)
        {
            // The cells were made row by row, so i = 6 is (2, 1), expected at (50, -50).
            var (x, y) = (i % 4, i / 4);
            // Local positions relative to the container's centre pivot: (-150, -150) for (0, 0).
            Assert.Equal(new Vector3(-150 + 100 * x, -150 + 100 * y, 0), cells[i].Rect.LocalPosition);
        }
    }

    [Fact]
    public void The_frame_lays_out_children_added_later()
    {
        var container = new SceneObject("Grid");
        container.Rect.Size = new Vector2(300, 100);
        var grid = container.Add<GridLayout>();
        grid.ColumnCount = 3;
        grid.StartCorner = GridCorner.LowerLeft;
        var a = new SceneObject("a", container);
        var b = new SceneObject("b", container);
        // The cell size is left at its default, which has to give steps of 100: in a container 300
        // wide the first two centres are at -100 and 0.
        Engine.Step(Frame);
        Assert.Equal(new Vector3(0, 0, 0), b.Rect.LocalPosition);
        Assert.Equal(new Vector3(-100, 0, 0), a.Rect.LocalPosition);
    }
}
