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

    readonly DesktopOptions options;
    readonly DesktopWindow window;
    readonly FontCache fonts = new();
    readonly RaylibRenderer renderer;
    readonly IAudioDevice audio;
    int appliedTargetFps = -1;

    public Engine Engine { get; }

    DesktopHost(DesktopOptions options)
    {
        this.options = options;
        window = new DesktopWindow(options.Width, options.Height, paced: options.IsLive);
        GraphicsFacts.Publish();
        DesktopWebViews.Install();
        var (w, h) = window.PixelSize;
        Engine = new Engine(w, h);
        renderer = new RaylibRenderer(fonts);
        Engine.Renderer = renderer;
        audio = RaylibAudioDevice.Open();
        Engine.AudioDevice = audio;
    }

    /// <summary>Opens the window, the audio device and a fresh engine that draws into the window.</summary>
    public static DesktopHost Open(DesktopOptions options) => new(options);

    /// <summary>Runs frames until the window is closed, the game quits, or the screenshot is saved. Returns the exit code.</summary>
    public int Run()
    {
        var frames = 0;
        while (!window.CloseRequested && !Engine.QuitRequested)
        {
            frames++;
            var (w, h) = window.PixelSize;
            var dpi = window.DpiScale;
            Engine.SetScreenSize(w, h);
            renderer.Dpi = dpi;
            if (options.IsLive)
            {
                FollowForeground();
                ApplyTargetFrameRate();
                RaylibInputFeed.Feed(Engine.Input, h, dpi);
            }

            Raylib.BeginDrawing();
            var delta = !options.IsLive ? ScreenshotFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            Engine.Step(delta);
            // A paused frame draws nothing new: show the last picture again rather than a blank window.
            if (renderer.LastRenderedFrame != Engine.FrameCount) renderer.Render(Engine.LastDrawList);
            if (options.IsScreenshotRun && frames >= options.Frames)
            {
                ScreenshotWriter.SaveCurrentFrame(options.ScreenshotPath!);
                Raylib.EndDrawing();
                Log.Info($"screenshot of frame {frames} saved to {Path.GetFullPath(options.ScreenshotPath!)}");
                return 0;
            }
            Raylib.EndDrawing();
            renderer.EndFrame();
            if (frames == 1) Log.Info($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after start");
        }
        return 0;
    }

    void FollowForeground()
    {
        var background = window.IsInBackground;
        if (background == Engine.IsPaused) return;
        // Held keys and touches would otherwise stay down while nobody is looking.
        if (background) Engine.Input.CancelAll();
        Engine.SetPaused(background);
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
