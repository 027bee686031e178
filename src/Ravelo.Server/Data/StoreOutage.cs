using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Ravelo.Shared;

namespace Ravelo.Server.Data;

/// <summary>
/// Whether the store is out: unreachable (PostgreSQL restarting, the network gone, the file locked
/// outside too long) or unable to write (a full disk, a read-only file). While it is, requests that
/// need it are answered 503 with <see cref="RetryAfterSeconds"/>, and the outage is logged twice: one
/// line when it begins, one when it ends with the count of requests refused meanwhile, however many
/// requests fail in between. An outage of reaching the store ends at the first request the store
/// answers; one of writing ends only at the next write that goes through.
/// </summary>
public sealed class StoreOutage(ILogger<StoreOutage> log, TimeProvider clock)
{
    public const int RetryAfterSeconds = 10;

    readonly Lock gate = new();
    volatile bool active;
    bool writing;
    long refused;
    DateTimeOffset since;

    public bool IsActive => active;

    /// <summary>True for a failure of the store itself, as opposed to a fault of the request or of the code.</summary>
    public static bool IsOutage(Exception e, out bool cannotWrite)
    {
        cannotWrite = false;
        switch (e)
        {
            case SqliteException sqlite:
                // SQLITE_READONLY, SQLITE_IOERR, SQLITE_FULL: the file takes no more; BUSY, LOCKED, CANTOPEN: it cannot be had.
                cannotWrite = sqlite.SqliteErrorCode is 8 or 10 or 13;
                return cannotWrite || sqlite.SqliteErrorCode is 5 or 6 or 14;
            case PostgresException postgres:
                // 53100 disk full, 25006 a read-only (standby) server, 58030 an I/O error: writes fail; class 08 (connection),
                // 53 (resources), 57P01-57P03 (shutting down or starting): the server cannot serve.
                cannotWrite = postgres.SqlState is PostgresErrorCodes.DiskFull or PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.IoError;
                return cannotWrite || postgres.SqlState.StartsWith("08", StringComparison.Ordinal) || postgres.SqlState.StartsWith("53", StringComparison.Ordinal) ||
                       postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow;
            case NpgsqlException npgsql:
                return npgsql.IsTransient || npgsql.InnerException is SocketException or IOException or TimeoutException;
            default:
                return e is DbException { IsTransient: true };
        }
    }

    /// <summary>A request failed on the store; logs the start of an outage.</summary>
    public void Failed(Exception e, bool cannotWrite)
    {
        lock (gate)
        {
            refused++;
            if (active)
            {
                writing |= cannotWrite;
                return;
            }
            active = true;
            writing = cannotWrite;
            refused = 1;
            since = clock.GetUtcNow();
        }
        log.LogWarning("The store {Failure} ({Reason}); requests that need it are answered 503 until it recovers",
            cannotWrite ? "cannot write" : "cannot be reached", LogText.Outside(e.GetType().Name + ": " + e.Message));
    }

    /// <summary>A request was served by the store; <paramref name="wrote"/> when it wrote. Logs the end of an outage.</summary>
    public void Served(bool wrote)
    {
        if (!active) return;
        long count;
        TimeSpan lasted;
        lock (gate)
        {
            if (!active || (writing && !wrote)) return;
            active = false;
            count = refused;
            lasted = clock.GetUtcNow() - since;
        }
        log.LogWarning("The store recovered after {Seconds} s; {Refused} requests failed on it meanwhile", (long)lasted.TotalSeconds, count);
    }
}
