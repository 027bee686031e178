using System.Globalization;
using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Opens one of the game's SQLite databases in the data folder. A damaged file is kept aside under a
/// new name and a fresh database started. When the file cannot be written (a read-only data folder, or
/// one another program keeps locked, say) the service works on an in-memory copy of what the file
/// holds, for this run only; the file itself is never touched then. Both are errors in the log. Every
/// connection gives up on a lock after <see cref="BusyTimeoutSeconds"/>, so opening waits that long at
/// most, and the services' later work goes through a <see cref="DatabaseQueue"/>, off the frame.
/// </summary>
public static class LocalDatabase
{
    const int SQLITE_BUSY = 5;
    const int SQLITE_LOCKED = 6;
    const int SQLITE_CORRUPT = 11;
    const int SQLITE_NOTADB = 26;
    /// <summary>How long a statement waits for another program's lock (the shortest the driver's retries allow).</summary>
    public const int BusyTimeoutSeconds = 1;

    /// <summary>The database was locked by someone else for longer than the busy timeout.</summary>
    public static bool IsLocked(SqliteException e) => e.SqliteErrorCode is SQLITE_BUSY or SQLITE_LOCKED;

    /// <summary>The database reports itself damaged ("database disk image is malformed", or not a database at all).</summary>
    public static bool IsDamaged(SqliteException e) => e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB;

    /// <param name="label">names the service in log lines, e.g. "Stored settings"</param>
    /// <param name="schema">statements that create the tables if they are missing</param>
    /// <param name="persistent">false when the connection is an in-memory copy</param>
    public static SqliteConnection Open(string path, string schema, string label, Log log, out bool persistent)
    {
        persistent = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            SetAsideSpecialFiles(path, label, log);
            try
            {
                return OpenForWriting(path, schema);
            }
            catch (SqliteException e) when (IsDamaged(e))
            {
                SetAside(path, e, label, log);
                return OpenForWriting(path, schema);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error(label + ": cannot write " + path + " (" + e.Message + "); kept in memory for this run");
            persistent = false;
            return OpenMemoryCopy(path, schema, label, log);
        }
    }

    /// <summary>
    /// Begins a database anew after it reported itself damaged at a read or a write, well after it
    /// opened (a bad page is found only when it is read): <paramref name="damaged"/> is closed, the file
    /// kept aside as at opening, and a fresh one opened, or an empty one in memory when that fails (an
    /// error either way). Returns the connection to go on with.
    /// </summary>
    public static SqliteConnection Renew(SqliteConnection damaged, SqliteException why, string path, string schema, string label, Log log)
    {
        damaged.Dispose();
        try
        {
            SetAside(path, why, label, log);
            return OpenForWriting(path, schema);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error(label + ": cannot begin " + path + " anew (" + e.Message + "); kept in memory for this run");
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            Execute(memory, schema);
            return memory;
        }
    }

    /// <summary>Moves a damaged database (with its journals, which belong to it) aside under a free name, with the error line.</summary>
    static void SetAside(string path, SqliteException why, string label, Log log)
    {
        string aside = FreeAsideName(path);
        File.Move(path, aside);
        foreach (string journal in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
        log.Error(label + ": " + path + " is damaged (" + why.Message + "); kept as " + aside + ", starting afresh");
    }

    /// <summary>
    /// A pipe, a device or a socket at the database's name or at one of its journals' would hang SQLite
    /// as it opens it (a pipe waits for a writer): none can hold a database, so each is moved aside
    /// unopened, like a damaged file.
    /// </summary>
    static void SetAsideSpecialFiles(string path, string label, Log log)
    {
        foreach (string file in new[] { path, path + "-journal", path + "-wal", path + "-shm" })
        {
            if (PlainFile.Refusal(file) is not string refusal) continue;
            string aside = FreeAsideName(file);
            File.Move(file, aside);
            log.Error(label + ": " + file + " is " + refusal + "; kept as " + aside + (file == path ? ", starting afresh" : ""));
        }
    }

    /// <summary>A "damaged" name beside <paramref name="path"/> that no file has yet.</summary>
    static string FreeAsideName(string path)
    {
        string stamp = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n;
        return aside;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>A command with its values bound as parameters, never spliced into the text.</summary>
    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    static SqliteConnection OpenForWriting(string path, string schema)
    {
        var connection = OpenFile(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            // SQLite quietly opens a file it may not write read-only; find out now, not at the first change.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new UnauthorizedAccessException("the database is read-only");
            }
            Execute(connection, schema);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static SqliteConnection OpenMemoryCopy(string path, string schema, string label, Log log)
    {
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        if (File.Exists(path) && PlainFile.Refusal(path) == null)
        {
            try
            {
                using var file = OpenReadOnly(path);
                file.BackupDatabase(memory);
            }
            catch (SqliteException e)
            {
                log.Error(label + ": cannot read " + path + " (" + e.Message + ")");
            }
        }
        Execute(memory, schema);
        return memory;
    }

    /// <summary>The file opened for reading only; throws <see cref="SqliteException"/> when it cannot be.</summary>
    public static SqliteConnection OpenReadOnly(string path) => OpenFile(path, SqliteOpenMode.ReadOnly);

    static SqliteConnection OpenFile(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
