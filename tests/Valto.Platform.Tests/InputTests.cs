/*
 * Checks how raw input becomes the touches and keys that game code reads. The tests feed the
 * engine's own input object with mouse, touch point and key events, step a frame, and then read
 * the static Input, whose answers describe that frame. Mouse events queued together may be spread
 * over several frames, so that a press and its release both get seen. The mouse shows up as a
 * touch with finger id 0.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class InputTests : EngineFixture
{
    /// <summary>
    /// Null means the frame has no touch. Two or more throw, because the callers follow a single
    /// pointer and would otherwise read the wrong one.
    /// </summary>
    Touch? StepAndRead()
    {
        Engine.Step(Frame);
        return Input.TouchCount == 1 ? Input.GetTouch(0) : Input.TouchCount == 0 ? null : throw new Xunit.Sdk.XunitException("more than one touch");
    }

    [Fact]
    public void Mouse_button_fed_per_frame_becomes_began_moved_stationary_ended_then_nothing()
    {
        var input = Engine.Input;
        var script = new (Vector2 pos, bool down, TouchPhase? expected)[]
        {
            (new(10, 20), false, null),
            (new(10, 20), true, TouchPhase.Began),
            (new(10, 20), true, TouchPhase.Stationary),
            (new(60, 25), true, TouchPhase.Moved),
            (new(60, 25), true, TouchPhase.Stationary),
            (new(200, 30), false, TouchPhase.Ended),
            (new(200, 30), false, null),
        };
        foreach (var (pos, down, expected) in script)
        {
            // In the sixth row the mouse moves and lets go at once: the phase is Ended, not Moved,
            // and the touch still carries the new position (200, 30).
            input.FeedMouse(pos, down);
            var touch = StepAndRead();
            Assert.Equal(expected, touch?.Phase);
            if (touch is { } t) Assert.Equal(pos, t.Position);
        }
    }

    [Fact]
    public void A_click_inside_one_frame_still_shows_began_then_ended()
    {
        Engine.Input.PressMouse(new(5, 5));
        Engine.Input.ReleaseMouse(new(5, 5));
        Assert.Equal(TouchPhase.Began, StepAndRead()?.Phase);
        Assert.Equal(TouchPhase.Ended, StepAndRead()?.Phase);
        Assert.Null(StepAndRead());

        // Release then press before one frame: the old touch ends, the new one begins the frame after.
        Engine.Input.PressMouse(new(1, 1));
        StepAndRead();
        Engine.Input.ReleaseMouse(new(2, 2));
        Engine.Input.PressMouse(new(3, 3));
        // A tuple is evaluated left to right, so StepAndRead advances the frame first and
        // StepAndRead0 then reads the position in that same frame, without a step of its own.
        Assert.Equal((TouchPhase.Ended, new Vector2(2, 2)), (StepAndRead()!.Value.Phase, StepAndRead0()));
        Assert.Equal((TouchPhase.Began, new Vector2(3, 3)), (StepAndRead()!.Value.Phase, StepAndRead0()));
    }

    Vector2 StepAndRead0() => Input.GetTouch(0).Position;

    [Fact]
    public void Touch_points_get_phases_by_id_and_two_fingers_make_two_touches()
    {
        var input = Engine.Input;
        input.FeedTouchPoints(new[] { new TouchPoint(7, new(1, 1)) });
        Engine.Step(Frame);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        // A feed lists the points that are down now. Point 7 went from (1, 1) to (1, 9), which
        // gives the delta (0, 8). It reports finger id 8, one above its own id, which keeps 0 for
        // the mouse.
        input.FeedTouchPoints(new[] { new TouchPoint(7, new(1, 9)), new TouchPoint(8, new(50, 50)) });
        Engine.Step(Frame);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((8, TouchPhase.Moved, new Vector2(0, 8)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        input.FeedTouchPoints(new[] { new TouchPoint(8, new(50, 50)) });
        Engine.Step(Frame);
        // Point 7 is missing from this feed and so ends. It was touch 0 and now comes after the
        // held point 8: an index does not follow a finger from frame to frame.
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Ended }, Input.Touches.Select(t => t.Phase));
        input.FeedTouchPoints(Array.Empty<TouchPoint>());
        Engine.Step(Frame);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Engine.Step(Frame);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_released_show_for_exactly_one_frame_and_several_keys_can_end_together()
    {
        Engine.Input.PressKey(Key.RightArrow);
        Engine.Step(Frame);
        Assert.True(Input.KeyPressed(Key.RightArrow));
        Assert.True(Input.KeyHeld(Key.RightArrow));
        Assert.False(Input.KeyReleased(Key.RightArrow));
        Engine.Input.ReleaseKey(Key.RightArrow);
        // The tap goes down and up before a single step and must still show as released, beside
        // the arrow key let go in the same frame.
        Engine.Input.TapKey(Key.Space);
        Engine.Step(Frame);
        Assert.True(Input.KeyReleased(Key.RightArrow));
        Assert.True(Input.KeyReleased(Key.Space));
        Assert.False(Input.KeyHeld(Key.RightArrow));
        Engine.Step(Frame);
        Assert.False(Input.KeyReleased(Key.RightArrow));
        Assert.False(Input.KeyReleased(Key.Space));
    }

    [Fact]
    public void Cancelling_ends_held_touches_as_canceled_and_drops_held_keys_for_good()
    {
        var input = Engine.Input;
        input.PressMouse(new(10, 10));
        input.FeedTouchPoints(new[] { new TouchPoint(3, new(40, 40)) });
        input.PressKey(Key.RightArrow);
        Engine.Step(Frame);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, Input.Touches.Select(t => t.Phase));

        // Focus lost: the system lets go of everything, the button and key releases arrive after the cancel.
        input.CancelAll();
        input.FeedMouse(new(10, 10), false);
        input.ReleaseKey(Key.RightArrow);
        Engine.Step(Frame);
        // Each touch ends once, as Canceled: the releases fed after the cancel add neither an
        // Ended touch nor a released key. The ids are 0 for the mouse and 3 + 1 = 4 for the touch
        // point.
        Assert.Equal(new[] { (0, TouchPhase.Canceled), (4, TouchPhase.Canceled) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.False(Input.KeyReleased(Key.RightArrow));
        Assert.False(Input.KeyHeld(Key.RightArrow));
        Engine.Step(Frame);
        // Canceled lasts one frame, as Ended does, and the late mouse release does not bring the
        // touch back.
        Assert.Equal(0, Input.TouchCount);

        // A release that was still queued is dropped with the touch it would have ended.
        input.PressMouse(new(5, 5));
        Engine.Step(Frame);
        input.ReleaseMouse(new(6, 6));
        input.CancelAll();
        Engine.Step(Frame);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Engine.Step(Frame);
        Assert.Equal(0, Input.TouchCount);
    }
}
