using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>The SQLite store against another program holding its file.</summary>
public sealed class SqliteStoreTests : IAsyncLifetime
{
    readonly SqliteTestStore store = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => store.DisposeAsync().AsTask();

    [Fact]
    public async Task AWriteGivesUpOnALockHeldOutsideAfterTheBusyTimeoutAndGoesThroughOnceItIsFree()
    {
        var settings = await store.Settings();
        await using var database = await Database.Open(settings);
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = settings.SqliteFile, Pooling = false }.ToString());
        other.Open();
        using (var hold = other.CreateCommand())
        {
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
        }

        const string write = "INSERT INTO remote_settings (id, body, etag, updated_at) VALUES (1, '{}', 'e', 0)";
        await using (var connection = await database.Connect())
        {
            var waited = Stopwatch.StartNew();
            var refused = await Assert.ThrowsAsync<SqliteException>(() => Database.Execute(connection, null, write));
            waited.Stop();
            Assert.Equal(5, refused.SqliteErrorCode); // SQLITE_BUSY
            Assert.InRange(waited.Elapsed.TotalSeconds, Database.SqliteBusyTimeoutSeconds - 1, Database.SqliteBusyTimeoutSeconds + 10);
        }

        other.Dispose();
        await using (var connection = await database.Connect())
            Assert.Equal(1, await Database.Execute(connection, null, write));
    }
}
