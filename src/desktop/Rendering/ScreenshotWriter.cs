using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>Saves what has been drawn into the current frame as a PNG.</summary>
public static class ScreenshotWriter
{
    /// <summary>Call between BeginDrawing and EndDrawing, after the frame's last draw: the back buffer is read before it is shown.</summary>
    public static void SaveCurrentFrame(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Pending batched draws must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width == 0 || image.Height == 0) throw new IOException("the frame could not be read back from the GPU");
            if (!Raylib.ExportImage(image, full)) throw new IOException($"the screenshot could not be written to \"{full}\"");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
