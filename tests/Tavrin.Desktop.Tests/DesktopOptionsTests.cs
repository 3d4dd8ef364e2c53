/*
 * Checks how DesktopOptions.Parse turns a command line into options: the defaults for an empty
 * one, a full set of options, and argument lists refused with an ArgumentException whose message
 * names the reason. The tests call Parse directly and start no process.
 */
namespace Tavrin.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_play_the_game_in_a_portrait_window_on_the_embedded_server()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal(("play", 540, 960, false, false, null), (o.Scene, o.Width, o.Height, o.IsScreenshotRun, o.Offline, o.ServerUrl));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(new[] { "--scene", "play", "--screenshot", "docs/a.png", "--frames", "3", "--size", "600x800", "--offline", "--server", "http://127.0.0.1:5080/api/v1/" });
        Assert.Equal(("play", "docs/a.png", 3, 600, 800, true), (o.Scene, o.ScreenshotPath, o.Frames, o.Width, o.Height, o.Offline));
        // The slash at the end of the given address is dropped, so a path such as
        // "/signup/anonymous" can be appended without doubling it.
        Assert.Equal("http://127.0.0.1:5080/api/v1", o.ServerUrl);
    }

    [Theory]
    [InlineData("--frames 0 --screenshot a.png", "at least 1")]
    [InlineData("--frames -3 --screenshot a.png", "at least 1")]
    [InlineData("--frames 2", "only goes with --screenshot")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--realtime", "only goes with --screenshot")]
    [InlineData("--server ftp://host/api", "http or https")]
    [InlineData("--server api/v1", "http or https")]
    public void Faulty_arguments_are_refused_with_a_reason(string args, string reason)
    {
        // Splitting at each space turns "--scene" into a single element with no value after it; a
        // case here cannot hold a value containing a space.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message);
    }
}
