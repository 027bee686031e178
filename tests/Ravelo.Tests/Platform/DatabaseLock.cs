using Microsoft.Data.Sqlite;

namespace Ravelo.Tests.Platform;

/// <summary>Stands in for another program that keeps a database locked.</summary>
public static class DatabaseLock
{
    /// <summary>A connection holding the database's exclusive lock until it is disposed.</summary>
    public static SqliteConnection Hold(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "BEGIN EXCLUSIVE";
        command.ExecuteNonQuery();
        return connection;
    }
}
