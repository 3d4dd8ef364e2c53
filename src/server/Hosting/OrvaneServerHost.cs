using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orvane.Server.Features;
using Orvane.Server.Hosting;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server;

/// <summary>
/// One running Orvane service: the REST API under "/api/v1" and the web app. The stand-alone program and
/// the desktop app (in-process, on a free loopback port) both start it through <see cref="StartAsync"/>.
/// </summary>
public sealed class OrvaneServerHost : IAsyncDisposable
{
    public const string ApiBasePath = "/api/v1";

    private readonly WebApplication app;
    private readonly bool ownsStorage;
    private bool stopped;

    private OrvaneServerHost(WebApplication app, IOrvaneStorage storage, bool ownsStorage, Uri baseAddress, int schemaVersion)
    {
        this.app = app;
        Storage = storage;
        this.ownsStorage = ownsStorage;
        BaseAddress = baseAddress;
        SchemaVersion = schemaVersion;
    }

    /// <summary>The database's schema step once the server's own steps were applied.</summary>
    public int SchemaVersion { get; }

    /// <summary>The bound address, such as http://127.0.0.1:43117/ (always ends in "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The API base the client is configured with, such as http://127.0.0.1:43117/api/v1 (no trailing "/").</summary>
    public string ApiBaseUrl => BaseAddress.ToString().TrimEnd('/') + ApiBasePath;

    public IOrvaneStorage Storage { get; }
    public IServiceProvider Services => app.Services;
    public TokenService Tokens => app.Services.GetRequiredService<TokenService>();

