/*
 * Maps an exception to one printable line by testing its whole chain of inner exceptions against
 * known causes. The tests run from specific to general and the first match wins, so their order
 * matters: listening problems, then the database, then the file system, then the token secret.
 * Anything unmatched gets a general line with the innermost message.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orvane.Server.Hosting;

/// <summary>
/// Turns a failure to start into the one line the stand-alone server prints: what went wrong and which
/// option changes it. Never the connection string or the token secret themselves.
/// </summary>
public static class StartupFailure
{
    public static string Describe(Exception failure, OrvaneServerOptions options)
    {
        var chain = Chain(failure).ToList();
        // The socket tests must stay ahead of the IOException test below, because the web server
        // wraps a taken port in an IOException, which would otherwise be reported as a data folder
        // problem.
        if (chain.Any(e => e is AddressInUseException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }))
            return $"Port {options.Port} on {options.ListenAddress} is already in use (is another server running?); " +
                   "choose another with --port (or ORVANE_PORT).";
        if (chain.OfType<SocketException>().FirstOrDefault(e => e.SocketErrorCode is SocketError.AccessDenied) is not null)
            return $"Listening on port {options.Port} is not allowed for this user; choose a port above 1023 with --port (or ORVANE_PORT).";
        if (chain.OfType<SocketException>().FirstOrDefault(e => e.SocketErrorCode is SocketError.AddressNotAvailable) is not null)
            return $"{options.ListenAddress} is not an address of this machine; choose another with --listen.";

        // Storage supplied by the caller takes the place of the connection string, so its failures
        // are not blamed on --postgres.
        bool postgres = !string.IsNullOrWhiteSpace(options.PostgresConnectionString) && options.Storage is null;
        if (postgres && chain.FirstOrDefault(e => e is NpgsqlException) is { } pg)
            return "Cannot use PostgreSQL: " + OneLine(pg.Message) + "; check --postgres (or ORVANE_POSTGRES).";
        // The builder's complaint names the keyword it could not read, never a value.
        if (postgres && chain.FirstOrDefault(e => e is ArgumentException) is { } badString)
            return "The PostgreSQL connection string could not be read (" + OneLine(badString.Message) + "); check --postgres (or ORVANE_POSTGRES).";

        string database = Path.GetFullPath(options.SqlitePath ?? Storage.SqliteOrvaneStorage.DefaultPath);
        if (!postgres && chain.FirstOrDefault(e => e is SqliteException) is { } sqlite)
            return $"Cannot open the database {database}: {OneLine(sqlite.Message)}; choose another path with --db (or ORVANE_DB).";
        if (chain.FirstOrDefault(e => e is IOException or UnauthorizedAccessException) is { } io)
            return $"Cannot use the data folder {Path.GetDirectoryName(database)}: {OneLine(io.Message)}; " +
                   "choose another database path with --db (or ORVANE_DB).";
        // Recognised by message text, so rewording the exceptions thrown in TokenSecretSource can
        // break this match. The hint is added only when the message does not already name the
        // variable.
        if (chain.FirstOrDefault(e => e is InvalidOperationException && e.Message.Contains("token secret", StringComparison.Ordinal)) is { } secret)
            return OneLine(secret.Message) + (secret.Message.Contains("ORVANE_TOKEN_SECRET", StringComparison.Ordinal) ? "." : "; change ORVANE_TOKEN_SECRET.");
        return "The server could not start: " + OneLine(failure.GetBaseException().Message);
    }

    private static IEnumerable<Exception> Chain(Exception e)
    {
        // Yields the outermost exception first, so FirstOrDefault above picks the outermost match.
        for (Exception? x = e; x != null; x = x.InnerException) yield return x;
    }

    /// <summary>
    /// Drops the final full stop because callers continue the sentence: "Disk full." becomes "Disk
    /// full" before "; choose another".
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');
}
