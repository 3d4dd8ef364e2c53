namespace Tavrin.Desktop;

/// <summary>
/// The first window's size on the display it opens on: the portrait size asked for, scaled down (keeping its shape)
/// when it would not fit the display with room for a title bar and a panel, as on a 1366 × 768 laptop screen.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left above and below the window for the window manager's title bar and panels.</summary>
    public const int Room = 48;

    public static (int Width, int Height) Fit(int width, int height, int displayWidth, int displayHeight)
    {
        // A display of unknown size leaves the window as asked.
        if (displayWidth <= 0 || displayHeight <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min((double)(displayHeight - Room) / height, (double)(displayWidth - Room) / width));
        if (scale >= 1.0 || scale <= 0) return (width, height);
        return ((int)Math.Floor(width * scale), (int)Math.Floor(height * scale));
    }
}
