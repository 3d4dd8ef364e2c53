/*
 * Turns environment variables and command-line arguments into one options object, starts the
 * server host with it and keeps the process alive until a stop signal arrives. Main calls
 * ParseArguments first, and the parsing helpers refuse bad values with an ArgumentException, so
 * such input ends the run before a host is started. One cancellation source ties the signals to
 * both the start and the wait after it, so a stop request works in either phase.
 */
using System.Runtime.InteropServices;
using Orvane.Server.Hosting;
using Orvane.Server.Storage;

namespace Orvane.Server;

/// <summary>
/// The stand-alone service: "dotnet run --project src/server [--port N] [--db PATH] [--postgres CONNSTRING]".
/// Environment: ORVANE_PORT, ORVANE_DB, ORVANE_POSTGRES, ORVANE_TOKEN_SECRET, ORVANE_RATE_LIMIT,
/// ORVANE_SIGNUP_LIMIT, ORVANE_PUBLIC_URL, ORVANE_POSTGRES_SCHEMA, ORVANE_KEY_RING, ORVANE_SQLITE_SYNC. Exit codes: 0 stopped, 1 could not start, 2 bad arguments.
/// </summary>
public static class Program
{
    /// <summary>
    /// Applies when neither ORVANE_PORT nor --port gives a port.
    /// </summary>
    public const int DefaultPort = 5780;

    public static async Task<int> Main(string[] args)
    {
        OrvaneServerOptions options;
        try
        {
            options = ParseArguments(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("[Orvane] " + e.Message);
            Console.Error.WriteLine("usage: Orvane.Server [--port N] [--listen ADDRESS] [--public-url URL] [--db PATH] [--postgres CONNSTRING] " +
                "[--postgres-schema NAME] [--key-ring DIR] [--sqlite-sync full|normal] [--rate-limit N] [--signup-limit N] [--max-score BOARD=N] [--no-seed] [--quiet]");
            return 2;
        }
        // Declared before the signal registrations and the host, so it is disposed after them: a
        // handler can still cancel it while the host shuts down.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM (a service manager's stop) end the wait below, so the host stops cleanly.
        void Stop(PosixSignalContext context) { context.Cancel = true; stop.Cancel(); }
        // Registered before the host starts, so a signal during a slow start cancels StartAsync
        // and the process exits with 0. Setting Cancel in the handler suppresses the default
        // termination, which also keeps a second Ctrl+C from cutting the host's disposal short.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        OrvaneServerHost host;
        try
        {
            // A cancellation that did not come from the stop signal fails the filter below and is
            // reported as a failed start, with exit code 1.
            host = await OrvaneServerHost.StartAsync(options, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            // One line that names the problem and the option to change; a trace helps nobody who runs the server.
            Console.Error.WriteLine("[Orvane] " + StartupFailure.Describe(e, options));
            return 1;
        }
        // Disposal runs when Main returns, so after the "stopping" line is printed and before the
        // exit code reaches the caller.
        await using var _ = host;
        Console.WriteLine("[Orvane] Server listening on " + host.BaseAddress.ToString().TrimEnd('/')
            + " (API base " + host.ApiBaseUrl + ", storage " + host.Storage.Kind + ")");
        // The delay can only end by cancellation, so the exception is the normal way out of the
        // wait.
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Console.WriteLine("[Orvane] Server stopping");
        return 0;
    }

    /// <summary>
    /// Environment values are applied first and arguments overwrite them: ORVANE_PORT=6000 with
    /// "--port 7000" gives 7000. A malformed environment value still throws, even when an argument
    /// would have replaced it. The lookup is passed in, so a caller can supply settings without
    /// touching the process environment.
    /// </summary>
    public static OrvaneServerOptions ParseArguments(string[] args, Func<string, string?> env)
    {
        // No entity-token verifier: the local one takes any text as an account key, which only suits tests and
        // the game's embedded server. A deployment with a partner service hosts the server with its own.
        var options = new OrvaneServerOptions { Port = DefaultPort, VerboseLogging = true, EntityTokenVerifier = null };
        // Here and below, an empty variable counts as unset and leaves the default in place.
        if (env("ORVANE_PORT") is { Length: > 0 } p) options.Port = ParsePort(p);
        if (env("ORVANE_DB") is { Length: > 0 } db) options.SqlitePath = db;
        if (env("ORVANE_POSTGRES") is { Length: > 0 } pg) options.PostgresConnectionString = pg;
        if (env("ORVANE_TOKEN_SECRET") is { Length: > 0 } secret) options.TokenSecret = secret;
        if (env("ORVANE_RATE_LIMIT") is { Length: > 0 } rl) options.RateLimitPerMinute = ParseCount(rl, "rate limit");
        if (env("ORVANE_SIGNUP_LIMIT") is { Length: > 0 } sl) options.SignUpsPerAddressPerHour = ParseCount(sl, "sign-up limit");
        if (env("ORVANE_PUBLIC_URL") is { Length: > 0 } url) options.PublicBaseAddress = ParsePublicUrl(url);
        if (env("ORVANE_POSTGRES_SCHEMA") is { Length: > 0 } schema) options.PostgresSchema = schema;
        if (env("ORVANE_KEY_RING") is { Length: > 0 } ring) options.KeyRingDirectory = ring;
        if (env("ORVANE_SQLITE_SYNC") is { Length: > 0 } sync) options.SqliteSynchronous = ParseSync(sync);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes it: "--port 7000" at
            // index 0 reads index 1 and continues at 2. When no value follows, i has not moved and
            // the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--port": options.Port = ParsePort(Next()); break;
                case "--listen": options.ListenAddress = Next(); break;
                case "--db": options.SqlitePath = Next(); break;
                case "--postgres": options.PostgresConnectionString = Next(); break;
                case "--postgres-schema": options.PostgresSchema = Next(); break;
                case "--key-ring": options.KeyRingDirectory = Next(); break;
                case "--sqlite-sync": options.SqliteSynchronous = ParseSync(Next()); break;
                case "--rate-limit": options.RateLimitPerMinute = ParseCount(Next(), "rate limit"); break;
                case "--signup-limit": options.SignUpsPerAddressPerHour = ParseCount(Next(), "sign-up limit"); break;
                case "--public-url": options.PublicBaseAddress = ParsePublicUrl(Next()); break;
                case "--max-score":
                    var (board, max) = ParseMaxScore(Next());
                    // The option may be repeated, once per board; for the same board the last
                    // value wins.
                    options.MaxScores[board] = max;
                    break;
                case "--no-seed": options.Seed = false; break;
                case "--quiet": options.VerboseLogging = false; break;
                default: throw new ArgumentException("Unknown argument " + args[i] + ".");
            }
        }
        // Checked only after both sources are read, so the order of --listen and --public-url does
        // not matter.
        if (!System.Net.IPAddress.TryParse(options.ListenAddress, out var listen))
            throw new ArgumentException("The listen address must be an IP address.");
        // Reached from elsewhere, the server cannot know its own name; the addresses it hands out need it.
        if (!System.Net.IPAddress.IsLoopback(listen) && options.PublicBaseAddress == null)
            throw new ArgumentException("Listening on " + options.ListenAddress + " needs --public-url (or ORVANE_PUBLIC_URL), the address clients reach this server at.");
        return options;
    }

