using Orvane;
using Orvane.Server;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The Orvane backend the game talks to: by default our own server, hosted in this process on a free
/// loopback port with its SQLite file in the user's data folder; with --server, an external one.
/// Either way the library's API base, publishable key and the reachability rule are pointed at it. When the
/// embedded server cannot run (an unusable data folder, a database it cannot open) the game still starts, with
/// online features off and one line that says why.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "server.db";

    private readonly OrvaneServerHost? host;

    private EmbeddedBackend(OrvaneServerHost? host, string apiBase, string? offlineReason = null)
    {
        this.host = host;
        ApiBaseUrl = apiBase;
        OfflineReason = offlineReason;
    }

    /// <summary>The backend's API base; empty when online features are off.</summary>
    public string ApiBaseUrl { get; }

    /// <summary>Why online features are off (the line that was logged), or null when a backend is in use.</summary>
    public string? OfflineReason { get; }

    /// <summary>True when the server runs inside this process.</summary>
    public bool IsEmbedded => host != null;

    /// <param name="dataFolderProblem">Why the data folder cannot be used (<see cref="DataFolderCheck"/>), or null.</param>
    public static EmbeddedBackend Start(DesktopOptions options, string? dataFolderProblem = null)
    {
        OrvaneServerHost? host = null;
        var apiBase = options.ServerUrl;
        if (apiBase == null)
        {
            if (dataFolderProblem != null)
                return Offline("Online features are off: " + dataFolderProblem + "; set " + AppPaths.DataVariable + " to a folder you can write to");
            var databasePath = Path.Combine(AppPaths.DataDirectory, DatabaseFileName);
            try
            {
                host = Task.Run(() => OrvaneServerHost.StartAsync(new OrvaneServerOptions { Port = 0, SqlitePath = databasePath }))
                    .GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Free play needs no server, so a database that will not open must not keep the game from starting.
                return Offline($"Online features are off: the embedded server could not start with its database {databasePath} ({OneLine(e.Message)})");
            }
            apiBase = host.ApiBaseUrl;
            Log.Info("[Orvane] Embedded server listening on " + host.BaseAddress);
        }
        else if (dataFolderProblem != null)
        {
            Log.Warning("The sign-in and unsent scores are not kept after the game closes: " + dataFolderProblem);
        }
        PointLibraryAt(apiBase);
        return new EmbeddedBackend(host, apiBase);
    }

    private static EmbeddedBackend Offline(string reason)
    {
        Log.Warning(reason);
        // Calls fail at once instead of waiting on a server that is not there; scores go to the offline cache.
        Network.ForceOffline = true;
        return new EmbeddedBackend(null, "", reason);
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');

    /// <summary>Makes every call of the library go to <paramref name="apiBase"/>.</summary>
    internal static void PointLibraryAt(string apiBase)
    {
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = apiBase;
        // The embedded server registers the built-in anonymous key; an app with a key of its own keeps it.
        if (string.IsNullOrEmpty(OrvaneSettings.staticSettings.PublishableKey))
            OrvaneSettings.staticSettings.PublishableKey = OrvaneServerOptions.DefaultAnonymousPublishableKey;
        // A backend on loopback is reachable even when the machine has no network.
        Network.BackendHost = new Uri(apiBase).Host;
    }

    public void Dispose()
    {
        if (host == null) return;
        try { Task.Run(host.StopAsync).GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("[Orvane] The embedded server did not stop cleanly: " + e.Message); }
    }
}
