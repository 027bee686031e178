using Microsoft.Data.Sqlite;
using Ravelo.Engine;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Opens one of the game's SQLite databases in the data folder. A damaged file is kept aside under a
/// new name and a fresh database started. When the file cannot be written (a read-only data folder,
/// say) the service works on an in-memory copy of what the file holds, for this run only, and says so
/// in the log; the file itself is never touched then.
/// </summary>
public static class LocalDatabase
{
    const int SQLITE_CORRUPT = 11;
    const int SQLITE_NOTADB = 26;

    /// <param name="label">names the service in log lines, e.g. "Stored settings"</param>
    /// <param name="schema">statements that create the tables if they are missing</param>
    /// <param name="persistent">false when the connection is an in-memory copy</param>
    public static SqliteConnection Open(string path, string schema, string label, Log log, out bool persistent)
    {
        persistent = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            try
            {
                return OpenForWriting(path, schema);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
            {
                string aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
                File.Move(path, aside);
                log.Line(label + ": " + path + " is damaged (" + e.Message + "); kept as " + aside + ", starting afresh");
                return OpenForWriting(path, schema);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Line(label + ": cannot write " + path + " (" + e.Message + "); kept in memory for this run");
            persistent = false;
            return OpenMemoryCopy(path, schema, label, log);
        }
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
        if (File.Exists(path))
        {
            try
            {
                using var file = OpenFile(path, SqliteOpenMode.ReadOnly);
                file.BackupDatabase(memory);
            }
            catch (SqliteException e)
            {
                log.Line(label + ": cannot read " + path + " (" + e.Message + ")");
            }
        }
        Execute(memory, schema);
        return memory;
    }

    static SqliteConnection OpenFile(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = mode, Pooling = false,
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
