using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// The one native window: portrait, resizable, high-DPI aware, 4× multisampled so rounded shapes have soft edges
/// (unless GL runs in software, see <see cref="Multisampling"/>).
/// Reports the drawable size in pixels and whether the app should count as paused (minimised or unfocused).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Tavrin";
    bool open;
    bool everFocused;

    public DesktopWindow(int width, int height, bool paced, bool fitDisplay = false)
    {
        // Raylib crashes when its X11 start fails, so the display is tried first and a missing one is told plainly;
        // the probe's connection is held until the window is up.
        if (DisplayProbe.Problem(out var probe) is { } problem)
            throw new InvalidOperationException($"the window cannot open: {problem}; run under xvfb-run for a virtual display");
        using var _ = probe;
        Multisampled = Multisampling.WantedHere(DisplayProbe.OffersHardwareGl(probe));
        // Raylib's info lines (GL driver, texture ids) are noise in our log; warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Flags(paced, Multisampled));
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display? run under xvfb-run)");
        open = true;
        // A window destroyed from outside closes the game as a window manager's close does, not by Xlib's exit.
        WindowLossGuard.Install();
        Raylib.SetWindowMinSize(270, 480);
        if (fitDisplay) FitDisplay(width, height);
        // Escape belongs to the game (back), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.Install();
        // A screenshot run steps frames as fast as it can; a played run is held at 60 frames a second.
        Raylib.SetTargetFPS(paced ? 60 : 0);
    }

    // The display's size is known only once the window is open: a window that would run off it is made smaller and centred.
    static void FitDisplay(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (displayWidth, displayHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowFit.Fit(width, height, displayWidth, displayHeight);
        if ((w, h) == (width, height)) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((displayWidth - w) / 2, (displayHeight - h) / 2);
    }

    /// <summary>True when the window asked for 4× multisampling (see <see cref="Multisampling"/>).</summary>
    public bool Multisampled { get; }

    public static ConfigFlags Flags(bool paced, bool multisampled) =>
        ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0) | (paced ? ConfigFlags.VSyncHint : 0);

    /// <summary>The flags a window opened now on this display gets (the benchmarks open their bare window with the same).</summary>
    public static ConfigFlags ChooseFlags(bool paced) => Flags(paced, Multisampling.WantedHere(DisplayProbe.OffersHardwareGl()));

    /// <summary>Drawable size in pixels (larger than the window's logical size on high-DPI screens).</summary>
    public (int Width, int Height) PixelSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Pixels per window unit; 1 on ordinary screens. Taken as drawable size over window size, the very ratio by
    /// which Raylib scales drawing and mouse positions.
    /// </summary>
    public Vector2 DpiScale
    {
        get
        {
            var (sw, sh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var (rw, rh) = PixelSize;
            return sw > 0 && sh > 0 && rw > 0 && rh > 0 ? new Vector2((float)rw / sw, (float)rh / sh) : Vector2.One;
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose() || WindowLossGuard.WindowLost;

    /// <summary>
    /// Minimised, or focus lost after it was once had: a window that never got focus (a virtual display
    /// without a window manager) is not treated as paused.
    /// </summary>
    public bool IsInBackground
    {
        get
        {
            if (Raylib.IsWindowMinimized()) return true;
            var focused = Raylib.IsWindowFocused();
            if (focused) everFocused = true;
            return everFocused && !focused;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
