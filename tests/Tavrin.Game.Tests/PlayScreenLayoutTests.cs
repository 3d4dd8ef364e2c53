using Valto;

namespace Tavrin.Game.Tests;

/// <summary>The play screen's parts stay whole and apart on windows of any shape.</summary>
public class PlayScreenLayoutTests
{
    [Theory]
    [InlineData(540, 960)]   // the default portrait window
    [InlineData(360, 640)]
    [InlineData(540, 700)]   // a portrait window on a short laptop screen
    [InlineData(800, 600)]   // a window resized to landscape
    [InlineData(400, 960)]   // narrower than a phone
    [InlineData(1080, 2400)] // a tall phone
    public void Status_bar_card_board_and_hint_are_on_screen_and_do_not_overlap(int width, int height)
    {
        using var engine = Engine.CreateHeadless(width, height);
        engine.AudioDevice = new NullAudioDevice();
        var board = PlayScreen.Build();
        engine.Step(1f / 60f);
        var root = board.Object.Root;
        var parts = new[] { "StatusBar", "PlayerCard", "Board", "Hint" }
            .Select(name => (name, rect: (root.FindDescendant(name) ?? throw new InvalidOperationException(name)).Rect.ScreenRect))
            .ToArray();

        const float slack = 0.5f;
        foreach (var (name, r) in parts)
            Assert.True(r.XMin >= -slack && r.YMin >= -slack && r.XMax <= width + slack && r.YMax <= height + slack,
                $"{name} {r} leaves the {width}x{height} screen");
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                var overlap = ra.XMin < rb.XMax - slack && rb.XMin < ra.XMax - slack && ra.YMin < rb.YMax - slack && rb.YMin < ra.YMax - slack;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} on {width}x{height}");
            }
    }
}
