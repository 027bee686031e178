using System.Text;
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Ui;

namespace Ravelo.Tests.Ui;

/// <summary>The shipped translation files, as they land in the build output.</summary>
public class TranslationFilesTests
{
    static readonly string[] Shipped = { "en", "es", "fr", "de" };

    public static TheoryData<string> Languages => new(Shipped);

    static string PathOf(string lang) => Path.Combine(AppContext.BaseDirectory, "resources", "Loc", lang);

    static Dictionary<string, string> Load(string lang, List<string> logged = null)
    {
        var log = new Log();
        log.AddSink((text, _) => logged?.Add(text));
        var table = new Dictionary<string, string>();
        Assert.True(LocFile.Parse(File.ReadAllText(PathOf(lang), Encoding.UTF8), table, log));
        return table;
    }

    static int Count(string text, string marker) =>
        (text.Length - text.Replace(marker, "").Length) / marker.Length;

    [Theory]
    [MemberData(nameof(Languages))]
    public void FileLoadsCleanly(string lang)
    {
        Assert.True(File.Exists(PathOf(lang)), "missing from the build output: " + PathOf(lang));
        // Carriage returns would stay at the end of every text and blank lines (also a final line
        // feed) are logged as errors, so the files are plain LF-separated lines with no trailing one.
        byte[] bytes = File.ReadAllBytes(PathOf(lang));
        Assert.DoesNotContain((byte)'\r', bytes);
        var logged = new List<string>();

        var table = Load(lang, logged);

        Assert.Empty(logged);
        Assert.All(table, pair =>
        {
            Assert.False(string.IsNullOrWhiteSpace(pair.Value), pair.Key + " is empty");
            Assert.True(pair.Value == pair.Value.Trim(), pair.Key + " has blanks at an end");
            Assert.DoesNotContain('\t', pair.Value);
        });
    }

    [Theory]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("de")]
    public void EveryLanguageHasTheEnglishKeysAndMarkers(string lang)
    {
        var english = Load("en");
        var other = Load(lang);

        Assert.Equal(english.Keys.Order(), other.Keys.Order());
        foreach (var (key, text) in english)
        {
            Assert.True(Count(text, "%n") == Count(other[key], "%n"), lang + " " + key + ": \"%n\" count differs");
            Assert.True(Count(text, ";") == Count(other[key], ";"), lang + " " + key + ": \";\" count differs");
        }
    }

    [Fact]
    public void FrenchPutsANoBreakSpaceBeforeItsDoublePunctuation()
    {
        // Never a plain space (a line could start with the mark) and never none.
        var wrong = Load("fr").Where(pair => System.Text.RegularExpressions.Regex.IsMatch(pair.Value, @"[^\u00A0\u202F][!?:](\s|$)"))
            .Select(pair => pair.Key + ": " + pair.Value).ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void KeysAskedForByCodeAndDynamicLabelsAreThere()
    {
        var english = Load("en");

        foreach (var key in new[]
        {
            "NOTIFICATION_RACE", "NOTIFICATION_REFLEXES", "NOTIFICATION_REWARD", "NOTIFICATION_SHIELD_CHARGED",
            "PLAYER_YOU", "TITLE_daily", "TITLE_weekly", "TITLE_alltime",
        })
            Assert.True(english.ContainsKey(key), key);
        // Labels that show a level number, a percentage, a day number or the advert's countdown.
        foreach (var key in new[] { "HUD_LEVEL", "LEVEL_COMPLETE_TITLE", "LEVEL_COMPLETE_BEATEN", "DAILY_DAY", "AD_COUNTDOWN" })
            Assert.True(Count(english[key], "%n") == 1, key);
    }
}
