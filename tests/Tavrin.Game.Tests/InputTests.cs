/*
 * Feeds touches and keys to a headless engine and checks which moves the board reads from them. A
 * touch is judged when the finger lifts, by the distance between its first point (fp) and last
 * point (lp) against a threshold taken from the screen height. The board's state decides whether
 * input counts: in WAIT it is read, while a move animates it is dropped. Results are seen in the
 * log lines, the state and the cell where a lone tile ends up.
 */
using System.Numerics;
using Valto;

namespace Tavrin.Game.Tests;

public class InputTests : BoardFixture
{
    static readonly Vector2 Start = new(540, 800);

    /// <summary>
    /// The product is cut, not rounded: 6 × 1920 / 100 = 115.2 gives 115, and 6 × 16 / 100 = 0.96
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 115f)]
    [InlineData(1000, 60f)]
    [InlineData(799, 47f)]  // 6 × 799 / 100 = 47.94, whole pixels only
    [InlineData(16, 0f)]
    public void The_swipe_threshold_is_six_percent_of_the_screen_height_in_whole_pixels(int height, float expected)
    {
        Engine.SetScreenSize(1080, height);
        // The fixture's board was built for a height of 1920, so a second one is built after the
        // size change.
        var board = PlayScreen.Build();
        Engine.Step(Frame);
        Assert.Equal(expected, board.dragDistance);
    }

    /// <summary>
    /// A swipe must go beyond the threshold, so 115 is still a tap and 116 is not. Horizontal wins
    /// only when it is strictly longer: (116, 115) goes right, (200, 200) goes up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Tap", null)]
    [InlineData(115, 115, "Tap", null)]      // exactly the threshold on both axes
    [InlineData(-115, 0, "Tap", null)]
    [InlineData(116, 0, "Right Swipe", Node.Direction.RIGHT)]
    [InlineData(-116, 0, "Left Swipe", Node.Direction.LEFT)]
    [InlineData(0, 116, "Up Swipe", Node.Direction.UP)]
    [InlineData(0, -116, "Down Swipe", Node.Direction.DOWN)]
    [InlineData(116, 115, "Right Swipe", Node.Direction.RIGHT)]
    [InlineData(115, 116, "Up Swipe", Node.Direction.UP)]
    [InlineData(200, 200, "Up Swipe", Node.Direction.UP)]       // a tie beyond the threshold is vertical
    [InlineData(-200, -200, "Down Swipe", Node.Direction.DOWN)]
    [InlineData(-300, 40, "Left Swipe", Node.Direction.LEFT)]
    public void A_finished_touch_is_a_tap_or_a_swipe_along_the_longer_axis(float dx, float dy, string line, Node.Direction? dir)
    {
        Assert.Equal(115f, Board.dragDistance);
        Board.PlaceTile(1, 1, 2);

        Swipe(Start, Start + new Vector2(dx, dy));

        Assert.Equal(new[] { line }, Log.Infos.Where(l => l is "Tap" or "Right Swipe" or "Left Swipe" or "Up Swipe" or "Down Swipe"));
        // The lone tile starts at (1, 1) and slides to the wall, so its cell tells the direction:
        // right changes x to 3 and keeps y. After a tap it stays.
        var expected = dir switch
        {
            Node.Direction.RIGHT => new GridPoint(3, 1),
            Node.Direction.LEFT => new GridPoint(0, 1),
            Node.Direction.UP => new GridPoint(1, 3),
            Node.Direction.DOWN => new GridPoint(1, 0),
            _ => new GridPoint(1, 1),
        };
        Assert.Equal(2, Value(expected.X, expected.Y));
        Assert.Equal(new Vector3(Start.X, Start.Y, 0), Board.fp);
        Assert.Equal(new Vector3(Start.X + dx, Start.Y + dy, 0), Board.lp);
        // The move starts in the frame that lifts the finger, the last one Swipe steps, so the
        // tiles are still sliding here.
        Assert.Equal(dir is null ? Board.State.WAIT : Board.State.PROCESSING, Board.state);
    }

    [Fact]
    public void With_two_touches_nothing_is_read_and_the_touch_points_keep_their_values()
    {
        Board.PlaceTile(1, 1, 2);
        Swipe(Start, Start + new Vector2(20, 0)); // a tap sets fp and lp
        // A fresh capture leaves out the line logged by the tap above, so an empty log means the
        // two fingers caused nothing.
        Log.Dispose();
        using var log = Valto.Log.Capture();

        var second = new Vector2(300, 300);
        Engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, Start), new TouchPoint(1, second) });
        Engine.Step(Frame);
        // Both fingers travel 400 pixels, far beyond the threshold, so distance is not what keeps
        // the board from moving.
        Engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, Start + new Vector2(400, 0)), new TouchPoint(1, second + new Vector2(400, 0)) });
        Engine.Step(Frame);
        Engine.Input.FeedTouchPoints(Array.Empty<TouchPoint>());
        Engine.Step(Frame);

        Assert.Empty(log.Infos);
        Assert.Equal(new Vector3(Start.X, Start.Y, 0), Board.fp);
        Assert.Equal(new Vector3(Start.X + 20, Start.Y, 0), Board.lp);
        Assert.Equal(2, Value(1, 1));
    }

    [Fact]
    public void Keys_and_swipes_are_ignored_while_a_move_animates()
    {
        Board.PlaceTile(0, 0, 2);
        Release(Key.RightArrow);
        Assert.Equal(Board.State.PROCESSING, Board.state);

        // Three inputs arrive during the slide: a key, a swipe and the clearing space bar. None
        // may be kept for later, which is why the checks wait until the board is back in WAIT.
        Engine.Input.TapKey(Key.UpArrow);
        Engine.Step(Frame);
        Swipe(Start, Start + new Vector2(0, 400));
        Engine.Input.TapKey(Key.Space);
        Engine.Step(Frame);
        StepUntilWaiting();

        Assert.Equal(2, Value(3, 0));
        Assert.Equal(2, TileCount); // the tile and one spawn: the up move and the clear never happened
        Assert.DoesNotContain("Up Swipe", Log.Infos);
        Assert.DoesNotContain("Clear!", Log.Infos);
    }

    [Fact]
    public void A_swipe_begun_while_tiles_slide_is_read_from_its_own_start()
    {
        Board.PlaceTile(0, 0, 2);
        Swipe(Start, Start + new Vector2(600, 0));
        Assert.Equal(Board.State.PROCESSING, Board.state);

        // A new finger comes down at the right while the tile still slides, and drags left once it has settled.
        var down = Start + new Vector2(600, 0);
        Engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, down) });
        Engine.Step(Frame);
        // Makes sure the finger came down during the slide; otherwise the test would show an
        // ordinary swipe.
        Assert.NotEqual(Board.State.WAIT, Board.state);
        for (var i = 0; i < 30 && Board.state != Board.State.WAIT; i++) Engine.Step(Frame);
        Assert.Equal(Board.State.WAIT, Board.state);
        // The finger ends at x = 540 + 600 - 400 = 740. Measured from its own start at 1140 that
        // is 400 to the left; measured from the first swipe's start at 540 it would be 200 to the
        // right.
        Engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, down - new Vector2(400, 0)) });
        Engine.Step(Frame);
        Engine.Input.FeedTouchPoints(Array.Empty<TouchPoint>());
        Engine.Step(Frame);

        Assert.Equal(new[] { "Right Swipe", "Left Swipe" }, Log.Infos.Where(l => l.EndsWith("Swipe")).ToArray());
        Assert.Equal(2, Value(0, 0));
    }

    [Fact]
    public void Two_keys_released_in_one_frame_make_two_moves()
    {
        Board.PlaceTile(0, 0, 2);
        Engine.Input.TapKey(Key.RightArrow);
        Engine.Input.TapKey(Key.UpArrow);
        Engine.Step(Frame);
        // The tile goes from (0, 0) to (3, 0) and on to (3, 3) within one frame. The spawn waits
        // for the animations, so there is still one tile.
        Assert.Equal(2, Value(3, 3));
        Assert.Equal(1, TileCount);
        Assert.Equal(2, Log.Infos.Count(l => l == "True"));
    }
}
