namespace Tavrin.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_play_the_sample_scene_in_a_portrait_window()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal(("sample", 540, 960, false, false), (o.Scene, o.Width, o.Height, o.IsScreenshotRun, o.Offline));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(new[] { "--scene", "play", "--screenshot", "docs/a.png", "--frames", "3", "--size", "600x800", "--offline" });
        Assert.Equal(("play", "docs/a.png", 3, 600, 800, true), (o.Scene, o.ScreenshotPath, o.Frames, o.Width, o.Height, o.Offline));
    }

    [Theory]
    [InlineData("--frames 0 --screenshot a.png", "at least 1")]
    [InlineData("--frames -3 --screenshot a.png", "at least 1")]
    [InlineData("--frames 2", "only goes with --screenshot")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--realtime", "only goes with --screenshot")]
    public void Faulty_arguments_are_refused_with_a_reason(string args, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message);
    }
}
