/*
 * Plays the board with no match around it, using key releases on the headless engine from
 * BoardFixture. The constructor adds FreePlay to the built board and steps a frame, so each test
 * begins with a dealt tile.
 */
using Valto;

namespace Tavrin.Game.Tests;

public class FreePlayTests : BoardFixture
{
    private readonly FreePlay freePlay;

    public FreePlayTests()
    {
        freePlay = Board.Object.Add<FreePlay>();
        Engine.Step(Frame);
    }

    [Fact]
    public void A_board_starts_with_one_tile_and_space_deals_a_new_one()
    {
        Assert.Equal(1, TileCount);
        Assert.True(Board.isGameActive);
        Assert.Equal(FreePlay.Hint, Board.percentileText!.Text);

        Release(Key.RightArrow);
        StepUntilWaiting();
        Release(Key.LeftArrow);
        StepUntilWaiting();
        Assert.True(TileCount >= 2);

        Release(Key.Space);
        Engine.Step(Frame);
        Assert.Equal(1, TileCount);
        Assert.True(Board.nodeObjects!.IsVisibleSelf);
        AssertViewsMatchCells();
    }

    [Fact]
    public void M_switches_the_sound_and_the_choice_is_kept()
    {
        Release(Key.M);
        Assert.Equal(0f, Board.audioSource!.Volume);
        // The fixture keeps preferences in memory, so this reads what the key press stored without
        // touching the user's own choice.
        Assert.Equal("1", Preferences.GetString(Tavrin.Board.MutedPreference));
        Release(Key.M);
        Assert.Equal(1f, Board.audioSource.Volume);
    }

    [Fact]
    public void A_stuck_board_says_so_and_space_still_starts_over()
    {
        Release(Key.Space);
        Engine.Step(Frame);
        Board.ClearBoard();
        Board.nodeObjects!.Show();
        // All 16 cells are full and 2 and 4 alternate both ways, so no tile can slide or merge.
        SetTiles(
            [2, 4, 2, 4],
            [4, 2, 4, 2],
            [2, 4, 2, 4],
            [4, 2, 4, 2]);
        // The board is judged stuck only after a move is tried on it.
        Release(Key.RightArrow);
        Engine.Step(Frame);

        Assert.False(Board.isGameActive);
        Assert.Equal(FreePlay.StuckHint, Board.percentileText!.Text);

        Release(Key.Space);
        Engine.Step(Frame);
        Assert.Equal(1, TileCount);
        Assert.True(Board.isGameActive);
    }
}
