using System.Diagnostics;
using System.Numerics;

namespace Valto;

/// <summary>
/// The Valto frame loop and the world it runs: scene objects, routines, value animations, input, screen,
/// sound output and the renderer hook. One engine is current per process (<see cref="Current"/>); the static
/// facades (<see cref="Clock"/>, <see cref="Screen"/>, <see cref="Input"/>, <see cref="App"/>) read it.
/// The desktop drives it with real frame times; tests create it headless and call <see cref="Step"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? current;

    /// <summary>The running engine; set when an engine is created, cleared when it is disposed.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException(
        "No Valto engine is running; create one first (Engine.CreateHeadless() in tests).");

    /// <summary>True while an engine exists.</summary>
    public static bool HasCurrent => current is not null;

    /// <summary>The running engine or null; for code that may run on any thread or before an engine exists.</summary>
    public static Engine? CurrentOrNull => Volatile.Read(ref current);

    // Time
    /// <summary>The game seconds of this frame: 0 while paused, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>The real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>The game seconds passed since the engine was made.</summary>
    public double GameTime { get; private set; }
    /// <summary>The real seconds passed since the engine was made, counted frame by frame.</summary>
    public double RealTime { get; private set; }
    /// <summary>The number of frames run so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>How fast game time runs against real time; 0 stops it.</summary>
    public float TimeScale { get; set; } = 1f;

    // Application
    /// <summary>The frame rate the game asks its host for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Whether paused frames still run updates, routines and drawing.</summary>
    public bool RunInBackground { get; set; }
    /// <summary>Whether the app is paused.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Whether the game asked to end; the host's loop stops then.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Whether the engine was disposed.</summary>
    public bool IsDisposed { get; private set; }

    // Screen
    /// <summary>The screen's width in pixels.</summary>
    public int ScreenWidth { get; private set; }
    /// <summary>The screen's height in pixels.</summary>
    public int ScreenHeight { get; private set; }
    Rect? safeArea;
    /// <summary>
    /// The part of the screen free of notches and system bars, in pixels (origin bottom left); the whole screen unless
    /// set.
    /// </summary>
    public Rect SafeArea => safeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Touches and keys of the current frame; the desktop and tests feed it.</summary>
    public InputState Input { get; } = new();

    /// <summary>The camera through which screen points become world points.</summary>
    public Camera MainCamera { get; }

    /// <summary>Draws the frame; null headless.</summary>
    public IRenderer? Renderer
    {
        get => renderer;
        set
        {
            // A new renderer has shown nothing yet, so its first frame draws even if the list is unchanged.
            if (!ReferenceEquals(renderer, value)) drawnChanges.Forget();
            renderer = value;
        }
    }

    IRenderer? renderer;

    /// <summary>
    /// When true, a frame calls the renderer only if it would look different from the last one drawn (see
    /// <see cref="DrawListChanges"/>) or a redraw was asked for with <see cref="RequestRedraw"/>; the desktop sets
    /// it so a still screen costs next to nothing. Off by default: every frame renders.
    /// </summary>
    public bool DrawOnlyWhenChanged { get; set; }

    /// <summary>True when the last frame called the renderer.</summary>
    public bool LastFrameRendered { get; private set; }

    readonly DrawListChanges drawnChanges = new();
    int redrawRequested;

    IAudioDevice audioDevice = new NullAudioDevice();

    /// <summary>Where sound sources play; a <see cref="NullAudioDevice"/> headless or when there is no sound card.</summary>
    public IAudioDevice AudioDevice
    {
        get => audioDevice;
        set => audioDevice = value ?? new NullAudioDevice();
    }

    /// <summary>The draw list built by the last frame (empty until a frame has run with a renderer, or <see cref="BuildDrawList"/> is called).</summary>
    public DrawList LastDrawList { get; } = new();

    /// <summary>The colour behind every canvas.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The name of the scene loaded last; "" before any.</summary>
    public string ActiveSceneName { get; private set; } = "";

    internal readonly SceneWorld World;
    internal readonly RoutineRunner Routines;
    internal readonly TweenRunner Tweens;
    internal readonly UiSystem Ui;
    bool inFrame;
    long frameStartedAt;
    TimeSpan gameUpdateTime;

    /// <summary>
    /// Real time since the current frame began, collector pauses and other threads' stops included; zero between
    /// frames. Work that may spread over frames reads it to leave a frame that has already run long.
    /// </summary>
    public TimeSpan TimeInFrame => inFrame ? Stopwatch.GetElapsedTime(frameStartedAt) : TimeSpan.Zero;

    /// <summary>
    /// The part of <see cref="TimeInFrame"/> the game's own work took so far: button clicks and component updates,
    /// collector pauses during them left out (those count as the frame's, not the game's). Work spread over frames
    /// subtracts it, so that a game with heavy updates is not left with nothing of the rest of its frame.
    /// </summary>
    public TimeSpan GameUpdateTimeInFrame => inFrame ? gameUpdateTime : TimeSpan.Zero;

    /// <summary>
    /// An engine with a screen of that size; it becomes <see cref="Current"/>, and an engine still current before it is
    /// disposed.
    /// </summary>
    public Engine(int screenWidth = 1080, int screenHeight = 1920)
    {
        if (current is { IsDisposed: false } previous) previous.Dispose();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        MainCamera = new Camera(this);
        World = new SceneWorld(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        current = this;
        MainThreadDispatcher.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>An engine without window, renderer or sound card, for tests and tools.</summary>
    public static Engine CreateHeadless(int screenWidth = 1080, int screenHeight = 1920) => new(screenWidth, screenHeight);

    /// <summary>
    /// Runs one frame: input, main-thread work, button clicks, component updates, routines, value animations,
    /// end-of-frame destruction, layout and rendering. While paused game time stands still; if
    /// <see cref="RunInBackground"/> is off, a paused frame only runs main-thread work.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(Engine));
        if (inFrame) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        current = this;
        MainThreadDispatcher.MainThreadId = Environment.CurrentManagedThreadId;
        frameStartedAt = Stopwatch.GetTimestamp();
        gameUpdateTime = TimeSpan.Zero;
        inFrame = true;
        try
        {
            FrameCount++;
            LastFrameRendered = false;
            UnscaledDeltaTime = deltaSeconds;
            RealTime += deltaSeconds;
            DeltaTime = IsPaused ? 0f : deltaSeconds * Math.Max(0f, TimeScale);
            GameTime += DeltaTime;

            if (IsPaused && !RunInBackground)
            {
                MainThreadDispatcher.RunPending();
                return;
            }

            Input.BeginFrame(FrameCount);
            MainThreadDispatcher.RunPending();
            var updatesStarted = Stopwatch.GetTimestamp();
            var pausedBefore = GC.GetTotalPauseDuration();
            Ui.DispatchPointerEvents();
            World.UpdateComponents();
            gameUpdateTime = Stopwatch.GetElapsedTime(updatesStarted) - (GC.GetTotalPauseDuration() - pausedBefore);
            Routines.AdvanceAll();
            Tweens.AdvanceAll();
            World.DestroyPending();
            Ui.RunLayout();
            if (renderer is { } active)
            {
                Ui.BuildDrawList(LastDrawList);
                var redraw = TakeRedrawRequest();
                if (!DrawOnlyWhenChanged || redraw || drawnChanges.Differs(LastDrawList))
                {
                    drawnChanges.Remember(LastDrawList);
                    LastFrameRendered = true;
                    try { active.Render(LastDrawList); }
                    catch (Exception e)
                    {
                        // What is on screen is not this list: the next frame tries again rather than keep a broken one.
                        drawnChanges.Forget();
                        Log.Error("rendering failed: " + e);
                    }
                }
            }
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>
    /// Makes the next frame draw even if its draw list is unchanged: for what changes on screen outside the draw
    /// list (a web view's new page frame, a window that was uncovered). Safe to call from any thread.
    /// </summary>
    public void RequestRedraw() => Volatile.Write(ref redrawRequested, 1);

    /// <summary>Whether a redraw was asked for since the last call; clears the request. For hosts that draw paused frames themselves.</summary>
    public bool TakeRedrawRequest() => Interlocked.Exchange(ref redrawRequested, 0) != 0;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames of <paramref name="deltaSeconds"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / deltaSeconds - 1e-4);
        StepFrames(Math.Max(frames, 0), deltaSeconds);
    }

    /// <summary>
    /// The application lost or regained the foreground (window minimised or unfocused; tests call it directly).
    /// Every live component hears <see cref="Component.OnPauseChanged"/> at once.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        World.NotifyPause(paused);
    }

    /// <summary>
    /// Sets the screen's size in pixels (the desktop: the window's); layout follows in the next frame.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    /// <summary>Sets the safe area in pixels (bottom-left origin); null means the whole screen.</summary>
    public void SetSafeArea(Rect? area) => safeArea = area;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Destroys every root object that is not kept across scene changes, then builds the scene registered under
    /// <paramref name="name"/> (see <see cref="Scenes"/>). An unknown name leaves an empty scene and logs an error.
    /// </summary>
    public void LoadScene(string name)
    {
        World.UnloadScene();
        ActiveSceneName = name;
        var builder = Scenes.Find(name);
        if (builder is null)
        {
            Log.Error($"no scene is registered under the name \"{name}\"");
            return;
        }
        try { builder(); }
        catch (Exception e) { Log.Error($"building scene \"{name}\" failed: " + e); }
    }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => World.Roots;

    /// <summary>The first live component of type T anywhere (visible objects first, then hidden ones when asked).</summary>
    public T? Find<T>(bool includeHidden = false) where T : class => World.Find<T>(includeHidden);

    /// <summary>Every live component of type T, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class => World.FindAll<T>(includeHidden);

    /// <summary>The first live object with this name, searching depth-first from the roots.</summary>
    public SceneObject? FindObject(string name) => World.FindObject(name);

    /// <summary>
    /// Lays out and builds this frame's draw list now (tests and tools; the frame does it when a renderer is set).
    /// With <paramref name="includeEmptyLabels"/> shown labels without text are listed too, with their empty text:
    /// the fonts a frame soon to come may need, before a first frame gives the labels their text.
    /// </summary>
    public DrawList BuildDrawList(bool includeEmptyLabels = false)
    {
        Ui.RunLayout();
        Ui.BuildDrawList(LastDrawList, includeEmptyLabels);
        return LastDrawList;
    }

    /// <summary>The topmost touch-taking graphic under a screen pixel (bottom-left origin), or null.</summary>
    public Graphic? HitTest(Vector2 screenPixel) => Ui.HitTest(screenPixel);

    /// <summary>Destroys every object and stops being <see cref="Current"/>.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        World.DestroyEverything();
        IsDisposed = true;
        if (ReferenceEquals(current, this)) current = null;
    }
}
