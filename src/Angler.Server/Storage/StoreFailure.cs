using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Angler.Server.Storage;

/// <summary>What a failure of the database means for the request that met it.</summary>
public enum StoreFailureKind
{
    /// <summary>Not the database's doing, or not one that passes: a fault.</summary>
    None,
    /// <summary>The work met other work at the same time (a serialization failure, a deadlock, a lock or the conflict tracking full); running it again may pass.</summary>
    Conflict,
    /// <summary>The database cannot be reached or is shutting down or starting; it may be back soon.</summary>
    Unavailable,
}

public static class StoreFailure
{
    public static StoreFailureKind Of(Exception e)
    {
        switch (e)
        {
            case PostgresException p when p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
                or PostgresErrorCodes.OutOfMemory or PostgresErrorCodes.LockNotAvailable:
                return StoreFailureKind.Conflict;
            // Class 08 (connection), 57P01..57P03 (shutting down, crashed, starting), 53300 (too many connections).
            case PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal)
                || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
                or PostgresErrorCodes.TooManyConnections:
                return StoreFailureKind.Unavailable;
            case PostgresException:
                return StoreFailureKind.None;
            case NpgsqlException n when n.IsTransient || n.InnerException is SocketException or IOException or TimeoutException:
                return StoreFailureKind.Unavailable;
            // The pool's wait for a free connection ran out.
            case InvalidOperationException when e.InnerException is NpgsqlException inner:
                return Of(inner);
            case SqliteException s when s.SqliteErrorCode is 5 or 6: // SQLITE_BUSY, SQLITE_LOCKED
                return StoreFailureKind.Conflict;
            default:
                return StoreFailureKind.None;
        }
    }

    /// <summary>
    /// The failure in words fit for a log: the database's error code, or the kind of the connection's failure.
    /// Never the driver's message, which may name the host and user.
    /// </summary>
    public static string Describe(Exception e) => e switch
    {
        PostgresException p => "PostgreSQL error " + p.SqlState,
        NpgsqlException { InnerException: SocketException s } => "connection failed (" + s.SocketErrorCode + ")",
        NpgsqlException { InnerException: { } inner } => "connection failed (" + inner.GetType().Name + ")",
        SqliteException s => "SQLite error " + s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture),
        _ => e.GetType().Name,
    };
}
