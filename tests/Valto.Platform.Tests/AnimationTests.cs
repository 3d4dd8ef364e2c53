/*
 * Pins down how tweens run on the engine's frame clock: timing and easing, interrupted punches,
 * kills, destroyed objects, pauses, and the frame in which a tween begins to move. The tests start
 * tweens on scene objects, step a fresh headless engine by frames of 1/60 s, and look at the
 * transform and at the callbacks that ran. Durations are best read as frames: 0.1 s is 6 of them,
 * 0.15 s is 9.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class AnimationTests : EngineFixture
{
    readonly SceneObject tile;

    // Not a field initializer: those run before the base constructor has made the engine.
    public AnimationTests() => tile = new SceneObject("tile");

    [Fact]
    public void Move_reaches_the_target_after_its_duration_eases_out_and_completes_once()
    {
        var completions = new List<int>();
        tile.Rect.MoveTo(new Vector3(100, 50, 0), 0.1f).OnComplete(() => completions.Add(Clock.FrameCount));

        Engine.StepFrames(3); // half the time gone: out-quad is past half the way
        // Out-quad at half time gives 1 - 0.5 * 0.5 = 0.75, so X should be near 75; a linear move
        // would be at 50.
        Assert.InRange(tile.Rect.LocalPosition.X, 70f, 80f);
        Engine.StepFrames(2);
        Assert.Empty(completions);
        Engine.Step(Frame); // 6 frames of 1/60 s after it started
        Assert.Equal(new Vector3(100, 50, 0), tile.Rect.LocalPosition);
        Assert.Equal(new[] { 6 }, completions);
        Engine.StepFrames(5);
        Assert.Single(completions);
    }

    [Theory]
    [InlineData(0.25f, 0.15f, 3, 1f)]
    [InlineData(0.32f, 0.15f, 3, 1f)]
    [InlineData(0.5f, 0.4f, 10, 0.3f)]
    public void Punch_swings_around_the_resting_scale_within_the_strength_and_returns_exactly(float strength, float duration, int vibrato, float elasticity)
    {
        var rest = new Vector3(1.5f, 1.5f, 1);
        tile.Rect.LocalScale = rest;
        var done = false;
        tile.Rect.PunchScale(new Vector3(strength, strength, strength), duration, vibrato, elasticity).OnComplete(() => done = true);
        var above = false;
        var below = false;
        while (!done)
        {
            Engine.Step(Frame);
            var s = tile.Rect.LocalScale.X;
            // The bounds allow 1e-4 for float rounding, while a swing counts only beyond 1e-3, so
            // rounding alone can't pass for one.
            Assert.InRange(s, rest.X - strength - 1e-4f, rest.X + strength + 1e-4f);
            above |= s > rest.X + 1e-3f;
            below |= s < rest.X - 1e-3f;
            // The loop ends through the callback; the cap makes a lost completion fail the test
            // instead of hanging it.
            Assert.True(Clock.FrameCount < 200, "the punch never completed");
        }
        Assert.True(above);
        Assert.True(below);
        Assert.Equal(rest, tile.Rect.LocalScale);
    }

    [Fact]
    public void A_second_punch_during_the_first_ends_at_the_original_rest_and_settles_both_waiters_once()
    {
        var completions = new List<string>();
        tile.Rect.PunchScale(new Vector3(0.32f), 0.15f, 3, 1).OnComplete(() => completions.Add("first"));
        Engine.StepFrames(2);
        Assert.NotEqual(Vector3.One, tile.Rect.LocalScale);
        var second = tile.Rect.PunchScale(new Vector3(0.25f), 0.15f, 3, 1).OnComplete(() => completions.Add("second"));
        // The first punch's waiter is not run inside the call that interrupted it.
        Assert.Empty(completions);
        // The first punch was 2 frames old when interrupted and would have ended by itself on the
        // 7th of these 8 frames. Its waiter has still not run: it now depends on the second punch,
        // which needs 9 frames of its own.
        Engine.StepFrames(8);
        Assert.Empty(completions);
        Assert.True(second.IsActive);
        Engine.Step(Frame);

        Assert.False(second.IsActive);
        Assert.Equal(new[] { "first", "second" }, completions);
        Assert.Equal(Vector3.One, tile.Rect.LocalScale);
        Engine.StepFrames(20);
        Assert.Equal(2, completions.Count);
    }

    [Fact]
    public void Three_punches_in_a_row_hand_every_waiter_to_the_last()
    {
        var completed = 0;
        for (var i = 0; i < 3; i++)
        {
            tile.Rect.PunchScale(new Vector3(0.25f), 0.15f, 3, 1).OnComplete(() => completed++);
            Engine.Step(Frame);
        }
        // The last punch has run for one frame and needs 8 more; the rest of the 20 would let a
        // repeated callback show.
        Engine.StepFrames(20);
        Assert.Equal(3, completed);
        Assert.False(Animations.IsAnimating(tile));
    }

    [Fact]
    public void Animations_of_a_destroyed_object_are_dropped_and_killed_ones_do_not_complete()
    {
        var completed = 0;
        tile.Rect.MoveTo(new Vector3(10, 0, 0), 0.1f).OnComplete(() => completed++);
        var other = new SceneObject("other");
        var killed = other.Rect.MoveTo(new Vector3(10, 0, 0), 0.1f).OnComplete(() => completed++);
        Engine.Step(Frame);
        tile.Destroy();
        // Kill returns how many tweens it stopped. Both moves have 5 of their 6 frames left, so
        // the 20 steps below would complete them if they were still running.
        Assert.Equal(1, Animations.Kill(other));
        Engine.StepFrames(20);
        Assert.Equal(0, completed);
        Assert.False(killed.IsActive);
        Assert.False(Animations.IsAnimating(tile));

        // Kill with completion jumps to the end and runs the callbacks.
        other.Rect.MoveTo(new Vector3(30, 0, 0), 1f).OnComplete(() => completed++);
        // No frame is stepped before the check, so the jump and the callback must both happen
        // inside this call.
        Animations.Kill(other, complete: true);
        Assert.Equal((1, 30f), (completed, other.Rect.LocalPosition.X));
    }

    [Fact]
    public void Animations_stand_still_while_paused()
    {
        Engine.RunInBackground = true;
        tile.Rect.MoveTo(new Vector3(100, 0, 0), 0.1f);
        Engine.StepFrames(2);
        var x = tile.Rect.LocalPosition.X;
        Engine.SetPaused(true);
        // 30 frames are five times the length of the move, so a clock still running would show.
        // After the pause 4 frames of movement remain, and 5 are stepped.
        Engine.StepFrames(30);
        Assert.Equal(x, tile.Rect.LocalPosition.X);
        Engine.SetPaused(false);
        Engine.StepFrames(5);
        Assert.Equal(100f, tile.Rect.LocalPosition.X);
    }
}

[Collection(EngineCollection.Name)]
public class AnimationStartFrameTests : EngineFixture
{
    sealed class Starter : Component
    {
        public Tween? Tween;
        protected internal override void OnUpdate()
        {
            // The null check keeps this to a single tween; without it each update would start
            // another move.
            if (Tween is null) Tween = Rect.MoveTo(new Vector3(60, 0, 0), 0.1f, snapping: true).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void An_animation_made_inside_a_frame_starts_moving_with_the_next_frame()
    {
        var starter = new SceneObject("s").Add<Starter>();
        Engine.Step(Frame);
        Assert.NotNull(starter.Tween);
        // 60 units in 6 frames make 10 a frame. If the tween counted the frame it was made in, X
        // would already be 10 here.
        Assert.Equal(0f, starter.Rect.LocalPosition.X);
        Engine.Step(Frame);
        Assert.Equal(10f, starter.Rect.LocalPosition.X); // linear, snapped to whole units
        Engine.StepFrames(5);
        Assert.True(starter.Tween!.IsComplete);
    }
}
