/*
 * Tests the settings store, which answers reads from memory and writes changes to SQLite through a
 * queue on another thread. The tests reopen the store, or read the file directly with ReadRaw, to
 * see what really reached the disk. Others lock, damage or block the file and check whether the
 * store stays persistent, what it logs and which values remain. Errors a test provokes are
 * announced through LoggedErrors.Expect before the call that logs them.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

public class SqliteStoredSettingsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so these lines belong to one test only.
    /// </summary>
    readonly List<string> logLines = new();
    readonly Log log = new();

    public SqliteStoredSettingsTests() => log.AddSink((line, _) => logLines.Add(line));

    [Fact]
    public void ValuesSurviveReopeningWithTheirKinds()
    {
        using var folder = new TempFolder();
        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            Assert.True(settings.IsPersistent());
            settings.SetInt("quality_level", 1);
            settings.SetInt("resurrectAdsUsed", -3);
            settings.SetString("selected_skin", "ball_red");
            // This text would drop the table if it were pasted into the SQL, so reading it back
            // unchanged shows that values are passed as data.
            settings.SetString("spwnShldAt", "'; DROP TABLE settings; --");
            settings.SetInt("selected_skin", 7); // a key holds one kind: the integer replaces the text
        }

        using var reopened = new SqliteStoredSettings(folder.path, log);
        Assert.Equal(1, reopened.GetInt("quality_level"));
        Assert.Equal(-3, reopened.GetInt("resurrectAdsUsed"));
        Assert.Equal("'; DROP TABLE settings; --", reopened.GetString("spwnShldAt"));
        Assert.Equal(7, reopened.GetInt("selected_skin"));
        // The key now holds the integer 7, so asking for text gives the caller's default, just as
        // a missing key does.
        Assert.Equal("none", reopened.GetString("selected_skin", "none"));
        Assert.False(reopened.HasKey("wasRated"));
        Assert.Equal(5, reopened.GetInt("wasRated", 5));
        Assert.Empty(logLines);
    }

    [Fact]
    public void ChangesAreWrittenInOrderByTheQueue()
    {
        using var folder = new TempFolder();
        using var settings = new SqliteStoredSettings(folder.path, log);
        settings.SetInt("bonusInSession", 1);
        settings.SetInt("bonusInSession", 2);
        settings.SetString("selected_skin", "ball_red");
        // ReadRaw uses its own connection and sees only what is written, so the queue has to be
        // emptied first.
        Assert.True(settings.Flush(TimeSpan.FromSeconds(10)));
        // Had the two writes changed places, 1 would remain. SQLite integers come back as long,
        // hence 2L.
        Assert.Equal(2L, ReadRaw(folder.File(SqliteStoredSettings.FileName), "bonusInSession"));
        Assert.Equal("ball_red", ReadRaw(folder.File(SqliteStoredSettings.FileName), "selected_skin"));
    }

    [Fact]
    public void ALockHeldByAnotherProgramNeitherStallsNorLosesAChange()
    {
        using var folder = new TempFolder();
        using var settings = new SqliteStoredSettings(folder.path, log);
        using (var other = DatabaseLock.Hold(folder.File(SqliteStoredSettings.FileName)))
        {
            settings.SetInt("music_vol", 0); // returns at once: the write waits on the queue's thread
            Assert.Equal(0, settings.GetInt("music_vol", 1));
            // The wait is one and a half times the busy timeout, long enough for a write to run
            // into the lock and be reported, yet Flush must answer false because the change is
            // still queued.
            Assert.False(settings.Flush(TimeSpan.FromMilliseconds(LocalDatabase.BusyTimeoutSeconds * 1500)));
        }
        Assert.True(settings.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(0L, ReadRaw(folder.File(SqliteStoredSettings.FileName), "music_vol"));
        Assert.Contains(logLines, l => l.StartsWith("Stored settings: the database is locked by another program"));
        Assert.Contains("Stored settings: the database is free again", logLines);
    }

    [Fact]
    public void ClosingWhileTheLockStaysSaysWhatWasNotWritten()
    {
        using var folder = new TempFolder();
        // The patience is static and shared with other tests, so it is put back in the finally
        // block even when this test fails. The 100 milliseconds keep the closing short.
        var patience = DatabaseQueue.closingPatience;
        DatabaseQueue.closingPatience = TimeSpan.FromMilliseconds(100);
        try
        {
            var settings = new SqliteStoredSettings(folder.path, log);
            using var other = DatabaseLock.Hold(folder.File(SqliteStoredSettings.FileName));
            settings.SetInt("music_vol", 0);
            settings.SetInt("fx_vol", 0);
            LoggedErrors.Expect(new Regex(@"^Stored settings: the database stayed locked; 2 changes were not written$"));
            // Disposed by hand while the other connection still holds the lock; the two SetInt
            // calls above are the 2 changes in the message.
            settings.Dispose();
        }
        finally
        {
            DatabaseQueue.closingPatience = patience;
        }
    }

    [Fact]
    public void ADatabaseLockedAtOpeningIsGivenUpOnSoon()
    {
        using var folder = new TempFolder();
        using (var settings = new SqliteStoredSettings(folder.path, log)) settings.SetInt("quality_level", 2);
        using var other = DatabaseLock.Hold(folder.File(SqliteStoredSettings.FileName));

        // Opening fails twice, at writing and then at reading, so the store starts empty:
        // quality_level is reported missing although the file holds 2.
        LoggedErrors.Expect("Stored settings: cannot write " + folder.File(SqliteStoredSettings.FileName) + " (SQLite Error 5: 'database is locked'");
        LoggedErrors.Expect("Stored settings: cannot read " + folder.File(SqliteStoredSettings.FileName));
        using var locked = new SqliteStoredSettings(folder.path, log);
        Assert.False(locked.IsPersistent());
        Assert.False(locked.HasKey("quality_level"));
    }

    [Fact]
    public void AnUnusableDataFolderKeepsTheSettingsInMemory()
    {
        using var folder = new TempFolder();
        // A plain file stands where a parent folder is needed, so the data folder cannot be
        // created, whatever rights the user has.
        File.WriteAllText(folder.File("not-a-folder"), "");
        LoggedErrors.Expect(new Regex(@"^Stored settings: cannot write .*; kept in memory for this run$"));
        using var settings = new SqliteStoredSettings(Path.Combine(folder.File("not-a-folder"), "Ravelo"), log);

        Assert.False(settings.IsPersistent());
        settings.SetInt("music_vol", 0);
        Assert.True(settings.HasKey("music_vol"));
        Assert.Equal(0, settings.GetInt("music_vol", 1));
    }

    [Fact]
    public void AReadOnlyDatabaseIsReadAndLeftUntouched()
    {
        using var folder = new TempFolder();
        string path = folder.File(SqliteStoredSettings.FileName);
        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            settings.SetInt("quality_level", 1);
            settings.SetString("selected_skin", "ball_gold");
        }
        // Taken after the first store has closed, so that its writes are all in the file and any
        // later difference comes from the read-only run.
        byte[] before = File.ReadAllBytes(path);
        using var readOnly = ReadOnlyFile.Make(path);
        if (readOnly == null) return; // this machine cannot make a file read-only for the test user

        LoggedErrors.Expect("Stored settings: cannot write " + path + " (the database is read-only)");
        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            Assert.False(settings.IsPersistent());
            Assert.Equal(1, settings.GetInt("quality_level"));
            Assert.Equal("ball_gold", settings.GetString("selected_skin"));
            // The change from 1 to 0 lives in memory only; the byte comparison at the end shows
            // that the file never got it.
            settings.SetInt("quality_level", 0);
            Assert.Equal(0, settings.GetInt("quality_level"));
        }

        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void ADamagedDatabaseIsKeptAsideAndANewOneStarted()
    {
        using var folder = new TempFolder();
        string path = folder.File(SqliteStoredSettings.FileName);
        File.WriteAllText(path, "this is not a database, but it may be worth rescuing by hand");
        // Peek must give null for a damaged file without moving it; only a full opening sets it
        // aside.
        Assert.Null(SqliteStoredSettings.Peek(folder.path, "fx_vol")); // reading ahead of the log leaves it where it is
        Assert.True(File.Exists(path));

        LoggedErrors.Expect(new Regex("^Stored settings: " + Regex.Escape(path) + @" is damaged \(.*\); kept as .*\.damaged-[0-9-]+, starting afresh$"));
        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            Assert.True(settings.IsPersistent());
            settings.SetInt("fx_vol", 1);
        }

        // Exactly one copy is set aside, with its content intact for a rescue by hand.
        string aside = Assert.Single(Directory.GetFiles(folder.path, SqliteStoredSettings.FileName + ".damaged-*"));
        Assert.Equal("this is not a database, but it may be worth rescuing by hand", File.ReadAllText(aside));
        using var reopened = new SqliteStoredSettings(folder.path, log);
        Assert.Equal(1, reopened.GetInt("fx_vol"));
        Assert.Equal(1, SqliteStoredSettings.Peek(folder.path, "fx_vol"));
    }

    /// <summary>
    /// A good header and one damaged page: the table's page is read at opening, its key index's only
    /// at the next write. Either way the file goes aside and every value held is in the new one.
    /// </summary>
    [Theory]
    [InlineData("settings", false)]
    [InlineData("sqlite_autoindex_settings_1", true)]
    public void ADatabaseDamagedInsideIsSetAsideAtTheReadOrWriteThatFindsItAndBegunAnewWithWhatIsHeld(string damagedPage, bool readAtOpening)
    {
        using var folder = new TempFolder();
        string path = folder.File(SqliteStoredSettings.FileName);
        using (var settings = new SqliteStoredSettings(folder.path, log)) settings.SetInt("quality_level", 1);
        DamagePage(path, damagedPage);

        LoggedErrors.Expect(new Regex("^Stored settings: " + Regex.Escape(path) + @" is damaged \(SQLite Error 11: 'database disk image is malformed'\.\); kept as .*\.damaged-[0-9-]+, starting afresh$"));
        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            // With the index damaged, the table could still be read and gives 1. With the table
            // damaged, the value is lost at opening and the default 0 comes back.
            Assert.Equal(readAtOpening ? 1 : 0, settings.GetInt("quality_level"));
            // Writing a new key has to touch the key index, which is where the second case meets
            // its damage.
            settings.SetInt("music_vol", 0);
            Assert.True(settings.Flush(TimeSpan.FromSeconds(10)));
        }

        Assert.Single(Directory.GetFiles(folder.path, SqliteStoredSettings.FileName + ".damaged-*"));
        using var reopened = new SqliteStoredSettings(folder.path, log);
        Assert.Equal(0, reopened.GetInt("music_vol", 1));
        // In the index case the new file is filled from memory, so quality_level survives along
        // with music_vol; in the table case there was nothing left to carry over.
        Assert.Equal(readAtOpening, reopened.HasKey("quality_level"));
    }

    /// <summary>Overwrites the page that holds <paramref name="name"/> (a table or an index) with noise.</summary>
    static void DamagePage(string path, string name)
    {
        long page, pageSize;
        // Pooling is off so that the connection really lets go of the file before it is opened for
        // writing below.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = $name";
            command.Parameters.AddWithValue("$name", name);
            page = (long)command.ExecuteScalar();
            command.CommandText = "PRAGMA page_size";
            pageSize = (long)command.ExecuteScalar();
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // SQLite counts pages from 1: with pages of 4096 bytes, page 3 starts at 8192. Only that
        // page is overwritten, so the header and the file's length stay good.
        file.Position = (page - 1) * pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
    }

    /// <summary>
    /// Reads a value past the settings store, straight from the file. It gives null when the key
    /// has no row, and the read-only mode cannot create a missing database.
    /// </summary>
    static object ReadRaw(string path, string key)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }
}