    /// <summary>
    /// Lower-cased first, so "FULL" is accepted too.
    /// </summary>
    private static SqliteSync ParseSync(string text) => text.ToLowerInvariant() switch
    {
        "full" => SqliteSync.Full,
        "normal" => SqliteSync.Normal,
        _ => throw new ArgumentException("The SQLite sync is full or normal."),
    };

    private static Uri ParsePublicUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.AbsolutePath == "/"
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo)
            ? uri
            : throw new ArgumentException("The public URL must be an http or https address without a path, such as https://game.example.com.");

    /// <summary>
    /// Splits at the last "=", so a board name may contain one: "a=b=5" gives board "a=b" and 5. A
    /// missing "=" (index -1) and an empty name (index 0) are both refused. The invariant culture
    /// makes "1.5" read the same on every machine.
    /// </summary>
    private static (string Board, double Max) ParseMaxScore(string text)
    {
        int at = text.LastIndexOf('=');
        if (at > 0 && double.TryParse(text[(at + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture,
                out double max) && double.IsFinite(max) && max >= 0)
            return (text[..at], max);
        throw new ArgumentException("--max-score takes BOARD=N, such as Tavrin.bestScores=1000000.");
    }

    /// <summary>
    /// 70000 fails the range check and a number too big for an int fails the parse; both give the
    /// same message.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, out int port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException("A port is 0 to 65535.");

    /// <summary>
    /// Zero passes, "-1" and "1.5" do not; the second parameter only names the setting in the
    /// message.
    /// </summary>
    private static int ParseCount(string text, string what) =>
        int.TryParse(text, out int n) && n >= 0 ? n : throw new ArgumentException("The " + what + " must be a whole number, 0 or more.");
}
