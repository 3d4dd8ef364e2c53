using System.Numerics;
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>Feeds the engine this frame's mouse, touch points and keys from Raylib, in engine pixels (origin bottom left).</summary>
public static class RaylibInputFeed
{
    public static void Feed(InputState input, int screenHeight, Vector2 dpi)
    {
        var mouseWindow = Raylib.GetMousePosition();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.FeedMouse(ScreenMapping.ToScreenPixel(mouseWindow, screenHeight, dpi), mouseDown);

        var count = Raylib.GetTouchPointCount();
        var raw = new List<(int, Vector2)>(count);
        for (var i = 0; i < count; i++) raw.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        var real = TouchEcho.RealPoints(raw, mouseWindow, mouseDown);
        input.FeedTouchPoints(real.Select(p => new TouchPoint(p.Id, ScreenMapping.ToScreenPixel(p.Position, screenHeight, dpi))));

        foreach (var (key, raylibKey) in KeyMap.All)
        {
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
