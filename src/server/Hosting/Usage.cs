/*
 * Holds the fixed texts that Program.Main prints about the command itself; nothing here parses or
 * checks an argument. Main looks for a help flag first, then for --version, and both end with exit
 * code 0 before any option is parsed, so they work even beside a bad argument. An
 * ArgumentException from parsing prints its message and then Short on the error stream, with exit
 * code 2. Version is worked out once, falling back from the informational version to the assembly
 * version and then to "unknown", so it is never null; Main also prints it in the startup line.
 */
using System.Reflection;

namespace Orvane.Server.Hosting;

/// <summary>What "orvane-server --help" and "--version" print.</summary>
public static class Usage
{
    /// <summary>
    /// Has to stay a compile-time constant, because Short is a const joined from it. Main puts it
    /// before the version, giving for example "orvane-server 1.0.0". A new name here reaches Short,
    /// the --version output and the startup line, but not Text, which spells the name out.
    /// </summary>
    public const string CommandName = "orvane-server";

    /// <summary>The build's version, such as "1.0.0" (with the commit after a "+" when the build knows it).</summary>
    public static string Version { get; } =
        typeof(Usage).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Usage).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Printed after a bad argument, on the error stream.</summary>
    public const string Short =
        "usage: " + CommandName + " [options] | migrate | backup --to FILE | apps add KEY NAME   (" + CommandName + " --help lists the options)";

    /// <summary>
    /// Kept in step by hand with Program.ParseArguments: an option added there appears here only
    /// when it is written in, and the default port 5780 repeats Program.DefaultPort. The rule that
    /// an option wins over its variable comes from the order there, environment first and arguments
    /// after: ORVANE_PORT=6000 with --port 7000 listens on 7000. The indentation of the closing
    /// quotes is cut from each line, so a text line indented less does not compile. The blank line
    /// at the end supplies the final line break, since Main prints this with Write, not WriteLine.
    /// </summary>
    public const string Text = """
        usage: orvane-server [options]                       run the Orvane backend and its web app
               orvane-server migrate [storage options]       apply the schema steps and print the schema version
               orvane-server backup --to FILE [--db PATH]    copy the SQLite database to FILE, also while a server runs
               orvane-server apps add KEY NAME [storage options]
                                                             let a game call with its own publishable key
               orvane-server --help | --version

        Options (the environment variable in brackets; an option given here wins over it):
          --port N                 port to listen on, 0 picks a free one; default 5780 (ORVANE_PORT)
          --listen ADDRESS         IP address to listen on; default 127.0.0.1. Any other needs --public-url
          --public-url URL         the address clients reach this server at, such as https://game.example.com;
                                   addresses handed out and the pages' same-origin check use it (ORVANE_PUBLIC_URL)
          --trusted-proxy ADDRESS  a reverse proxy (an address, or a network such as 10.0.0.0/8) whose
                                   X-Forwarded-For and X-Forwarded-Proto are believed; may be repeated
                                   (ORVANE_TRUSTED_PROXY, comma-separated)
          --rate-limit N           calls per player per minute, 0 for no limit; default 1200 (ORVANE_RATE_LIMIT)
          --signup-limit N         anonymous sign-ups per address per hour, 0 for no limit; default 30
                                   (ORVANE_SIGNUP_LIMIT)
          --board SPEC             a board: NAME[:max=N][:lowest-first][:verified][:computer-players]; may be
                                   repeated, the first is the one "current" stands for. Given, the boards replace the
                                   default, Tavrin.bestScores:max=1000000:verified:computer-players
          --boards FILE            the boards from a JSON file instead (ORVANE_BOARDS), see the server's README
          --max-score BOARD=N      the highest score the board takes; may be repeated
          --verified-boards NAMES|none
                                   the boards (comma-separated) that take a score only with the replay of a
                                   match issued here; default Tavrin.bestScores (ORVANE_VERIFIED_BOARDS)
          --no-seed                put no computer players on an empty database
          --log-format text|json   plain lines or one JSON object a line; default text (ORVANE_LOG_FORMAT)
          --access-log on|off      one line per request; default on, off with --quiet (ORVANE_ACCESS_LOG)
          --metrics-port N         serve the metrics (Prometheus format) at /metrics on this port only; it
                                   answers anyone who reaches it (ORVANE_METRICS_PORT)
          --quiet                  log warnings and errors only

        Storage options:
          --db PATH                the SQLite file; default ~/.local/share/Tavrin/server.db (ORVANE_DB)
          --sqlite-sync full|normal
                                   full: an answered write survives a power cut; default full (ORVANE_SQLITE_SYNC)
          --postgres CONNSTRING    use PostgreSQL instead of SQLite (ORVANE_POSTGRES; keep its password there,
                                   not on the command line)
          --postgres-schema NAME   keep the installation in a schema of its own (ORVANE_POSTGRES_SCHEMA)
          --key-ring DIR           the key ring that protects the stored token secret; default "keys" beside
                                   the SQLite file (ORVANE_KEY_RING)

        Environment only:
          ORVANE_TOKEN_SECRET      the token signing secret (at least 32 bytes); unset, one is made and stored

        Health: GET /healthz (the process is up) and GET /readyz (storage reachable, schema up to date).
        PostgreSQL backups: pg_dump, see the server's README. Exit codes: 0 done, 1 failed, 2 bad arguments.

        """;
}
