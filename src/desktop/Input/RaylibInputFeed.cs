using System.Numerics;
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Feeds the engine this frame's mouse, touch points and keys from Raylib, in engine pixels (origin bottom left).
/// Its lists are kept from frame to frame, so feeding a still window allocates nothing.
/// </summary>
public sealed class RaylibInputFeed
{
    readonly List<(int Id, Vector2 Position)> raw = [];
    readonly List<(int Id, Vector2 Position)> real = [];
    readonly List<TouchPoint> points = [];

    public void Feed(InputState input, int screenHeight, Vector2 dpi)
    {
        var mouseWindow = Raylib.GetMousePosition();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The presses and releases between two polls, so a click shorter than a frame still counts.
        var (presses, releases) = MouseButtonEvents.Take();
        input.FeedMouse(ScreenMapping.ToScreenPixel(mouseWindow, screenHeight, dpi), mouseDown, presses, releases);

        var count = Raylib.GetTouchPointCount();
        raw.Clear();
        for (var i = 0; i < count; i++) raw.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        TouchEcho.RealPoints(raw, mouseWindow, mouseDown, real);
        points.Clear();
        foreach (var p in real) points.Add(new TouchPoint(p.Id, ScreenMapping.ToScreenPixel(p.Position, screenHeight, dpi)));
        input.FeedTouchPoints(points);

        var keys = KeyMap.All;
        for (var i = 0; i < keys.Count; i++)
        {
            var (key, raylibKey) = keys[i];
            if (Raylib.IsKeyPressed(raylibKey)) input.PressKey(key);
            if (Raylib.IsKeyReleased(raylibKey)) input.ReleaseKey(key);
        }
        // A key that went down and up again within one poll shows in neither state, only in the queue of presses.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)k;
            if (Raylib.IsKeyDown(raylibKey) || Raylib.IsKeyReleased(raylibKey)) continue;
            if (KeyMap.Find(raylibKey) is { } key) input.TapKey(key);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);
        // Typed characters as the keyboard layout makes them (for text fields in web pages).
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.FeedText(char.ConvertFromUtf32(c));
    }
}
