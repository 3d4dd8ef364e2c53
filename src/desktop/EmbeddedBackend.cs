using Orvane;
using Orvane.Server;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The Orvane backend the game talks to: by default our own server, hosted in this process on a free
/// loopback port with its SQLite file in the user's data folder; with --server, an external one.
/// Either way the library's API base, publishable key and the reachability rule are pointed at it.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "server.db";

    private readonly OrvaneServerHost? host;

    private EmbeddedBackend(OrvaneServerHost? host, string apiBase)
    {
        this.host = host;
        ApiBaseUrl = apiBase;
    }

    public string ApiBaseUrl { get; }

    /// <summary>True when the server runs inside this process.</summary>
    public bool IsEmbedded => host != null;

    public static EmbeddedBackend Start(DesktopOptions options)
    {
        OrvaneServerHost? host = null;
        var apiBase = options.ServerUrl;
        if (apiBase == null)
        {
            var databasePath = Path.Combine(AppPaths.DataDirectory, DatabaseFileName);
            host = Task.Run(() => OrvaneServerHost.StartAsync(new OrvaneServerOptions { Port = 0, SqlitePath = databasePath }))
                .GetAwaiter().GetResult();
            apiBase = host.ApiBaseUrl;
            Log.Info("[Orvane] Embedded server listening on " + host.BaseAddress);
        }
        PointLibraryAt(apiBase);
        return new EmbeddedBackend(host, apiBase);
    }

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
