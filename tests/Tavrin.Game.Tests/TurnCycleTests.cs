/*
 * Steps single turns on a board frame by frame and checks when things happen: the end of the
 * slide, the value handed to the receiving tile, the pulse, the spawn and the sounds. A turn test
 * lays its tiles with SetTiles, taps a key through Release, which already steps one frame, and
 * then counts frames or compares game times until Board.state is back at WAIT. The mute and
 * start-up tests build further boards with PlayScreen.Build to see what a new one reads and sets.
 */
using System.Numerics;
using Valto;

namespace Tavrin.Game.Tests;

public class TurnCycleTests : BoardFixture
{
    /// <summary>
    /// At 60 frames a second the 0.1 s slide takes 6 frames; with the 0.15 s pulse a merge takes
    /// 0.25 s, or 15. Two frames of slack cover the frame that notices the end.
    /// </summary>
    [Theory]
    [InlineData(false, 6, 8)]   // a 0.1 s slide, then the frame that sees it over
    [InlineData(true, 15, 17)]  // the slide and the receiving tile's 0.15 s pulse
    public void A_turn_lasts_as_long_as_its_animations_and_ends_with_one_spawn(bool merge, int minFrames, int maxFrames)
    {
        if (merge) SetTiles(new[] { 2, 0, 0, 2 });
        else SetTiles(new[] { 2, 0, 0, 0 });
        const int tilesAfterMove = 1; // the one tile, or the one that two merged into
        var start = Clock.GameTime;

        Release(Key.RightArrow);
        // Starts at 1 because Release has already stepped the turn's first frame.
        var frames = 1;
        while (Board.state != Board.State.WAIT)
        {
            Assert.Equal(Board.State.PROCESSING, Board.state);
            Assert.Equal(tilesAfterMove, TileCount); // no spawn before the turn ends
            Engine.Step(Frame);
            frames++;
            Assert.True(frames < 60, "the turn never ended");
        }

        Assert.InRange(frames, minFrames, maxFrames);
        Assert.InRange(Clock.GameTime - start, (minFrames - 1) * Frame, maxFrames * Frame);
        Assert.Equal(tilesAfterMove + 1, TileCount);
        Assert.Equal(tilesAfterMove + 1, Board.realNodeList.Count);
        Assert.False(Board.didLightBump);
        // Half a second more, longer than either turn, would bring out a second spawn.
        Engine.StepFrames(30);
        Assert.Equal(tilesAfterMove + 1, TileCount);
    }

    [Fact]
    public void A_merge_hands_over_at_the_end_of_the_slide_and_the_arriving_tile_is_destroyed_after_the_pulse()
    {
        SetTiles(new[] { 2, 0, 0, 2 });
        // Both views are fetched before the key, since the move rewrites the cells at once:
        // Value(3, 0) is 4 right after the key's frame.
        var receiver = Board.nodeMap[new GridPoint(3, 0)].realNodeObj!;
        var arriving = Board.nodeMap[new GridPoint(0, 0)].realNodeObj!;
        Engine.StepFrames(12); // spawn pulses over

        Release(Key.RightArrow);
        Assert.Equal(4, Value(3, 0));
        Assert.Equal(2, receiver.value); // the view shows the merge only when the tile arrives
        Assert.True(arriving.combine);
        Assert.Equal("(3, 0)", arriving.Object.Name);

        Engine.StepFrames(5); // the 0.1 s slide ends in its 6th frame
        Assert.Equal(2, receiver.value);
        Assert.True(arriving.Object.IsVisibleSelf);
        Engine.Step(Frame);
        Assert.Equal(4, receiver.value);
        Assert.Equal(NodeObject.ColorFor(4), receiver.blockImage!.Color);
        Assert.Equal(new Color(1.0f, 0.73f, 0.031f), receiver.blockImage.Color);
        Assert.Equal("4", receiver.valueText!.Text);
        Assert.False(arriving.Object.IsVisibleSelf);
        Assert.NotNull(arriving.target);
        Engine.Step(Frame);
        Assert.NotEqual(Vector3.One, receiver.Rect.LocalScale); // pulsing

        // Counts the pulsing frame stepped just above. The limit of 60 ends the loop if
        // needDestroy stays false, and the range check then fails.
        var pulseFrames = 1;
        while (!arriving.needDestroy && pulseFrames < 60)
        {
            Assert.NotNull(arriving.target); // the hidden tile keeps the turn open
            Engine.Step(Frame);
            pulseFrames++;
        }
        Assert.InRange(pulseFrames, 9, 10); // 0.15 s
        Assert.Null(arriving.target);
        Assert.Equal(Vector3.One, receiver.Rect.LocalScale);
        Assert.False(arriving.Object.IsDestroyed);
        Engine.Step(Frame); // the first frame after the pulse closes the turn
        Assert.True(arriving.Object.IsDestroyed);
        Assert.DoesNotContain(arriving, Board.realNodeList);
        Assert.Equal(Board.State.WAIT, Board.state);
    }

