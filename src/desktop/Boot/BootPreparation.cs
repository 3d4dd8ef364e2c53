using System.Runtime;
using System.Runtime.InteropServices;
using Orvane;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The start-up work that needs no window, done on a thread of its own while the main thread opens the window, so
/// the two waits overlap. It ends with the engine and the first scene built, which the main thread takes over
/// (<see cref="Engine"/>) once the window is up.
/// Nothing is written to the data folder, and nothing logged, before the folder is known to be usable and ours;
/// the main thread waits with <see cref="Wait"/> before its own first log line.
/// </summary>
public sealed class BootPreparation : IDisposable
{
    readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<IDisposable> signalHandlers = new();
    DataFolderLock? folderLock;
    bool disposed;

    BootPreparation(DesktopOptions options)
    {
        // A thread of its own rather than the pool's: the main thread does not wait for the pool to start.
        var thread = new Thread(() =>
        {
            try
            {
                Prepare(options);
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }) { Name = "Tavrin start-up", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts the work in the background and returns at once.</summary>
    public static BootPreparation Start(DesktopOptions options) => new(options);

    /// <summary>True when another running game holds the data folder (<see cref="AlreadyRunningScreen"/>); then nothing else was started.</summary>
    public bool AlreadyRunning { get; private set; }

    /// <summary>The backend the game talks to, or null for a scene that needs none (and when <see cref="AlreadyRunning"/>).</summary>
    public EmbeddedBackend? Backend { get; private set; }

    /// <summary>The engine with the scene of the options loaded, at the window's asked size; null when <see cref="AlreadyRunning"/>.</summary>
    public Engine? Engine { get; private set; }

    /// <summary>The renderer's fonts, with the atlases of the first frame's text rasterised; null when <see cref="AlreadyRunning"/>.</summary>
    public FontCache? Fonts { get; private set; }

    void Prepare(DesktopOptions options)
    {
        // Background collections go on; what is left out is a blocking full collection the runtime starts on its
        // own, tens of milliseconds without a frame (seen in bursts of replies). Collections asked for still run.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        // Every call the library makes reports the game's version; it is the one the build was given.
        AppInfo.Version = Program.BuildVersion(typeof(Program).Assembly);
        // Ctrl+C in the terminal and SIGTERM (logging out, a kill) close the game like its window's close button, so
        // the window and the embedded server are shut down in order. A signal that comes while the game starts is
        // acted on in its first frame.
        static void Quit(PosixSignalContext context) { context.Cancel = true; MainThreadDispatcher.Post(() => Engine.Current.RequestQuit()); }
        lock (signalHandlers)
        {
            if (disposed) return;
            signalHandlers.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit));
            signalHandlers.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit));
        }
        SceneCatalog.RegisterAll();

        var dataFolderProblem = DataFolderCheck.Problem(AppPaths.DataDirectory);
        // Held for the whole run: a second game writing the same folder would lose this one's preferences.
        folderLock = dataFolderProblem == null ? DataFolderLock.TryAcquire(AppPaths.DataDirectory) : null;
        if (dataFolderProblem == null && folderLock == null)
        {
            AlreadyRunning = true;
            AlreadyRunningScreen.KeepOutOfDataFolder();
            return;
        }
        if (dataFolderProblem != null)
        {
            // Nothing can be kept: preferences live in memory and the log goes to the console only, so the
            // one line about it is all the player sees of it.
            Log.FilePath = null;
            Preferences.Use(PreferenceStore.InMemory());
        }
        // The first log line comes from the main thread once the window is up; the file and the console are opened now.
        Log.Prepare();
        // The sample screen is the engine's own showcase and needs no backend. The embedded server starts
        // beside the window rather than before it; the game reads BackendReadiness until it answers.
        if (options.Scene != SampleScene.Name) Backend = EmbeddedBackend.Start(options, dataFolderProblem);
        FontResolver.Prefetch(FontResolver.BuiltInFont);
        _ = DateTimeOffset.Now;
        // A screenshot run counts its frames from a connected game (a plain one steps them faster than the server
        // starts): it waits, so the picture shows the game as a player sees it once connected.
        if (options.IsScreenshotRun) Backend?.WaitUntilAnswered(TimeSpan.FromSeconds(30));

        // After the backend's state is marked, so the scene reads "connecting" from its first line.
        var engine = new Engine(options.Width, options.Height);
        // Once the server answers, the player gets an identity from the first start, whichever scene runs.
        if (Backend != null) BackendReadiness.WhenReady(() => _ = Orvane.OrvaneClientAPI.Controller);
        engine.LoadScene(options.Scene);
        if (options.Page is { } page) StartPage.OpenWhenSignedUp(page);
        // The glyph atlases the first frame's text needs, rasterised now; the first frame only uploads them. Labels
        // still empty count too: the first frame gives the menu's labels their text ("Connecting…").
        var fonts = new FontCache();
        foreach (var command in engine.BuildDrawList(includeEmptyLabels: true).Commands)
            if (command.Kind == DrawKind.Text) fonts.Prepare(command.FontName ?? FontResolver.BuiltInFont, command.FontSize);
        Fonts = fonts;
        Engine = engine;
    }

    /// <summary>Waits until the work is done; a failure in it is thrown here, as it was thrown there.</summary>
    public void Wait() => done.Task.GetAwaiter().GetResult();

    /// <summary>
    /// Stops the embedded server (a start still under way is let finish first), frees the data folder and gives
    /// the signals back to their default handling.
    /// </summary>
    public void Dispose()
    {
        lock (signalHandlers)
        {
            if (disposed) return;
            disposed = true;
        }
        try { done.Task.Wait(); }
        catch (AggregateException) { /* reported by Wait, or the program is ending on another failure */ }
        Backend?.Dispose();
        folderLock?.Dispose();
        foreach (var handler in signalHandlers) handler.Dispose();
    }
}
