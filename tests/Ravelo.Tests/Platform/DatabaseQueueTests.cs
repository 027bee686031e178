/*
 * Sends five inserts through a DatabaseQueue and checks their order, the answer each one gets, and
 * which failures are logged. A null breaks the NOT NULL rule of the table, which makes a job fail
 * on demand.
 */
using Microsoft.Data.Sqlite;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

public class DatabaseQueueTests
{
    [Fact]
    public void JobsRunInOrderAndAFailingRunIsOneErrorUntilAJobGoesThrough()
    {
        // An in-memory database exists only within its own connection, so the table, the queue and
        // the final query all have to share this one.
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        LocalDatabase.Execute(connection, "CREATE TABLE t (n INTEGER NOT NULL)");
        var answers = new List<string>();
        using var queue = new DatabaseQueue(connection, "Test", new Log());
        void Insert(int? n, string what) => queue.Post(what, c =>
        {
            using var insert = LocalDatabase.Command(c, "INSERT INTO t (n) VALUES ($n)", ("$n", (object)n ?? DBNull.Value));
            insert.ExecuteNonQuery();
        }, ok => answers.Add(what + (ok ? " done" : " failed")));

        LoggedErrors.Expect("Test: cannot write null (SQLite Error 19: 'NOT NULL constraint failed: t.n'.)");
        LoggedErrors.Expect("Test: cannot write null again (SQLite Error 19");
        Insert(1, "write 1");
        Insert(null, "write null");
        // Were this failure logged, no announcement would match it and the check after the test
        // would fail.
        Insert(null, "write null twice"); // the same failure in a row: not logged again
        Insert(2, "write 2");
        Insert(null, "write null again"); // failing anew after a success: logged
        // Waits for the posted jobs; their answers have arrived too once it returns true, as the
        // list is compared straight away.
        Assert.True(queue.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "write 1 done", "write null failed", "write null twice failed", "write 2 done", "write null again failed" }, answers);
        using var sum = LocalDatabase.Command(connection, "SELECT group_concat(n) FROM t");
        Assert.Equal("1,2", sum.ExecuteScalar());
    }
}
