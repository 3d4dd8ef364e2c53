using Orvane.Server.Avatars;
using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.Server.Web;

/// <summary>
/// The web app the client shows in its web view: sign-in, leaderboards, clans, channels, profiles and
/// the avatar editor, plus the avatar images under the API base. Pages talk to the app only by
/// navigating to bridge addresses on this host ("/bridge/…", or a page address carrying "sdk_action").
/// </summary>
public sealed class WebApp
{
    public required IOrvaneStorage Storage { get; init; }
    public required IWebAppStore Store { get; init; }
    public required TokenService Tokens { get; init; }
    public required PlayerPresence Presence { get; init; }
    public required WebOptions Options { get; init; }
    public required string DefaultBoard { get; init; }
    public required ILogger Log { get; init; }
    /// <summary>Counts sign-in attempts per address and name ("name:…|address") and per address ("address:…").</summary>
    public required RateLimiter SignInLimiter { get; init; }
    public required RateLimiter SignInAddressLimiter { get; init; }
    public required RateLimiter PostLimiter { get; init; }
    public required string ApiBasePath { get; init; }

    /// <summary>Each board's order: a board that ranks the lowest first stores its scores negated.</summary>
    public required Hosting.BoardNames Boards { get; init; }

    /// <summary>Maps the pages at the root and the avatars under <paramref name="apiBasePath"/>.</summary>
    public static WebApp Map(WebApplication app, string apiBasePath, WebOptions? options = null)
    {
        options ??= new WebOptions();
        var services = app.Services;
        var serverOptions = services.GetRequiredService<OrvaneServerOptions>();
        var storage = services.GetRequiredService<IOrvaneStorage>();
        var web = new WebApp
        {
            Storage = storage,
            Store = OpenStore(serverOptions, storage),
            Tokens = services.GetRequiredService<TokenService>(),
            Presence = services.GetRequiredService<PlayerPresence>(),
            Options = options,
            DefaultBoard = serverOptions.DefaultLeaderboard,
            Boards = services.GetRequiredService<Hosting.BoardNames>(),
            ApiBasePath = apiBasePath,
            Log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvane.Server.Web"),
            SignInLimiter = new RateLimiter(options.SignInAttemptsPerMinute, TimeSpan.FromMinutes(1), serverOptions.Clock, "web_sign_in_name"),
            SignInAddressLimiter = new RateLimiter(options.SignInAttemptsPerAddressPerMinute, TimeSpan.FromMinutes(1), serverOptions.Clock, "web_sign_in_address"),
            PostLimiter = new RateLimiter(options.PostsPerMinute, TimeSpan.FromMinutes(1), serverOptions.Clock, "channel_posts"),
        };
        // Mapping runs once while the host starts, before it serves anything.
        web.Store.MigrateAsync().GetAwaiter().GetResult();

        AvatarEndpoints.Map(app.MapGroup(apiBasePath));
        SignInPageEndpoints.Map(app, web);
        BoardPageEndpoints.Map(app, web);
        ChannelPageEndpoints.Map(app, web);
        ProfilePageEndpoints.Map(app, web);
        BridgePageEndpoints.Map(app, web);
        return web;
    }

    private static IWebAppStore OpenStore(OrvaneServerOptions options, IOrvaneStorage storage)
    {
        if (storage is SqliteOrvaneStorage sqlite) return SqlWebAppStore.ForSqlite(sqlite.Path, options.Clock);
        if (options.Storage is null && storage.Kind == "postgres" && !string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            return SqlWebAppStore.ForPostgres(options.PostgresConnectionString, options.PostgresSchema, options.Clock);
        return new MemoryWebAppStore(options.Clock);
    }

    /// <summary>A page handler wrapped in <see cref="Guard"/>; its result is written to the response.</summary>
    public RequestDelegate Handle(Func<HttpContext, Task<IResult>> handler) => http => RespondAsync(http, handler);

    private async Task RespondAsync(HttpContext http, Func<HttpContext, Task<IResult>> handler)
    {
        IResult result = await Guard(http, () => handler(http));
        await result.ExecuteAsync(http);
    }

    /// <summary>
    /// Runs a page handler so that a failure shows a friendly page, never a trace; the log line names
    /// the path only, because page addresses carry tokens in their query.
    /// </summary>
    public async Task<IResult> Guard(HttpContext http, Func<Task<IResult>> handler)
    {
        try
        {
            return await handler();
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e)
        {
            // The database being down is no fault of the page: said as 503, which a proxy or a retry understands.
            bool unavailable = StorageFailure.IsUnavailable(e);
            Log.Log(unavailable ? LogLevel.Warning : LogLevel.Error, "[Orvane] Page {Path} failed: {Error}: {Message}",
                http.Request.Path.Value, e.GetType().Name, e.Message);
            var ctx = new PageContext { Path = http.Request.Path.Value ?? "/" };
            return WebRequests.Page(MessagePage.Render(ctx, "Something went wrong", "Please try again in a moment."), unavailable ? 503 : 500);
        }
    }
}
