using System.Runtime.InteropServices;

namespace Orvane.Server;

/// <summary>
/// The stand-alone service: "dotnet run --project src/server [--port N] [--db PATH] [--postgres CONNSTRING]".
/// Environment: ORVANE_PORT, ORVANE_DB, ORVANE_POSTGRES, ORVANE_TOKEN_SECRET, ORVANE_RATE_LIMIT.
/// </summary>
public static class Program
{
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
            Console.Error.WriteLine("usage: Orvane.Server [--port N] [--listen ADDRESS] [--db PATH] [--postgres CONNSTRING] [--rate-limit N] [--no-seed]");
            return 2;
        }
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM (a service manager's stop) end the wait below, so the host stops cleanly.
        void Stop(PosixSignalContext context) { context.Cancel = true; stop.Cancel(); }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var host = await OrvaneServerHost.StartAsync(options, stop.Token);
        Console.WriteLine("[Orvane] Server listening on " + host.BaseAddress.ToString().TrimEnd('/')
            + " (API base " + host.ApiBaseUrl + ", storage " + host.Storage.Kind + ")");
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Console.WriteLine("[Orvane] Server stopping");
        return 0;
    }

    public static OrvaneServerOptions ParseArguments(string[] args, Func<string, string?> env)
    {
        var options = new OrvaneServerOptions { Port = DefaultPort, VerboseLogging = true };
        if (env("ORVANE_PORT") is { Length: > 0 } p) options.Port = ParsePort(p);
        if (env("ORVANE_DB") is { Length: > 0 } db) options.SqlitePath = db;
        if (env("ORVANE_POSTGRES") is { Length: > 0 } pg) options.PostgresConnectionString = pg;
        if (env("ORVANE_TOKEN_SECRET") is { Length: > 0 } secret) options.TokenSecret = secret;
        if (env("ORVANE_RATE_LIMIT") is { Length: > 0 } rl) options.RateLimitPerMinute = ParseCount(rl, "rate limit");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--port": options.Port = ParsePort(Next()); break;
                case "--listen": options.ListenAddress = Next(); break;
                case "--db": options.SqlitePath = Next(); break;
                case "--postgres": options.PostgresConnectionString = Next(); break;
                case "--rate-limit": options.RateLimitPerMinute = ParseCount(Next(), "rate limit"); break;
                case "--no-seed": options.Seed = false; break;
                case "--quiet": options.VerboseLogging = false; break;
                default: throw new ArgumentException("Unknown argument " + args[i] + ".");
            }
        }
        if (!System.Net.IPAddress.TryParse(options.ListenAddress, out _))
            throw new ArgumentException("The listen address must be an IP address.");
        return options;
    }

    private static int ParsePort(string text) =>
        int.TryParse(text, out int port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException("A port is 0 to 65535.");

    private static int ParseCount(string text, string what) =>
        int.TryParse(text, out int n) && n >= 0 ? n : throw new ArgumentException("The " + what + " must be a whole number, 0 or more.");
}
