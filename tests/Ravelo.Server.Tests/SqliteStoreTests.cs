/*
 * Checks the data layer when another connection locks its SQLite file or the file vanishes from
 * its path. Each test takes settings from the SqliteTestStore, opens a Database or a whole
 * TestServer on them, brings on the trouble, checks the failure, then ends the trouble and checks
 * that work succeeds again. xUnit makes a new instance per test, so the two do not share a folder.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>The SQLite store against another program holding its file, and with its file out of reach.</summary>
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
        // Without pooling, Dispose closes the SQLite handle itself, which rolls back the open
        // transaction and frees the lock.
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
            // The lower bound shows that the write waited for the lock instead of failing at once;
            // the upper one allows for a slow machine.
            Assert.InRange(waited.Elapsed.TotalSeconds, Database.SqliteBusyTimeoutSeconds - 1, Database.SqliteBusyTimeoutSeconds + 10);
        }

        other.Dispose();
        await using (var connection = await database.Connect())
            Assert.Equal(1, await Database.Execute(connection, null, write));
    }

    [Fact]
    public async Task RequestsGet503WithRetryAfterWhileTheFileCannotBeOpenedAndTheOutageIsLoggedOnceAtEachEnd()
    {
        var settings = await store.Settings();
        await using var server = await TestServer.Start(settings);
        var ann = await server.Register("Ann");
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 4)).StatusCode);

        // The folder goes (an unmounted volume, a removed directory): no new connection opens the file.
        string folder = Path.GetDirectoryName(Path.GetFullPath(settings.SqliteFile)), away = folder + "-away";
        Directory.Move(folder, away);
        // Pooled connections keep the moved file open and on Linux could go on using it, so they
        // must close for the outage to show.
        SqliteConnection.ClearAllPools();
        try
        {
            // These are the 3 failed requests of the recovery warning below. Send is used for the
            // score because PostScore would ask for a seed first and add to the count.
            foreach (var request in new Func<Task<HttpResponseMessage>>[]
                     {
                         () => server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(ann.id, 5, "gone"), ann.token),
                         () => server.http.GetAsync("/v1/leaderboards/alltime"), () => server.http.GetAsync("/health/ready"),
                     })
            {
                using var response = await request();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(StoreOutage.RetryAfterSeconds), response.Headers.RetryAfter.Delta);
            }
            Assert.Equal("ok", await server.http.GetStringAsync("/health/live"));
        }
        finally
        {
            // Runs even after a failed assertion, since the store's DisposeAsync looks for the
            // folder only under its first name.
            Directory.Move(away, folder);
        }

        Assert.Equal("ready", await server.http.GetStringAsync("/health/ready"));
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 5)).StatusCode);
        Assert.Equal(5, (await server.Board("alltime")).rows.Single().score);
        Assert.Single(server.Warnings("The store cannot be reached"));
        Assert.Contains("; 3 requests failed", Assert.Single(server.Warnings("The store recovered")));
        // The log provider appends the exception to an entry's text, so a logged stack trace would
        // show here by its frame prefix.
        Assert.Empty(server.Warnings("   at "));
    }
}
