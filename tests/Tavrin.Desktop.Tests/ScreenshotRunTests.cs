/*
 * Starts the desktop program as a separate process and judges it from outside, by its exit code,
 * its error output and the PNG it leaves. The screenshot runs need a display and check the
 * picture's size and colours. The bad-argument runs must end before a window opens, so they do not
 * ask for a display.
 */
using StbImageSharp;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

public class ScreenshotRunTests
{
    static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    [SkippableTheory]
    [InlineData(null, 540, 960)]
    [InlineData("360x640", 360, 640)]
    public void Screenshot_run_saves_a_png_of_the_window_size_with_a_drawn_scene(string? size, int width, int height)
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var dir = Directory.CreateTempSubdirectory("tavrin-shot");
        try
        {
            // The "nested" folder does not exist yet, so the program has to create it.
            var file = Path.Combine(dir.FullName, "nested", "sample.png");
            var args = new List<string> { "--scene", "sample", "--screenshot", file, "--frames", "10", "--offline" };
            // Without --size the window must come out at the default 540 by 960.
            if (size != null) args.AddRange(new[] { "--size", size });
            var run = DesktopProcess.Run(args.ToArray());

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.True(File.Exists(file), "no screenshot was written\n" + run.Output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((width, height), (image.Width, image.Height));
            // A window that opened but drew nothing would still give a PNG of the right size, so
            // the colours are counted too.
            Assert.True(DistinctColours(image.Data) > 8, "the screenshot is (nearly) a single flat colour");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static int DistinctColours(byte[] rgba)
    {
        // Red, green and blue are packed into one int per pixel; alpha is left out, so pixels that
        // differ only in alpha count once.
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length; i += 4)
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--screenshot x.jpg", "--screenshot wants a .png file")]
    public void Bad_arguments_stop_before_any_window_opens_with_exit_code_2(string args, string message)
    {
        var run = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains("usage:", run.Errors);
    }
}
