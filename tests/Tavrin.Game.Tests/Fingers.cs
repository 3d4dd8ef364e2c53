using System.Numerics;
using Valto;

namespace Tavrin.Game.Tests;

/// <summary>Touch gestures fed to an engine frame by frame, as a player's finger makes them.</summary>
public static class Fingers
{
    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/>: down, moved, lifted, a frame each.</summary>
    public static void Swipe(Engine engine, Vector2 from, Vector2 to)
    {
        const float frame = 1f / 60f;
        engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, from) });
        engine.Step(frame);
        engine.Input.FeedTouchPoints(new[] { new TouchPoint(0, to) });
        engine.Step(frame);
        engine.Input.FeedTouchPoints(Array.Empty<TouchPoint>());
        engine.Step(frame);
    }
}
