using System.Diagnostics;
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The running desktop app: the window, the engine wired to the Raylib renderer, audio device and input, and the
/// frame loop. A screenshot run steps frames at exactly 1/60 s as fast as it can (in real time with --realtime),
/// saves the frame and stops.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const float ScreenshotFrameTime = 1f / 60f;
    // A longer hitch (a debugger stop, a dragged window) advances game time by this much at most.
    const float MaxFrameTime = 0.25f;
    // How often a still screen is drawn anyway.
    const double StillRefreshSeconds = 1.0;

    readonly DesktopOptions options;
    readonly DesktopWindow window;
    readonly FontCache fonts;
    readonly RaylibRenderer renderer;
    readonly IAudioDevice audio;
    readonly RaylibInputFeed inputFeed = new();
    int appliedTargetFps = -1;

    public Engine Engine { get; }

    DesktopHost(DesktopOptions options, DesktopWindow window, Engine? engine, FontCache? fonts)
    {
        this.options = options;
        this.window = window;
        this.fonts = fonts ?? new FontCache();
        GraphicsFacts.Publish();
        if (window.Multisampled && Multisampling.IsSoftwareRenderer(DeviceInfo.GraphicsDeviceName))
            Log.Warning($"4x multisampling is on with the software renderer {DeviceInfo.GraphicsDeviceName}, which makes every frame slow; {Multisampling.SettingVariable}=0 turns it off");
        DesktopWebViews.Install();
        var (w, h) = window.PixelSize;
        Engine = engine ?? new Engine(w, h);
        Engine.SetScreenSize(w, h);
        renderer = new RaylibRenderer(this.fonts);
        Engine.Renderer = renderer;
        audio = RaylibAudioDevice.Open();
        Engine.AudioDevice = audio;
    }

    /// <summary>Opens the window for <paramref name="options"/> (see <see cref="DesktopWindow"/>).</summary>
    public static DesktopWindow OpenWindow(DesktopOptions options) =>
        new(options.Width, options.Height, paced: options.IsLive, fitDisplay: !options.SizeGiven);

    /// <summary>
    /// The audio device and <paramref name="engine"/> (a fresh one when null) drawing into <paramref name="window"/>
    /// with <paramref name="fonts"/> (a fresh cache when null). The host owns them from now on: they are closed with
    /// the host, the window at once when this fails.
    /// </summary>
    public static DesktopHost Open(DesktopOptions options, DesktopWindow window, Engine? engine = null, FontCache? fonts = null)
    {
        try { return new DesktopHost(options, window, engine, fonts); }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the window is closed, the game quits, or the screenshot is saved. Returns the exit code.</summary>
    public int Run()
    {
        var frames = 0;
        // A live run draws a frame only when its picture changed (or a redraw was asked for) and otherwise just
        // keeps time, input and routines going; a screenshot run draws every frame.
        Engine.DrawOnlyWhenChanged = options.IsLive;
        var clock = Stopwatch.StartNew();
        var previousStart = 0.0;
        var lastDrawnAt = 0.0;
        while (!window.CloseRequested && !Engine.QuitRequested)
        {
            frames++;
            var frameStart = clock.Elapsed.TotalSeconds;
            var (w, h) = window.PixelSize;
            var dpi = window.DpiScale;
            Engine.SetScreenSize(w, h);
            if (dpi != renderer.Dpi) Engine.RequestRedraw();
            renderer.Dpi = dpi;
            if (options.IsLive)
            {
                FollowForeground();
                ApplyTargetFrameRate();
                inputFeed.Feed(Engine.Input, h, dpi);
                // Raylib tells nothing of a window uncovered after being hidden, so a still picture is drawn anew now and then.
                if (frameStart - lastDrawnAt >= StillRefreshSeconds) Engine.RequestRedraw();
            }

            var delta = !options.IsLive ? ScreenshotFrameTime : (float)Math.Clamp(frameStart - previousStart, 0, MaxFrameTime);
            previousStart = frameStart;
            Engine.Step(delta);
            var drawn = Engine.LastFrameRendered;
            // A paused frame builds no picture: the last one is drawn again when asked (focus back, the refresh).
            if (!drawn && (Engine.TakeRedrawRequest() || (options.IsScreenshotRun && frames >= options.Frames)))
            {
                renderer.Render(Engine.LastDrawList);
                drawn = true;
            }
            if (drawn)
            {
                lastDrawnAt = frameStart;
                if (options.IsScreenshotRun && frames >= options.Frames)
                {
                    ScreenshotWriter.SaveCurrentFrame(options.ScreenshotPath!);
                    Raylib.EndDrawing();
                    Log.Info($"screenshot of frame {frames} saved to {Path.GetFullPath(options.ScreenshotPath!)}");
                    return 0;
                }
                // Shows the frame, takes the window's events and holds the frame rate.
                Raylib.EndDrawing();
                if (frames == 1) Log.Info($"first frame shown {Stopwatch.GetElapsedTime(Program.Started).TotalSeconds:F2} s after the program started");
            }
            else
            {
                Raylib.PollInputEvents();
                WaitForNextFrame(clock, frameStart);
            }
            renderer.EndFrame();
        }
        WindowLossGuard.LogIfLost();
        return 0;
    }

    /// <summary>An undrawn frame sleeps out the rest of its time at the target rate (60 a second when unlimited).</summary>
    void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        var target = Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : 60;
        var left = frameStart + 1.0 / target - clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    void FollowForeground()
    {
        var background = window.IsInBackground;
        if (background == Engine.IsPaused) return;
        // Held keys and touches would otherwise stay down while nobody is looking.
        if (background) Engine.Input.CancelAll();
        Engine.SetPaused(background);
        Engine.RequestRedraw();
    }

    void ApplyTargetFrameRate()
    {
        var target = Math.Max(0, Engine.TargetFrameRate);
        if (target == appliedTargetFps) return;
        Raylib.SetTargetFPS(target);
        appliedTargetFps = target;
    }

    public void Dispose()
    {
        Engine.Dispose();
        // After the engine, whose web views close their pages as they are destroyed.
        DesktopWebViews.Shutdown();
        renderer.Dispose();
        (audio as IDisposable)?.Dispose();
        fonts.Dispose();
        window.Dispose();
    }
}
