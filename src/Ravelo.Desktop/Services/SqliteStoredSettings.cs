using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Stored settings in one SQLite database in the data folder. All values are read into memory when it
/// opens and are served from there; every change is queued at once, key by key, with parameters only,
/// and written off the frame by the database's queue (<see cref="DatabaseQueue"/>), so a lock held by
/// another program never stalls the game. Without a writable database (see <see cref="LocalDatabase"/>)
/// the settings still work, in memory, for the run.
/// </summary>
public sealed class SqliteStoredSettings : IStoredSettings, IDisposable
{
    public const string FileName = "settings.db";
    const string Label = "Stored settings";
    const string Schema = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, value)";

    readonly Dictionary<string, object> values = new();
    readonly DatabaseQueue queue;
    readonly bool persistent;

    readonly string path;
    readonly Log log;

    public SqliteStoredSettings(string dataFolder, Log log)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        var connection = LocalDatabase.Open(path, Schema, Label, log, out persistent);
        try
        {
            using var command = LocalDatabase.Command(connection, "SELECT key, value FROM settings");
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // A column without a declared type keeps what was written: integers as integers, texts as texts.
                object value = reader.GetValue(1);
                if (value is long or string) values[reader.GetString(0)] = value;
            }
        }
        catch (SqliteException e) when (LocalDatabase.IsDamaged(e) && persistent)
        {
            // A bad page found only now: what could be read stands, and the database begins anew with it.
            connection = Renew(connection, e);
        }
        catch (SqliteException e)
        {
            log.Error(Label + ": cannot read the stored values (" + e.Message + "); the defaults stand for this run");
        }
        queue = new DatabaseQueue(connection, Label, log, Renew);
    }

    /// <summary>
    /// Sets the damaged database aside and writes every value held in memory into the new one, so the
    /// player's settings outlive the file that lost them.
    /// </summary>
    SqliteConnection Renew(SqliteConnection damaged, SqliteException why)
    {
        var fresh = LocalDatabase.Renew(damaged, why, path, Schema, Label, log);
        KeyValuePair<string, object>[] held;
        lock (values) held = values.ToArray();
        try
        {
            foreach (var (key, value) in held) Write(fresh, key, value);
        }
        catch (SqliteException e)
        {
            log.Error(Label + ": cannot write the settings held into " + path + " begun anew (" + e.Message + ")");
        }
        return fresh;
    }

    static void Write(SqliteConnection connection, string key, object value)
    {
        using var command = LocalDatabase.Command(connection,
            "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// One stored integer, read before the game's log is set up (the window's stored size, position and
    /// full screen decide how it opens). It only reads: a missing, damaged or locked file, or a pipe at its
    /// name (never opened), gives null here, and
    /// the settings opened later, with the log, set a damaged file aside and say so.
    /// </summary>
    public static int? Peek(string dataFolder, string key)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path) || PlainFile.Refusal(path) != null) return null;
        try
        {
            using var connection = LocalDatabase.OpenReadOnly(path);
            using var command = LocalDatabase.Command(connection, "SELECT value FROM settings WHERE key = $key", ("$key", key));
            return command.ExecuteScalar() is long value ? (int)value : null;
        }
        catch (SqliteException)
        {
            return null;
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

    /// <summary>Waits until the changes made so far are written (tests; closing does it by itself).</summary>
    public bool Flush(TimeSpan patience) => queue.Flush(patience);

    public void Dispose() => queue.Dispose();

    void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        lock (values) values[key] = value; // the queue's thread reads them all when the database begins anew
        if (!persistent) return;
        queue.Post("write \"" + key + "\"", connection => Write(connection, key, value));
    }
}
