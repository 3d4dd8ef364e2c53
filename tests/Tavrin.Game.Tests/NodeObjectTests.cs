/*
 * Checks a tile's view by itself and on a moving board. The tests take a tile from the fixture's
 * board, then set its value or call its slide methods directly. The last one goes through a key
 * release instead, so that the board assigns targets and merges. Frames pass only when a test
 * steps them.
 */
using Valto;

namespace Tavrin.Game.Tests;

public class NodeObjectTests : BoardFixture
{
    /// <summary>
    /// The last two rows, 8192 and 3, expect plain black: a value without a colour of its own still
    /// shows its number.
    /// </summary>
    [Theory]
    [InlineData(2, 1.0f, 0.8f, 0.31f)]
    [InlineData(8, 0.98f, 0.64f, 0.027f)]
    [InlineData(128, 0.86f, 0.18f, 0.007f)]
    [InlineData(256, 0.81f, 0f, 0f)]
    [InlineData(2048, 0.21f, 0.023f, 0.09f)]
    [InlineData(4096, 0.011f, 0.027f, 0.11f)]
    [InlineData(8192, 0f, 0f, 0f)]
    [InlineData(3, 0f, 0f, 0f)]
    public void Setting_the_value_shows_the_number_in_the_colour_of_its_row(int value, float r, float g, float b)
    {
        // The tile starts as a 2, and its text colour is read before the change, so the last
        // assertion proves that the setter recolours the block alone.
        var view = Board.PlaceTile(0, 0, 2);
        var textColour = view.valueText!.Color;
        view.value = value;
        Assert.Equal(new Color(r, g, b, 1f), view.blockImage!.Color);
        Assert.Equal(value.ToString(), view.valueText.Text);
        Assert.Equal(textColour, view.valueText.Color);
    }

    [Fact]
    public void Without_a_target_the_slide_and_its_end_do_nothing()
    {
        var view = Board.PlaceTile(1, 2, 4);
        Engine.StepFrames(12);
        var name = view.Object.Name;
        var position = view.Rect.LocalPosition;
        view.StartMoveAnimation();
        view.OnEndMove();
        view.UpdateMoveAnimation();
        Engine.StepFrames(12);
        Assert.Equal(name, view.Object.Name);
        Assert.Equal(position, view.Rect.LocalPosition);
        Assert.True(view.Object.IsVisibleSelf);
        Assert.False(view.needDestroy);
    }

    [Fact]
    public void The_per_frame_slide_closes_in_on_the_target_and_ends_the_move()
    {
        var view = Board.PlaceTile(0, 0, 2);
        var from = Board.nodeMap[new GridPoint(0, 0)];
        var to = Board.nodeMap[new GridPoint(3, 0)];
        view.MoveToNode(from, to);
        var steps = 0;
        // The slide is driven by hand, with no engine frame between calls. The cap of 100 turns a
        // slide that never ends into a failed range check instead of a hang.
        while (view.target != null && steps < 100)
        {
            view.UpdateMoveAnimation();
            steps++;
        }
        Assert.InRange(steps, 2, 40);
        Assert.Null(view.from);
        Assert.Equal("(3, 0)", view.Object.Name);
        Assert.True(System.Numerics.Vector2.Distance(to.position, new(view.Rect.LocalPosition.X, view.Rect.LocalPosition.Y)) < 0.25f);
    }

    [Fact]
    public void A_tile_that_slides_and_receives_a_merge_in_one_move_shows_the_doubled_value()
    {
        // Moving right, the 2 at x=2 slides to x=3 and the 2 at x=1 merges into it, while the 4
        // ends at x=2. Both right-hand cells then hold 4.
        SetTiles(new[] { 4, 2, 2, 0 });
        var sliding = Board.nodeMap[new GridPoint(2, 0)].realNodeObj!;
        Release(Key.RightArrow);
        Assert.Same(sliding, Board.nodeMap[new GridPoint(3, 0)].realNodeObj);
        StepUntilWaiting();
        Assert.Equal(4, sliding.value);
        Assert.Equal(4, Board.nodeMap[new GridPoint(2, 0)].realNodeObj!.value);
        AssertViewsMatchCells();
    }
}
