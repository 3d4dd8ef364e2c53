using Orvane;
using Orvane.Server;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The Orvane backend the game talks to: by default our own server, hosted in this process on a free
/// loopback port with its SQLite file in the user's data folder; with --server, an external one.
/// The embedded server starts on a background thread beside the window, so the first frame does not wait
/// for it: <see cref="BackendReadiness"/> reads "connecting" until it answers, and only then are the library's
/// API base, publishable key and the reachability rule pointed at it (on the main thread, at the start of a
/// frame), and work waiting with <see cref="BackendReadiness.WhenReady"/> runs. When the embedded server cannot
/// run (an unusable data folder, a database it cannot open) the game still starts, with online features off and
/// one line that says why.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "server.db";

    readonly Task<OrvaneServerHost>? starting;
    readonly string? databasePath;
    readonly object gate = new();
    bool applied;
    bool disposed;
    string apiBase;
    string? offlineReason;

    EmbeddedBackend(Task<OrvaneServerHost>? starting, string? databasePath, string apiBase, string? offlineReason = null)
    {
        this.starting = starting;
        this.databasePath = databasePath;
        this.apiBase = apiBase;
        this.offlineReason = offlineReason;
    }

    /// <summary>The backend's API base; empty while the embedded server starts and when online features are off.</summary>
    public string ApiBaseUrl => apiBase;

    /// <summary>Why online features are off (the line that was logged), or null when a backend is in use or starting.</summary>
    public string? OfflineReason => offlineReason;

    /// <summary>True when the server runs (or is starting) inside this process.</summary>
    public bool IsEmbedded => starting != null && offlineReason == null;

    /// <summary>
    /// Starts the embedded server in the background (returning at once), or points the library at the external
    /// server of --server right away. Call before the engine exists (the desktop does, while its window opens) or
    /// on the main thread.
    /// </summary>
    /// <param name="dataFolderProblem">Why the data folder cannot be used (<see cref="DataFolderCheck"/>), or null.</param>
    public static EmbeddedBackend Start(DesktopOptions options, string? dataFolderProblem = null)
    {
        if (options.ServerUrl is { } external)
        {
            if (dataFolderProblem != null)
                Log.Warning("The sign-in and unsent scores are not kept after the game closes: " + dataFolderProblem);
            PointLibraryAt(external);
            BackendReadiness.MarkReady();
            return new EmbeddedBackend(null, null, external);
        }
        if (dataFolderProblem != null)
            return Offline("Online features are off: " + dataFolderProblem + "; set " + AppPaths.DataVariable + " to a folder you can write to");

        BackendReadiness.MarkConnecting();
        var databasePath = Path.Combine(AppPaths.DataDirectory, DatabaseFileName);
        var starting = Task.Run(() => OrvaneServerHost.StartAsync(new OrvaneServerOptions { Port = 0, SqlitePath = databasePath }));
        var backend = new EmbeddedBackend(starting, databasePath, "");
        starting.ContinueWith(_ => MainThreadDispatcher.Post(backend.ApplyStart), TaskScheduler.Default);
        return backend;
    }

    /// <summary>
    /// Waits (up to <paramref name="timeout"/>) until the embedded server answers or fails and applies the outcome
    /// now, on the calling main thread. For runs that must not show the screen before the backend (screenshots).
    /// True when the backend is ready.
    /// </summary>
    public bool WaitUntilAnswered(TimeSpan timeout)
    {
        if (starting != null)
        {
            try { starting.Wait(timeout); }
            catch (AggregateException) { /* reported by ApplyStart */ }
            if (starting.IsCompleted) ApplyStart();
        }
        return BackendReadiness.IsReady;
    }

    void ApplyStart()
    {
        lock (gate)
        {
            if (applied || disposed || starting is not { IsCompleted: true }) return;
            applied = true;
        }
        if (starting.IsCompletedSuccessfully)
        {
            var host = starting.Result;
            apiBase = host.ApiBaseUrl;
            PointLibraryAt(host.ApiBaseUrl);
            Log.Info("[Orvane] Embedded server listening on " + host.BaseAddress);
            BackendReadiness.MarkReady();
            StartupMemoryReturn.Schedule(StartupMemoryReturn.DefaultDelay);
            return;
        }
        // Free play needs no server, so a database that will not open must not keep the game from starting.
        var failure = starting.Exception?.GetBaseException().Message ?? "cancelled";
        offlineReason = $"Online features are off: the embedded server could not start with its database {databasePath} ({OneLine(failure)})";
        GoOffline(offlineReason);
    }

    static EmbeddedBackend Offline(string reason)
    {
        GoOffline(reason);
        return new EmbeddedBackend(null, null, "", reason);
    }

    static void GoOffline(string reason)
    {
        Log.Warning(reason);
        // Calls fail at once instead of waiting on a server that is not there; scores go to the offline cache.
        Network.ForceOffline = true;
        BackendReadiness.MarkFailed(reason);
    }

    static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');

    /// <summary>Makes every call of the library go to <paramref name="apiBase"/>.</summary>
    internal static void PointLibraryAt(string apiBase)
    {
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = apiBase;
        // The front end's own addresses (sign-up, avatars, web app pages) go to the same server.
        string origin = OriginOf(apiBase);
        OrvaneSettings.DefaultAPIHost = origin;
        OrvaneSettings.WebAppHost = origin;
        // The embedded server registers the built-in anonymous key; an app with a key of its own keeps it.
        if (string.IsNullOrEmpty(OrvaneSettings.staticSettings.PublishableKey))
            OrvaneSettings.staticSettings.PublishableKey = OrvaneServerOptions.DefaultAnonymousPublishableKey;
        // A backend on loopback is reachable even when the machine has no network.
        Network.BackendHost = new Uri(apiBase).Host;
    }

    /// <summary>The server's address without the API path: "http://127.0.0.1:5080/api/v1" gives "http://127.0.0.1:5080".</summary>
    internal static string OriginOf(string apiBase)
    {
        string trimmed = apiBase.TrimEnd('/');
        if (trimmed.EndsWith(OrvaneServerHost.ApiBasePath, StringComparison.Ordinal))
            return trimmed[..^OrvaneServerHost.ApiBasePath.Length];
        return new Uri(trimmed).GetLeftPart(UriPartial.Authority);
    }

    public void Dispose()
    {
        bool reported;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            reported = applied;
        }
        if (starting == null) return;
        OrvaneServerHost host;
        // A server still starting is let finish, then stopped: nothing is left half open.
        try { host = starting.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            if (!reported) Log.Warning("[Orvane] The embedded server could not start: " + OneLine(e.Message));
            return;
        }
        try { Task.Run(host.StopAsync).GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("[Orvane] The embedded server did not stop cleanly: " + e.Message); }
    }
}
