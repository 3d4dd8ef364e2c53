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
        input.FeedMouse(ScreenMapping.ToScreenPixel(mouseWindow, screenHeight, dpi), mouseDown);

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

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);
        // Typed characters as the keyboard layout makes them (for text fields in web pages).
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.FeedText(char.ConvertFromUtf32(c));
    }
}
