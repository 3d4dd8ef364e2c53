/*
 * Checks the conversions between engine pixels, measured from the bottom-left, and window points,
 * measured from the top-left and divided by the dpi scale. The text alignment split, the touch
 * filter and the key table are covered too. The tests call static functions with hand-picked
 * values and create no engine.
 */
using System.Numerics;
using Valto;

namespace Tavrin.Desktop.Tests;

public class ScreenMappingTests
{
    [Theory]
    // x, y (bottom-left), w, h, screen height, dpi → window x, y (top-left), w, h
    [InlineData(0, 0, 540, 960, 960, 1, 0, 0, 540, 960)]
    [InlineData(10, 20, 100, 50, 960, 1, 10, 890, 100, 50)]
    [InlineData(10, 20, 100, 50, 1920, 2, 5, 925, 50, 25)]
    public void Engine_rectangles_flip_to_the_window_s_top_left_origin(float x, float y, float w, float h, int screenHeight, float dpi,
                                                                    float wx, float wy, float ww, float wh)
    {
        // The window y is the gap between the screen's top and the rectangle's top edge, divided
        // by the dpi: (1920 - 20 - 50) / 2 = 925 in the last case.
        var r = ScreenMapping.ToWindow(new Rect(x, y, w, h), screenHeight, new Vector2(dpi));
        Assert.Equal((wx, wy, ww, wh), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory]
    [InlineData(0, 0, 960, 1, 0, 960)]
    [InlineData(100, 900, 960, 1, 100, 60)]
    [InlineData(100, 450, 1920, 2, 200, 1020)]
    public void Mouse_points_become_bottom_left_pixels(float wx, float wy, int screenHeight, float dpi, float px, float py)
    {
        // Scaling comes before the flip: y 450 at dpi 2 is 900 pixels from the top, so 1920 - 900
        // = 1020 from the bottom.
        Assert.Equal(new Vector2(px, py), ScreenMapping.ToScreenPixel(new Vector2(wx, wy), screenHeight, new Vector2(dpi)));
    }

    [Fact]
    public void A_window_point_round_trips_through_the_engine_rectangle_of_one_pixel()
    {
        var pixel = ScreenMapping.ToScreenPixel(new Vector2(33, 44), 960, Vector2.One);
        // Window y 44 becomes 916, the top edge of the pixel. A rectangle is placed by its bottom
        // edge, hence the minus 1: 960 - 915 - 1 = 44 again.
        var back = ScreenMapping.ToWindow(new Rect(pixel.X, pixel.Y - 1, 1, 1), 960, Vector2.One);
        Assert.Equal((33f, 44f), (back.X, back.Y));
    }

    [Fact]
    public void Every_alignment_maps_to_its_own_pair()
    {
        var pairs = Enum.GetValues<TextAlignment>().Select(ScreenMapping.Split).ToList();
        Assert.Equal(9, pairs.Distinct().Count());
        Assert.Equal((HorizontalAlign.Right, VerticalAlign.Bottom), ScreenMapping.Split(TextAlignment.LowerRight));
        Assert.Equal((HorizontalAlign.Left, VerticalAlign.Top), ScreenMapping.Split(TextAlignment.UpperLeft));
    }

    [Fact]
    public void The_held_mouse_s_own_touch_point_is_left_out_other_points_stay()
    {
        var mouse = new Vector2(100, 200);
        var points = new List<(int, Vector2)> { (0, mouse), (5, new Vector2(300, 40)) };
        // Point 0 lies exactly on the held mouse and is dropped; with the button up the same point
        // is kept.
        Assert.Equal(new[] { (5, new Vector2(300, 40)) }, TouchEcho.RealPoints(points, mouse, mouseDown: true));
        Assert.Equal(points, TouchEcho.RealPoints(points, mouse, mouseDown: false));
    }

    [Fact]
    public void Every_engine_key_has_one_Raylib_key()
    {
        var mapped = KeyMap.All.Select(k => k.Key).ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(k => k.Raylib).Distinct().Count());
        // A key added to the enum without a mapping fails here; the counts above only rule out
        // duplicates.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None)) Assert.Contains(key, mapped);
    }
}
