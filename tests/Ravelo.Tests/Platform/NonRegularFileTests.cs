/*
 * Puts a pipe at the name of each file under test, then runs the service that opens it through
 * Bounded, which fails the test instead of letting it hang. The first test covers the SQLite
 * databases, where the pipe is renamed aside and a new database begun. The second covers the log,
 * which also begins anew, and the lock, analytics and crash report, which give up and report the
 * problem. LoggedErrors.Expect comes before the step that logs the error.
 */
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>
/// A pipe at the name of a file the game opens: opening a pipe waits for its other end, so each file is
/// looked at first and a pipe is never opened. Every step here must end within a bound.
/// </summary>
public sealed class NonRegularFileTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    readonly TempFolder folder = new();
    readonly Log log = new();
    readonly List<string> lines = new();

    public NonRegularFileTests() => log.AddSink((line, _) => lines.Add(line));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The work runs on a pool thread, so an open that blocks stalls that thread while Wait returns
    /// false here after Bound.
    /// </summary>
    static T Bounded<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Bound), "waited on a pipe");
        return task.Result;
    }

    /// <summary>
    /// Each row gives the database to open, then the name the pipe takes. They differ in the
    /// journal row, where the database itself does not exist yet and the pipe lies at SQLite's
    /// rollback journal name.
    /// </summary>
    public static readonly TheoryData<string, string> Databases = new()
    {
        { SqliteStoredSettings.FileName, SqliteStoredSettings.FileName },
        { SqliteStoredSettings.FileName, SqliteStoredSettings.FileName + "-journal" },
        { SqliteLocalNotifications.FileName, SqliteLocalNotifications.FileName },
        { LocalGameServices.FileName, LocalGameServices.FileName },
        { ServerOutbox.FileName, ServerOutbox.FileName },
    };

    [Theory]
    [MemberData(nameof(Databases))]
    public void APipeAtADatabaseOrItsJournalIsSetAsideUnopenedAndAFreshDatabaseIsBegun(string database, string pipe)
    {
        NamedPipe.Make(folder.File(pipe));
        // The text stops at ".damaged-" because what follows varies; the file search below uses a
        // wildcard for it.
        LoggedErrors.Expect(": " + folder.File(pipe) + " is not a plain file (a pipe); kept as " + folder.File(pipe) + ".damaged-");
        // Peek runs before the service is built, so it meets the pipe still in place and must
        // answer null without waiting.
        if (database == SqliteStoredSettings.FileName) Assert.Null(Bounded(() => SqliteStoredSettings.Peek(folder.path, "quality_level")));

        // The service is disposed inside the lambda, so closing it falls under the bound too and
        // is over before the folder is inspected.
        Bounded(() =>
        {
            using IDisposable service = database switch
            {
                SqliteStoredSettings.FileName => new SqliteStoredSettings(folder.path, log),
                SqliteLocalNotifications.FileName => new SqliteLocalNotifications(folder.path, log),
                LocalGameServices.FileName => new LocalGameServices(folder.path, "ann", log, new MainThreadQueue(), () => DateTime.Now),
                _ => new ServerOutbox(folder.path, log),
            };
            // Peek reads this value back at the end, which shows that the fresh database really
            // stores.
            if (service is SqliteStoredSettings settings) settings.SetInt("quality_level", 1);
            return 0;
        });

        Assert.Single(Directory.GetFiles(folder.path, pipe + ".damaged-*"));
        Assert.Null(PlainFile.Refusal(folder.File(database)));
        if (database == SqliteStoredSettings.FileName) Assert.Equal(1, SqliteStoredSettings.Peek(folder.path, "quality_level"));
    }

    [Fact]
    public void APipeAtTheLogTheLockTheAnalyticsOrACrashReportsNameIsNeverOpened()
    {
        // The crash name is the one made from the time passed to Write below: 2 January 2025,
        // 03:04:05.
        foreach (var name in new[] { DesktopLog.FileName, DataFolderLock.FileName, JsonLinesAnalytics.FileName, "crash-20250102-030405.txt" })
            NamedPipe.Make(folder.File(name));

        // The log: the pipe goes aside as the previous run's log, and a new file is begun.
        Bounded(() =>
        {
            using var files = new DesktopLog(log, folder.path, TextWriter.Null, TextWriter.Null, false);
            log.Line("first line");
            return 0;
        });
        Assert.Equal(new[] { "first line" }, File.ReadAllLines(folder.File(DesktopLog.FileName)));

        string problem = null;
        // Take hands back no lock and gives its reason through the out parameter, which the lambda
        // stores in the captured local.
        Assert.Null(Bounded(() => DataFolderLock.Take(folder.path, out _, out problem)));
        Assert.Equal(folder.File(DataFolderLock.FileName) + " is not a plain file (a pipe)", problem);

        LoggedErrors.Expect("Analytics: cannot write event \"level_start\" to " + folder.File(JsonLinesAnalytics.FileName) + " (" +
                            folder.File(JsonLinesAnalytics.FileName) + " is not a plain file (a pipe))");
        var analytics = new JsonLinesAnalytics(folder.path, log, () => new DateTime(2025, 1, 2), "1.0");
        Bounded(() =>
        {
            analytics.Send(new AnalyticsEvent("level_start", null));
            return 0;
        });

        LoggedErrors.Expect("; the crash report could not be written to " + folder.File("crash-20250102-030405.txt"));
        var report = new CrashReport(log, folder.path);
        // Null stands for a report that was not written.
        Assert.Null(Bounded(() => report.Write(new InvalidOperationException("staged"), new DateTime(2025, 1, 2, 3, 4, 5), log)));
    }
}
