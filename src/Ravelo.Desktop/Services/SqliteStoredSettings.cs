using Microsoft.Data.Sqlite;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Stored settings in one SQLite database. All values are read into memory when it opens; every change
/// is written to the database at once, key by key, so a crash loses nothing already set. When the
/// database cannot be opened for writing (a read-only data folder, a damaged file) the values it still
/// holds are read if possible, the file is left untouched, and the settings live in memory for the run.
/// </summary>
public sealed class SqliteStoredSettings : IStoredSettings, IDisposable
{
    public const string FileName = "settings.db";

    const int SQLITE_CORRUPT = 11;
    const int SQLITE_NOTADB = 26;

    readonly Log log;
    readonly Dictionary<string, object> values = new();
    SqliteConnection connection;

    public SqliteStoredSettings(string dataFolder, Log log)
    {
        this.log = log;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            try
            {
                OpenForWriting(path);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
            {
                string aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
                log.Line("Stored settings: " + path + " is damaged (" + e.Message + "); kept as " + aside + ", starting afresh");
                Dispose();
                values.Clear();
                File.Move(path, aside);
                OpenForWriting(path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Line("Stored settings: cannot write " + path + " (" + e.Message + "); settings are kept in memory for this run");
            Dispose();
            LoadReadOnly(path);
        }
    }

    /// <summary>False when the settings live in memory only for this run.</summary>
    public bool IsPersistent() => connection != null;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is long number ? (int)number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, (long)value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }

    void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        if (connection == null) return;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO settings (key, value) VALUES ($key, $value) " +
                                  "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            log.Line("Stored settings: cannot write \"" + key + "\" (" + e.Message + "); settings are kept in memory for this run");
            connection.Dispose();
            connection = null;
        }
    }

    void OpenForWriting(string path)
    {
        Dispose();
        connection = Open(path, SqliteOpenMode.ReadWriteCreate);
        Execute("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, value)");
        Load();
        // SQLite quietly opens a file it may not write read-only; find out now rather than at the first change.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            throw new UnauthorizedAccessException("the database is read-only");
        }
    }

    static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false };
        var opened = new SqliteConnection(builder.ToString());
        try
        {
            opened.Open();
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    void LoadReadOnly(string path)
    {
        if (values.Count > 0 || !File.Exists(path)) return;
        try
        {
            connection = Open(path, SqliteOpenMode.ReadOnly);
            Load();
            log.Line("Stored settings: read " + values.Count + " values from " + path);
        }
        catch (SqliteException e)
        {
            log.Line("Stored settings: cannot read " + path + " (" + e.Message + ")");
        }
        finally
        {
            connection?.Dispose();
            connection = null;
        }
    }

    void Load()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            object value = reader.GetValue(1);
            if (value is long or string) values[reader.GetString(0)] = value;
        }
    }

    void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
