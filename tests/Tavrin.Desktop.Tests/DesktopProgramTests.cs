using StbImageSharp;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

[Collection(RealWindowCollection.Name)]
public class DesktopProgramTests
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
            var file = Path.Combine(dir.FullName, "nested", "sample.png");
            var args = new List<string> { "--scene", "sample", "--screenshot", file, "--frames", "10", "--offline" };
            if (size != null) args.AddRange(new[] { "--size", size });
            var run = DesktopProcess.Run(args.ToArray());

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.True(File.Exists(file), "no screenshot was written\n" + run.Output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.True(DistinctColours(image.Data) > 8, "the screenshot is (nearly) a single flat colour");
            if (size == null) CheckSampleLayers(image);
            // The runtime's start and the window's opening take time; a start-up line saying 0.00 s measured nothing.
            var shown = System.Text.RegularExpressions.Regex.Match(run.Output, @"first frame shown (\d+\.\d\d) s after the program started");
            Assert.True(shown.Success, "no start-up line\n" + run.Output);
            Assert.True(double.Parse(shown.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, shown.Value);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void Mouse_clicks_in_the_real_window_press_the_sample_s_button_and_play_its_sounds()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var xdotool = Requires.FindOnPath("xdotool");
        Requires.That(xdotool != null, "xdotool");
        var file = Path.Combine(Path.GetTempPath(), $"tavrin-click-{Guid.NewGuid():N}.png");
        // A sound configuration with only a null device: the clicks' sounds go through the real audio device
        // without a sound card.
        var alsa = Path.Combine(Path.GetTempPath(), $"tavrin-null-{Guid.NewGuid():N}.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        // Up to a minute of real-time frames; the test stops the program once it has seen both clicks.
        using var program = DesktopProcess.Start(new[] { "--scene", "sample", "--screenshot", file, "--frames", "3600", "--realtime" },
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsa });
        try
        {
            // Raylib moves the window to the middle of the screen while it starts; the graphics line comes after that.
            Assert.True(program.WaitForOutput("graphics:", TimeSpan.FromSeconds(30)), "the window did not start:\n" + program.OutputSoFar);
            var window = DesktopProcess.Tool(xdotool!, "search", "--sync", "--pid", program.Id.ToString()).Split('\n')[0].Trim();
            for (var i = 1; i <= 2; i++)
            {
                // The button's centre on the 540 × 960 sample, in window coordinates (top-left origin).
                DesktopProcess.Tool(xdotool!, "mousemove", "--window", window, "270", "850");
                // Held until the program has seen it: Raylib reports the button's state once a frame, so a press
                // and release within one (slow) frame would never reach the button.
                DesktopProcess.Tool(xdotool!, "mousedown", "1");
                Assert.True(program.WaitForOutput($"Play held ({i})", TimeSpan.FromSeconds(10)),
                    $"press {i} did not reach the button:\n{program.OutputSoFar}");
                DesktopProcess.Tool(xdotool!, "mouseup", "1");
                Assert.True(program.WaitForOutput($"Play pressed ({i})", TimeSpan.FromSeconds(10)),
                    $"click {i} was not seen by the button:\n{program.OutputSoFar}");
            }
            DesktopProcess.Tool("kill", "-TERM", program.Id.ToString());
            var run = program.WaitForExit();
            // Read once the program has ended: a third press seen at any time would be in it.
            Assert.DoesNotContain("Play pressed (3)", run.Output);
            Assert.Contains("sound: audio device open", run.Output);
            Assert.DoesNotContain("failed", run.Errors);
        }
        finally
        {
            File.Delete(file);
            File.Delete(alsa);
        }
    }

    // Points of the sample screen at 540 × 960 (top-left origin, as stored in the file).
    static void CheckSampleLayers(ImageResult image)
    {
        (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
            Math.Abs(a.R - b.R) <= 30 && Math.Abs(a.G - b.G) <= 30 && Math.Abs(a.B - b.B) <= 30;

        Assert.True(Near(At(5, 5), (250, 248, 239)), $"background {At(5, 5)}");
        // The picture decoded from PNG bytes: teal near its top.
        Assert.True(Near(At(90, 200), (64, 170, 190)), $"picture {At(90, 200)}");
        // The overlay canvas's toast lies over the board's last row: dark, not the yellow tile below it.
        Assert.True(At(100, 742).R < 90, $"overlay {At(100, 742)}");
        // The button's rounded body, and the page showing through its rounded corner.
        Assert.True(Near(At(150, 850), (246, 124, 95)), $"button {At(150, 850)}");
        Assert.True(Near(At(123, 811), (250, 248, 239)), $"button corner {At(123, 811)}");
    }

    static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length; i += 4)
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    [SkippableFact]
    public void A_data_folder_that_is_a_file_still_starts_the_game_with_one_line_saying_why()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var dir = Directory.CreateTempSubdirectory("tavrin-datafile");
        try
        {
            var dataPath = Path.Combine(dir.FullName, "data");
            File.WriteAllText(dataPath, "not a folder");
            var shot = Path.Combine(dir.FullName, "shot.png");
            using var program = DesktopProcess.Start(new[] { "--screenshot", shot, "--frames", "5" },
                new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = dataPath, ["TAVRIN_LOG_FILE"] = null });
            var run = program.WaitForExit();

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.True(File.Exists(shot));
            var all = run.Output + "\n" + run.Errors;
            Assert.Single(all.Split('\n'), l => l.Contains("Online features are off: the data folder " + dataPath + " is a file, not a folder"));
            Assert.DoesNotContain("   at ", all);
            Assert.DoesNotContain("log file", all);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "the display \":4711\" cannot be reached")]
    public void Without_a_reachable_display_the_program_says_so_and_exits_with_1(string? display, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 displays are a Linux matter");
        using var program = DesktopProcess.Start(new[] { "--screenshot", Path.Combine(Path.GetTempPath(), "never.png") },
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        var run = program.WaitForExit();
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--screenshot x.jpg", "--screenshot wants a .png file")]
    [InlineData("--scene nowhere", "unknown scene \"nowhere\"")]
    public void Bad_arguments_stop_before_any_window_opens_with_exit_code_2(string args, string message)
    {
        var run = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains("usage:", run.Errors);
    }
}
