/*
 * Draws the same title panel every frame until the window is asked to close or a screenshot run
 * has drawn enough frames; either way it returns 0.
 */
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>Opens the window and the audio device, runs frames until the window closes or a screenshot is taken.</summary>
public static class DesktopRunner
{
    public const float ScreenshotFrameTime = 1f / 60f;

    public static int Run(DesktopOptions options)
    {
        using var window = new DesktopWindow(options.Width, options.Height, paced: !options.IsScreenshotRun);
        GraphicsFacts.Publish();
        // Declared after the window so it is disposed first: unloading font textures needs the GL
        // context that closing the window destroys.
        using var fonts = new FontCache();
        using var audio = RaylibAudioOutput.Open();
        var frame = 0;
        while (!window.CloseRequested)
        {
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(250, 248, 239, 255));
            var (w, h) = window.PixelSize;
            Draw2D.FillRect(new Rectangle(40, 120, w - 80, 200), 24, new Color(187, 173, 160, 255));
            Draw2D.DrawText(fonts, "Arial.ttf", "Tavrin", 64, new Rectangle(40, 120, w - 80, 200), HorizontalAlign.Center, VerticalAlign.Middle, new Color(119, 110, 101, 255));
            // The count is already 1 on the first pass, so Frames = 3 saves the third frame and 0
            // saves the first.
            if (options.IsScreenshotRun && frame >= options.Frames)
            {
                // Saved before EndDrawing swaps the buffers.
                ScreenshotWriter.SaveCurrentFrame(options.ScreenshotPath!);
                Raylib.EndDrawing();
                Valto.Log.Info($"screenshot saved to {Path.GetFullPath(options.ScreenshotPath!)}");
                return 0;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }
}
