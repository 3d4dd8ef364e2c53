using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orvane.Server.Storage;

/// <summary>
/// Tells a database that cannot be reached right now (down, restarting, refusing connections, out of
/// connections, busy past its wait) from a fault of the request or the code: the first is answered
/// "try again shortly", the second is an internal error.
/// </summary>
public static class StorageFailure
{
    /// <summary>Seconds a client is asked to wait before trying again.</summary>
    public const int RetryAfterSeconds = 5;

    public static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException pg:
                    // Connection exceptions (class 08), shutting down or starting up, too many connections.
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal)
                        || pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
                            or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.TooManyConnections;
                case NpgsqlException { IsTransient: true }:
                case SocketException:
                case TimeoutException:
                    return true;
                case SqliteException { SqliteErrorCode: 5 or 6 }: // SQLITE_BUSY, SQLITE_LOCKED after the wait
                    return true;
            }
        }
        return false;
    }
}