    /// <summary>
    /// The first three rows merge once each (2+2, 4+4, 8+8) and the fourth slides without merging,
    /// so four moving rows must give one bump and three claps.
    /// </summary>
    [Fact]
    public void A_move_plays_one_bump_and_each_merge_one_clap()
    {
        SetTiles(
            new[] { 2, 2, 0, 0 },
            new[] { 4, 0, 4, 0 },
            new[] { 8, 0, 0, 8 },
            new[] { 16, 0, 0, 0 });
        var bump = Board.audioSource!.Clip!;
        var clap = Board.clapSound!;
        var start = Clock.GameTime;

        Release(Key.RightArrow);
        StepUntilWaiting();
        Engine.StepFrames(10);

        var bumps = Audio.Played.Where(p => ReferenceEquals(p.Clip, bump)).ToList();
        var claps = Audio.Played.Where(p => ReferenceEquals(p.Clip, clap)).ToList();
        var b = Assert.Single(bumps);
        Assert.Equal(SoundPlayKind.Play, b.Kind);
        // The bump is due halfway through the 0.1 s slide and the claps at its end. Sounds start
        // on a frame, so the upper bound allows one and a half frames, 0.025 s.
        Assert.InRange(b.GameTime - start, 0.05 - 1e-6, 0.05 + 1.5 * Frame);
        Assert.Equal(3, claps.Count);
        Assert.All(claps, c =>
        {
            Assert.Equal(SoundPlayKind.OneShot, c.Kind);
            Assert.Equal(0.7f, c.Volume, 3);
            Assert.InRange(c.GameTime - start, 0.1 - 1e-6, 0.1 + 1.5 * Frame);
        });
    }

    [Fact]
    public void The_mute_choice_is_remembered_for_the_next_start()
    {
        Engine.FindObject("MuteButton")!.Get<Button>()!.Click();
        Assert.Equal("1", Preferences.GetString(Tavrin.Board.MutedPreference));
        var next = PlayScreen.Build();
        Assert.Equal(0f, next.audioSource!.Volume);
        Assert.Same(next.muteImage, next.muteIcon!.Picture);

        next.ToggleMuteRemembered();
        Assert.Equal(1f, PlayScreen.Build().audioSource!.Volume);
    }

    [Fact]
    public void Toggling_mute_twice_silences_then_restores_the_sound_and_swaps_the_picture()
    {
        var source = Board.audioSource!;
        var button = Engine.FindObject("MuteButton")!.Get<Button>()!;
        Assert.Equal(1f, source.Volume);

        button.Click();
        Assert.Equal(0f, source.Volume);
        Assert.Same(Board.muteImage, Board.muteIcon!.Picture);

        SetTiles(new[] { 2, 0, 2, 0 });
        Release(Key.LeftArrow);
        StepUntilWaiting();
        Engine.StepFrames(10);
        // Muting leaves the sounds playing at volume 0; an empty list would let the check below
        // pass with nothing to look at.
        Assert.NotEmpty(Audio.Played);
        Assert.All(Audio.Played, p => Assert.Equal(0f, p.Volume));

        Board.ToggleMute();
        Assert.Equal(1f, source.Volume);
        Assert.Same(Board.unmuteImage, Board.muteIcon.Picture);
        Assert.NotSame(Board.muteImage, Board.unmuteImage);
    }

    [Fact]
    public void Start_up_sets_the_frame_rate_and_keeps_running_in_the_background()
    {
        // These settings belong to the App, not to a board, so they first get values other than
        // the expected ones.
        App.TargetFrameRate = 30;
        App.RunInBackground = false;
        var other = PlayScreen.Build();
        Assert.True(App.RunInBackground); // on creation
        Engine.Step(Frame);
        Assert.Equal(60, App.TargetFrameRate); // on start
        Assert.Equal(115f, other.dragDistance);
    }
}