    public static async Task<OrvaneServerHost> StartAsync(OrvaneServerOptions options, CancellationToken cancel = default)
    {
        if (options.VerifiedBoards.FirstOrDefault(options.LowestFirstBoards.Contains) is { } both)
            throw new ArgumentException("The board " + both + " ranks the lowest score first, so it cannot be verified (a replay's score only grows).");
        var (storage, owns, keyRing) = OpenStorage(options);
        try
        {
            await storage.MigrateAsync(cancel);
            int schemaVersion = await storage.GetSchemaVersionAsync(cancel);
            await storage.RegisterAppAsync(options.AnonymousPublishableKey, "Anonymous apps", cancel);
            foreach (var key in options.PublishableKeys) await storage.RegisterAppAsync(key, "Configured app", cancel);
            if (options.Seed && options.ComputerPlayersBoard is { } botBoard) await storage.SeedIfEmptyAsync(botBoard, ComputerPlayers.Make(), cancel);

            // Only what the service uses, also because it runs inside the game: no configuration sources (it reads
            // none; its settings come from its options), so no watcher of the program's folder for settings files and
            // no thread for it, and of Kestrel the core that serves plain HTTP (TLS ends at a proxy in front of the
            // stand-alone server; the embedded one is on loopback), without the HTTPS and QUIC stacks.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(OrvaneServerHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                Args = [],
            });
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            builder.Services.AddLogging();
            ServerLog.AddConsole(builder.Logging, options.LogFormat);
            builder.Logging.SetMinimumLevel(options.VerboseLogging ? LogLevel.Information : LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // A failure to start reaches the caller of StartAsync, which reports it in its own words; the generic
            // host would print it once more with a stack trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Parse(options.ListenAddress), options.Port);
                if (options.MetricsPort is int metricsPort) k.Listen(IPAddress.Parse(options.ListenAddress), metricsPort);
                k.AddServerHeader = false;
                // Bodies are capped at 64 KiB by the endpoints themselves, with a proper error; this is the backstop.
                k.Limits.MaxRequestBodySize = 1024 * 1024;
            });

            // The host's own logging exists only once it is built; a console log for the start is made only if the
            // secret's reading has something to say (its thread and services are otherwise not worth having).
            ILoggerFactory? startLog = null;
            byte[] secret;
            try
            {
                secret = await TokenSecretSource.GetAsync(options, storage, keyRing,
                    () => (startLog ??= LoggerFactory.Create(b => ServerLog.AddConsole(b, options.LogFormat))).CreateLogger("Orvane.Server"), cancel);
            }
            finally { startLog?.Dispose(); }

            var services = builder.Services;
            services.AddSingleton<IHostLifetime, OwnerControlledLifetime>();
            services.AddSingleton(options);
            services.AddSingleton(storage);
            services.AddSingleton(options.Clock);
            services.AddSingleton(new TokenService(secret, options.TokenLifetime, options.Clock));
            services.AddSingleton(new Features.Matches.MatchTickets(secret, options.MatchLifetime, options.Clock));
            services.AddSingleton(new VerifiedBoards(options.VerifiedBoards));
            services.AddSingleton(new RateLimiter(options.RateLimitPerMinute, TimeSpan.FromMinutes(1), options.Clock, "player_calls"));
            services.AddSingleton(new SignUpLimiter(new RateLimiter(options.SignUpsPerAddressPerHour, TimeSpan.FromHours(1), options.Clock, "sign_ups")));
            services.AddSingleton<PlayerPresence>();
            services.AddSingleton<PublicAddress>();
            services.AddSingleton<Readiness>();
            if (options.MetricsPort != null) MetricsExport.AddServices(services);
            if (options.AccessLog) services.AddSingleton(_ => new AccessLog(Console.Out, options.LogFormat));
            services.AddSingleton(new BoardNames(options.DefaultLeaderboard, new Dictionary<string, double>(options.MaxScores), options.DefaultMaxScore,
                new HashSet<string>(options.LowestFirstBoards, StringComparer.Ordinal)));

            var app = builder.Build();
            try
            {
                // First, so everything after it (limits, logs, the pages' scheme) sees the client and not the proxy.
                if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedClient.Options(options.TrustedProxies));
                if (options.MetricsPort is int scrapePort) MetricsExport.Use(app, scrapePort);
                if (options.AccessLog) app.UseMiddleware<AccessLogMiddleware>();
                app.UseMiddleware<ErrorEnvelopeMiddleware>();
                app.UseMiddleware<HostHeaderGate>();
                app.UseMiddleware<NulCharacterGate>();
                app.UseMiddleware<PublishableKeyGate>();
                // Mapping already makes services (the presence flusher) and opens the web app's store.
                ServerFeatures.Map(app);
                await app.StartAsync(cancel);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
            var address = PublicAddress.ServiceAddress(options, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses);
            return new OrvaneServerHost(app, storage, owns, new Uri(address.TrimEnd('/') + "/"), schemaVersion);
        }
        catch
        {
            if (owns) await storage.DisposeAsync();
            throw;
        }
    }

    /// <summary>The storage the options name (the caller's own, PostgreSQL or SQLite) and where its key ring is.</summary>
    internal static (IOrvaneStorage Storage, bool Owns, string KeyRing) OpenStorage(OrvaneServerOptions options)
    {
        string dataDir = Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath ?? SqliteOrvaneStorage.DefaultPath))!;
        string keyRing = options.KeyRingDirectory ?? Path.Combine(dataDir, "keys");
        if (options.Storage != null) return (options.Storage, false, keyRing);
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            return (OpenPostgres(options), true, keyRing);
        return (new SqliteOrvaneStorage(options.SqlitePath ?? SqliteOrvaneStorage.DefaultPath, options.Clock, options.SqliteSynchronous), true, keyRing);
    }

    // Kept out of the method above so a SQLite server never loads the PostgreSQL driver.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IOrvaneStorage OpenPostgres(OrvaneServerOptions options) =>
        new PostgresOrvaneStorage(options.PostgresConnectionString!, options.PostgresSchema, options.Clock);

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsStorage) await Storage.DisposeAsync();
    }

    public Task WaitForShutdownAsync(CancellationToken cancel) => app.WaitForShutdownAsync(cancel);

    public ValueTask DisposeAsync() => new(StopAsync());
}
