using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The start-up work that the first frame does not need from the main thread, done on another core while the
/// window opens (most of that time goes to the X server and the GL driver): the data folder's check and lock, the
/// embedded server's start, the font lookup and the time zone the log's first line would otherwise load.
/// Nothing is written to the data folder, and nothing logged, before the folder is known to be usable and ours;
/// the main thread waits with <see cref="Wait"/> before its own first log line.
/// </summary>
public sealed class BootPreparation : IDisposable
{
    readonly Task work;
    DataFolderLock? folderLock;
    bool disposed;

    BootPreparation(DesktopOptions options) => work = Task.Run(() => Prepare(options));

    /// <summary>Starts the work in the background and returns at once.</summary>
    public static BootPreparation Start(DesktopOptions options) => new(options);

    /// <summary>True when another running game holds the data folder (<see cref="AlreadyRunningScreen"/>); then nothing else was started.</summary>
    public bool AlreadyRunning { get; private set; }

    /// <summary>The backend the game talks to, or null for a scene that needs none (and when <see cref="AlreadyRunning"/>).</summary>
    public EmbeddedBackend? Backend { get; private set; }

    void Prepare(DesktopOptions options)
    {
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
        // The sample screen is the engine's own showcase and needs no backend. The embedded server starts
        // beside the window rather than before it; the game reads BackendReadiness until it answers.
        if (options.Scene != SampleScene.Name) Backend = EmbeddedBackend.Start(options, dataFolderProblem);
        FontResolver.Prefetch(FontResolver.BuiltInFont);
        _ = DateTimeOffset.Now;
    }

    /// <summary>Waits until the work is done; a failure in it is thrown here, as it was thrown there.</summary>
    public void Wait() => work.GetAwaiter().GetResult();

    /// <summary>Stops the embedded server (a start still under way is let finish first) and frees the data folder.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { work.Wait(); }
        catch (AggregateException) { /* reported by Wait, or the program is ending on another failure */ }
        Backend?.Dispose();
        folderLock?.Dispose();
    }
}
