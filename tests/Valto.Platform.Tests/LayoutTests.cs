/*
 * Pins down how anchors, pivot, size, position and scale turn into a rectangle in screen pixels,
 * with the origin at the bottom left and y growing upwards. The constructor builds a canvas and a
 * centred panel, and the tests hang children under one of them and compare ScreenRect with numbers
 * worked out by hand. The on-demand rectangle is also held against the one left by the layout pass
 * of a frame. The last test leaves the rectangles alone and checks the main camera's mapping
 * between screen and world.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

/// <summary>
/// xUnit runs classes that name the same collection one after another, so no two of them drive the
/// engine at the same time.
/// </summary>
[Collection(EngineCollection.Name)]
public class LayoutTests : EngineFixture
{
    readonly SceneObject canvas;
    readonly SceneObject panel;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so a test may scale or move
    /// the panel without touching the next one.
    /// </summary>
    public LayoutTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        // A 400 × 200 panel in the middle of the 1080 × 1920 screen: (340, 860) to (740, 1060).
        panel = new SceneObject("Panel", canvas);
        panel.Rect.Size = new Vector2(400, 200);
    }

    /// <summary>
    /// Size is added to the stretch between the anchors: width = (anchorMax.x - anchorMin.x) *
    /// parent width + size.x. The pivot lands at the point that lies pivot.x of the way between the
    /// anchors, plus pos.x. For "right half, grown by 20 wide" the width is 0.5 * 400 + 20 = 220,
    /// the pivot is at 340 + 0.75 * 400 = 640, and x is 640 - 110 = 530.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, size.x, size.y, pos.x, pos.y }, expected { x, y, w, h }
        { "centred", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 100f, 50f, 0f, 0f }, new[] { 490f, 935f, 100f, 50f } },
        { "bottom-left corner, offset", new[] { 0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f }, new[] { 350f, 880f, 100f, 50f } },
        { "top-right corner, inside", new[] { 1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, 0f, 0f }, new[] { 640f, 1010f, 100f, 50f } },
        { "stretched, inset 10", new[] { 0f, 0f, 1f, 1f, .5f, .5f, -20f, -20f, 0f, 0f }, new[] { 350f, 870f, 380f, 180f } },
        { "stretched along x at mid height", new[] { 0f, .5f, 1f, .5f, .5f, 0f, 0f, 30f, 0f, 5f }, new[] { 340f, 965f, 400f, 30f } },
        { "above the top edge", new[] { .5f, 1f, .5f, 1f, .5f, 0f, 100f, 40f, 0f, 10f }, new[] { 490f, 1070f, 100f, 40f } },
        { "pivot off centre moves the rect, not the anchor", new[] { .5f, .5f, .5f, .5f, 0f, 1f, 100f, 50f, 0f, 0f }, new[] { 540f, 910f, 100f, 50f } },
        { "right half, grown by 20 wide", new[] { .5f, 0f, 1f, 1f, .5f, .5f, 20f, 0f, 0f, 0f }, new[] { 530f, 860f, 220f, 200f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_give_the_screen_rect(string name, float[] setup, float[] expected)
    {
        // The array is read by position, so a new row must keep the order given above the table:
        // two anchors, pivot, size, position.
        var child = new SceneObject(name, panel);
        child.Rect.AnchorMin = new Vector2(setup[0], setup[1]);
        child.Rect.AnchorMax = new Vector2(setup[2], setup[3]);
        child.Rect.Pivot = new Vector2(setup[4], setup[5]);
        child.Rect.Size = new Vector2(setup[6], setup[7]);
        child.Rect.AnchoredPosition = new Vector2(setup[8], setup[9]);

        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), child.Rect.ScreenRect);
        // The frame's top-down layout pass agrees with the on-demand computation.
        Engine.BuildDrawList();
        // LayoutScreenRect is read only after BuildDrawList, since the layout pass is what brings
        // it up to date.
        AssertRect(child.Rect.ScreenRect, child.Rect.LayoutScreenRect);
    }

    [Fact]
    public void Local_position_is_measured_from_the_parents_pivot_whatever_the_anchors()
    {
        var child = new SceneObject("child", panel);
        child.Rect.AnchorMin = child.Rect.AnchorMax = Vector2.Zero;
        // The panel's pivot is its centre, (540, 960), while the child is anchored to its lower
        // left corner, (340, 860). A local x and y of zero therefore has to come back as an
        // anchored position of (200, 100), and z must survive the conversion.
        child.Rect.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(new Vector2(200, 100), child.Rect.AnchoredPosition);
        Assert.Equal(new Vector3(0, 0, 3), child.Rect.LocalPosition);
        Assert.Equal(new Vector2(540, 960), child.Rect.ScreenRect.Center);
    }

    [Fact]
    public void Scale_of_a_parent_scales_children_about_its_pivot_and_canvas_reference_resolution_scales_units()
    {
        var child = new SceneObject("child", panel);
        child.Rect.Size = new Vector2(100, 50);
        child.Rect.LocalPosition = new Vector3(50, 0, 0);
        // Doubling the panel turns the child's offset of 50 into 100, so its centre is at (640,
        // 960). Its size becomes 200 × 100, which puts the corner at (540, 910).
        panel.Rect.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(540, 910, 200, 100), child.Rect.ScreenRect);

        // The scale goes back to one first, so that the same expected rectangle now comes from the
        // canvas factor alone.
        panel.Rect.LocalScale = Vector3.One;
        // The factor is 1080 / 540 = 2, and 1920 / 960 gives 2 as well, so the test does not
        // depend on which side of the screen decides. The canvas still covers 1080 × 1920 pixels,
        // as the last assertion shows.
        canvas.Get<Canvas>()!.ReferenceResolution = new Vector2(540, 960);
        Assert.Equal(2f, canvas.Get<Canvas>()!.ScaleFactor, 4);
        AssertRect(new Rect(540, 910, 200, 100), child.Rect.ScreenRect);
        AssertRect(new Rect(0, 0, 1080, 1920), canvas.Rect.ScreenRect);
    }

    [Fact]
    public void Toast_box_starts_above_the_screen_and_its_texts_sit_at_the_top_and_bottom()
    {
        var box = new SceneObject("Box", canvas);
        box.Rect.AnchorMin = box.Rect.AnchorMax = new Vector2(0.5f, 1);
        box.Rect.Pivot = new Vector2(0.5f, 0);
        box.Rect.Size = new Vector2(500, 160);
        // Measured from the centre of the canvas, 960 up is the top edge of the screen. With its
        // pivot at the bottom, the box spans 1920 to 2080, just out of sight.
        box.Rect.LocalPosition = new Vector3(0, 1920 / 2, 0);
        var title = new SceneObject("Title", box);
        title.Rect.AnchorMin = title.Rect.AnchorMax = new Vector2(0.5f, 1);
        title.Rect.Pivot = new Vector2(0.5f, 1);
        title.Rect.Size = new Vector2(484, 60);
        // The parent's pivot is at its bottom edge, so 160 up is the top of the box. The title
        // hangs down from there, from 2080 to 2020.
        title.Rect.LocalPosition = new Vector3(0, 160, 0);
        var content = new SceneObject("Content", box);
        content.Rect.AnchorMin = content.Rect.AnchorMax = new Vector2(0.5f, 0);
        content.Rect.Pivot = new Vector2(0.5f, 0);
        // No position is set here: the default leaves the content's bottom edge on that of the
        // box, and x is 540 - 484 / 2 = 298.
        content.Rect.Size = new Vector2(484, 100);

        AssertRect(new Rect(290, 1920, 500, 160), box.Rect.ScreenRect);
        AssertRect(new Rect(298, 2020, 484, 60), title.Rect.ScreenRect);
        AssertRect(new Rect(298, 1920, 484, 100), content.Rect.ScreenRect);

        // The children are not touched; only the box moves, and its top goes from 2080 to 1900.
        box.Rect.LocalPosition -= new Vector3(0, 180, 0);
        Assert.Equal(1900f, box.Rect.ScreenRect.YMax, 3); // 20 below the top
    }

    [Fact]
    public void Main_camera_maps_the_top_of_the_screen_to_its_orthographic_size()
    {
        var world = Camera.Main.ScreenToWorldPoint(new Vector3(0, Screen.Height, 0));
        Assert.Equal(5f, world.Y, 4);
        // The half width follows from the half height and the shape of the screen: 5 * 1080 / 1920
        // = 2.8125, negative at the left edge.
        Assert.Equal(-5f * 1080 / 1920, world.X, 4);
        var back = Camera.Main.WorldToScreenPoint(world);
        Assert.Equal(1920f, back.Y, 3);
    }

    /// <summary>
    /// Compares each component within a thousandth of a pixel, because scaling and pivot sums in
    /// floats need not come out exact.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 1e-3 && Math.Abs(expected.Y - actual.Y) < 1e-3
            && Math.Abs(expected.Width - actual.Width) < 1e-3 && Math.Abs(expected.Height - actual.Height) < 1e-3,
            $"expected {expected}, got {actual}");
    }
}
