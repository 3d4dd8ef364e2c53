using System.Runtime.InteropServices;
using Orvane.Server.Hosting;
using Orvane.Server.Storage;

namespace Orvane.Server;

/// <summary>
/// The stand-alone service, "orvane-server" (also "dotnet run --project src/server"): runs the server, or one of the
/// operator's commands (migrate, backup, apps add). <see cref="Usage"/> lists every option and its environment
/// variable. Exit codes: 0 stopped (or the command succeeded), 1 could not start (or the command failed), 2 bad arguments.
/// </summary>
public static class Program
{
    /// <summary>
    /// Applies when neither ORVANE_PORT nor --port gives a port.
    /// </summary>
    public const int DefaultPort = 5780;

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.Write(Usage.Text);
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.WriteLine(Usage.CommandName + " " + Usage.Version);
            return 0;
        }
        ServerCommand command;
        try
        {
            var notes = new List<string>();
            command = ServerCommand.Parse(args, Environment.GetEnvironmentVariable, notes.Add);
            foreach (var note in notes) Console.WriteLine(ServerLog.Line(command.Options.LogFormat, "[Orvane] " + note, "Warning"));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("[Orvane] " + e.Message);
            Console.Error.WriteLine(Usage.Short);
            return 2;
        }
        if (command.Kind != ServerCommandKind.Serve) return await command.RunAsync(Console.Out, Console.Error);
        var options = command.Options;
        void Say(string line) => Console.WriteLine(ServerLog.Line(options.LogFormat, line));

        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM (a service manager's stop) end the wait below, so the host stops cleanly.
        void Stop(PosixSignalContext context) { context.Cancel = true; stop.Cancel(); }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        OrvaneServerHost host;
        try
        {
            host = await OrvaneServerHost.StartAsync(options, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            // One line that names the problem and the option to change; a trace helps nobody who runs the server.
            Console.Error.WriteLine(ServerLog.Line(options.LogFormat, "[Orvane] " + StartupFailure.Describe(e, options), "Error"));
            return 1;
        }
        await using var _ = host;
        Say("[Orvane] " + Usage.CommandName + " " + Usage.Version + ", schema version " + host.SchemaVersion);
        Say("[Orvane] Server listening on " + host.BaseAddress.ToString().TrimEnd('/')
            + " (API base " + host.ApiBaseUrl + ", storage " + host.Storage.Kind + ")");
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Say("[Orvane] Server stopping");
        return 0;
    }

    /// <summary>The options of the server command (no command word), from its arguments and the environment.</summary>
    /// <param name="note">Told, in one line, about a choice made between two settings that were both given.</param>
    public static OrvaneServerOptions ParseArguments(string[] args, Func<string, string?> env, Action<string>? note = null)
    {
        // No entity-token verifier: the local one takes any text as an account key, which only suits tests and
        // the game's embedded server. A deployment with a partner service hosts the server with its own.
        var options = new OrvaneServerOptions { Port = DefaultPort, VerboseLogging = true, EntityTokenVerifier = null };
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
        if (env("ORVANE_TRUSTED_PROXY") is { Length: > 0 } proxies)
            foreach (var proxy in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                options.TrustedProxies.Add(ParseProxy(proxy));
        if (env("ORVANE_LOG_FORMAT") is { Length: > 0 } format) options.LogFormat = ParseLogFormat(format);
        if (env("ORVANE_METRICS_PORT") is { Length: > 0 } mp) options.MetricsPort = ParseMetricsPort(mp);
        HashSet<string>? verifiedFromEnv = env("ORVANE_VERIFIED_BOARDS") is { } verified ? ParseBoards(verified) : null, verifiedBoards = null;
        bool? accessLog = env("ORVANE_ACCESS_LOG") is { Length: > 0 } access ? ParseOnOff(access, "ORVANE_ACCESS_LOG") : null;
        bool dbGiven = false, postgresGiven = false;
        var boards = new List<BoardSettings>();
        string? boardsFileFromEnv = env("ORVANE_BOARDS") is { Length: > 0 } bf ? bf : null, boardsFile = null;
        var maxScores = new List<(string Board, double Max)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--port": options.Port = ParsePort(Next()); break;
                case "--listen": options.ListenAddress = Next(); break;
                case "--db": options.SqlitePath = Next(); dbGiven = true; break;
                case "--postgres": options.PostgresConnectionString = Next(); postgresGiven = true; break;
                case "--postgres-schema": options.PostgresSchema = Next(); break;
                case "--key-ring": options.KeyRingDirectory = Next(); break;
                case "--sqlite-sync": options.SqliteSynchronous = ParseSync(Next()); break;
                case "--rate-limit": options.RateLimitPerMinute = ParseCount(Next(), "rate limit"); break;
                case "--signup-limit": options.SignUpsPerAddressPerHour = ParseCount(Next(), "sign-up limit"); break;
                case "--public-url": options.PublicBaseAddress = ParsePublicUrl(Next()); break;
                case "--trusted-proxy": options.TrustedProxies.Add(ParseProxy(Next())); break;
                case "--log-format": options.LogFormat = ParseLogFormat(Next()); break;
                case "--metrics-port": options.MetricsPort = ParseMetricsPort(Next()); break;
                case "--access-log": accessLog = ParseOnOff(Next(), "--access-log"); break;
                case "--max-score": maxScores.Add(ParseMaxScore(Next())); break;
                case "--board": boards.Add(BoardSettings.Parse(Next())); break;
                case "--boards": boardsFile = Next(); break;
                case "--verified-boards": verifiedBoards = ParseBoards(Next()); break;
                case "--no-seed": options.Seed = false; break;
                case "--quiet": options.VerboseLogging = false; break;
                default: throw new ArgumentException("Unknown argument " + args[i] + ".");
            }
        }
        // Configured boards replace the default one (Tavrin's); --max-score and --verified-boards then change one setting.
        // Boards on the command line win over ORVANE_BOARDS, and over ORVANE_VERIFIED_BOARDS.
        if (boardsFile != null && boards.Count > 0) throw new ArgumentException("Give the boards with --board or in a --boards file, not both.");
        bool boardsGiven = boardsFile != null || boards.Count > 0;
        if (boards.Count == 0 && (boardsFile ?? boardsFileFromEnv) is { } file) boards = BoardSettings.ParseFile(file);
        if (boards.Count > 0) BoardSettings.Apply(boards, options);
        foreach (var (board, max) in maxScores) options.MaxScores[board] = max;
        // --verified-boards (or its variable) names the verified boards exactly, as it did before boards could be configured.
        if ((verifiedBoards ?? (boardsGiven ? null : verifiedFromEnv)) is { } exactly) options.VerifiedBoards = exactly;
        if (options.VerifiedBoards.FirstOrDefault(options.LowestFirstBoards.Contains) is { } both)
            throw new ArgumentException("The board " + both + " ranks the lowest score first, so it cannot be verified (a replay's score only grows).");
        // An option on the command line wins over the environment: a SQLite file named there is used even when
        // the environment (a profile, a service file) names a PostgreSQL database.
        if (dbGiven && !postgresGiven && options.PostgresConnectionString != null)
        {
            options.PostgresConnectionString = null;
            note?.Invoke("--db " + options.SqlitePath + " is given, so ORVANE_POSTGRES is not used.");
        }
        // The access log is written at information level: on unless --quiet, whichever way it is asked for.
        options.AccessLog = accessLog ?? options.VerboseLogging;
        if (options.MetricsPort == options.Port)
            throw new ArgumentException("--metrics-port must differ from --port: the metrics have a port of their own.");
        if (!System.Net.IPAddress.TryParse(options.ListenAddress, out var listen))
            throw new ArgumentException("The listen address must be an IP address.");
        // Reached from elsewhere, the server cannot know its own name; the addresses it hands out need it.
        if (!System.Net.IPAddress.IsLoopback(listen) && options.PublicBaseAddress == null)
            throw new ArgumentException("Listening on " + options.ListenAddress + " needs --public-url (or ORVANE_PUBLIC_URL), the address clients reach this server at.");
        return options;
    }

    /// <summary>Board names separated by commas; "none" (or nothing) for none.</summary>
    private static HashSet<string> ParseBoards(string text) =>
        new(text.Trim() == "none" ? [] : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);

    /// <summary>
    /// Lower-cased first, so "FULL" is accepted too.
    /// </summary>
    private static SqliteSync ParseSync(string text) => text.ToLowerInvariant() switch
    {
        "full" => SqliteSync.Full,
        "normal" => SqliteSync.Normal,
        _ => throw new ArgumentException("The SQLite sync is full or normal."),
    };

    private static LogFormat ParseLogFormat(string text) => text.ToLowerInvariant() switch
    {
        "text" => LogFormat.Text,
        "json" => LogFormat.Json,
        _ => throw new ArgumentException("The log format is text or json."),
    };

    private static bool ParseOnOff(string text, string what) => text.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException(what + " is on or off."),
    };

    /// <summary>An address, or a network written ADDRESS/PREFIX (the proxies of a cluster).</summary>
    private static System.Net.IPNetwork ParseProxy(string text)
    {
        if (System.Net.IPAddress.TryParse(text, out var address))
            return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        if (text.Contains('/') && System.Net.IPNetwork.TryParse(text, out var network)) return network;
        throw new ArgumentException("A trusted proxy is an IP address or a network, such as 127.0.0.1, ::1 or 10.0.0.0/8.");
    }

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

    private static int ParseMetricsPort(string text) =>
        int.TryParse(text, out int port) && port is >= 1 and <= 65535 ? port : throw new ArgumentException("The metrics port is 1 to 65535.");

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
