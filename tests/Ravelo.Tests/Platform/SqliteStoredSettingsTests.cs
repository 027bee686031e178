using Microsoft.Data.Sqlite;
using Ravelo.Desktop.Services;
using Ravelo.Engine;
using Xunit;

namespace Ravelo.Tests.Platform;

public class SqliteStoredSettingsTests
{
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
            settings.SetString("spwnShldAt", "'; DROP TABLE settings; --");
            settings.SetInt("selected_skin", 7); // a key holds one kind: the integer replaces the text
        }

        using var reopened = new SqliteStoredSettings(folder.path, log);
        Assert.Equal(1, reopened.GetInt("quality_level"));
        Assert.Equal(-3, reopened.GetInt("resurrectAdsUsed"));
        Assert.Equal("'; DROP TABLE settings; --", reopened.GetString("spwnShldAt"));
        Assert.Equal(7, reopened.GetInt("selected_skin"));
        Assert.Equal("none", reopened.GetString("selected_skin", "none"));
        Assert.False(reopened.HasKey("wasRated"));
        Assert.Equal(5, reopened.GetInt("wasRated", 5));
        Assert.Empty(logLines);
    }

    [Fact]
    public void EveryChangeIsOnDiskAtOnce()
    {
        using var folder = new TempFolder();
        using var settings = new SqliteStoredSettings(folder.path, log);
        settings.SetInt("bonusInSession", 1);
        Assert.Equal(1L, ReadRaw(folder.File(SqliteStoredSettings.FileName), "bonusInSession"));
        settings.SetInt("bonusInSession", 2);
        Assert.Equal(2L, ReadRaw(folder.File(SqliteStoredSettings.FileName), "bonusInSession"));
    }

    [Fact]
    public void AnUnusableDataFolderKeepsTheSettingsInMemory()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("not-a-folder"), "");
        using var settings = new SqliteStoredSettings(Path.Combine(folder.File("not-a-folder"), "Ravelo"), log);

        Assert.False(settings.IsPersistent());
        Assert.Contains(logLines, l => l.StartsWith("Stored settings: cannot write ") && l.EndsWith("kept in memory for this run"));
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
        byte[] before = File.ReadAllBytes(path);
        using var readOnly = ReadOnlyFile.Make(path);
        if (readOnly == null) return; // this machine cannot make a file read-only for the test user

        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            Assert.False(settings.IsPersistent());
            Assert.Equal(1, settings.GetInt("quality_level"));
            Assert.Equal("ball_gold", settings.GetString("selected_skin"));
            settings.SetInt("quality_level", 0);
            Assert.Equal(0, settings.GetInt("quality_level"));
        }

        Assert.Contains(logLines, l => l.StartsWith("Stored settings: cannot write " + path));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void ADamagedDatabaseIsKeptAsideAndANewOneStarted()
    {
        using var folder = new TempFolder();
        string path = folder.File(SqliteStoredSettings.FileName);
        File.WriteAllText(path, "this is not a database, but it may be worth rescuing by hand");

        using (var settings = new SqliteStoredSettings(folder.path, log))
        {
            Assert.True(settings.IsPersistent());
            settings.SetInt("fx_vol", 1);
        }

        string aside = Assert.Single(Directory.GetFiles(folder.path, SqliteStoredSettings.FileName + ".damaged-*"));
        Assert.Equal("this is not a database, but it may be worth rescuing by hand", File.ReadAllText(aside));
        Assert.Contains(logLines, l => l.Contains("is damaged") && l.Contains(aside));
        using var reopened = new SqliteStoredSettings(folder.path, log);
        Assert.Equal(1, reopened.GetInt("fx_vol"));
    }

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
