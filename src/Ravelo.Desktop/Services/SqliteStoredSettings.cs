using Microsoft.Data.Sqlite;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Stored settings in one SQLite database in the data folder. All values are read into memory when it
/// opens; every change is written at once, key by key, with parameters only, so a crash loses nothing
/// already set. Without a writable database (see <see cref="LocalDatabase"/>) the settings still work,
/// in memory, for the run.
/// </summary>
public sealed class SqliteStoredSettings : IStoredSettings, IDisposable
{
    public const string FileName = "settings.db";
    const string Schema = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, value)";

    readonly Log log;
    readonly Dictionary<string, object> values = new();
    readonly SqliteConnection connection;
    bool persistent;

    public SqliteStoredSettings(string dataFolder, Log log)
    {
        this.log = log;
        connection = LocalDatabase.Open(Path.Combine(dataFolder, FileName), Schema, "Stored settings", log, out persistent);
        using var command = LocalDatabase.Command(connection, "SELECT key, value FROM settings");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // A column without a declared type keeps what was written: integers as integers, texts as texts.
            object value = reader.GetValue(1);
            if (value is long or string) values[reader.GetString(0)] = value;
        }
    }

    /// <summary>False when changes live in memory only for this run.</summary>
    public bool IsPersistent() => persistent;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is long number ? (int)number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, (long)value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void Dispose() => connection.Dispose();

    void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        if (!persistent) return;
        try
        {
            using var command = LocalDatabase.Command(connection,
                "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("$key", key), ("$value", value));
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            log.Line("Stored settings: cannot write \"" + key + "\" (" + e.Message + "); changes are kept in memory for this run");
            persistent = false;
        }
    }
}
