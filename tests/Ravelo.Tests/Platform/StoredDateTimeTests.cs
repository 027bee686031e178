/*
 * Pins down how a date-time is stored as text: the signed decimal number of DateTime.ToBinary. The
 * first tests convert values directly, two of them with time zones passed in, and the later ones
 * go through TryRead and Write on settings held in memory. Those also collect the log, because an
 * unreadable text must be reported and a missing one must not.
 */
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Tests.Doubles;
using Xunit;

namespace Ravelo.Tests.Platform;

public class StoredDateTimeTests
{
    /// <summary>
    /// Both zones have a fixed offset and no daylight saving, so the results do not depend on the
    /// machine's own zone data.
    /// </summary>
    static readonly TimeZoneInfo Berlin = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
    static readonly TimeZoneInfo NewYork = TimeZoneInfo.CreateCustomTimeZone("test-5", TimeSpan.FromHours(-5), "test-5", "test-5");

    [Fact]
    public void ALocalTimeIsItsBinaryFormAsSignedDecimalText()
    {
        // The extra 1234567 ticks, about 0.12 seconds, show that no precision below a second is
        // lost.
        var now = new DateTime(2024, 3, 9, 23, 30, 15, DateTimeKind.Local).AddTicks(1234567);
        string text = StoredDateTime.ToText(now);

        Assert.Equal(now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // ToBinary sets the top bit for a local time, which makes the signed number negative.
        Assert.StartsWith("-", text);
        Assert.True(StoredDateTime.TryParse(text, out var read));
        Assert.Equal(now, read);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, read.Kind);
    }

    [Fact]
    public void TheSameInstantIsReadAfterTheTimeZoneChanged()
    {
        var writtenInBerlin = new DateTime(2024, 7, 1, 9, 0, 0, DateTimeKind.Local);
        string text = StoredDateTime.ToText(writtenInBerlin, Berlin);

        Assert.True(StoredDateTime.TryParse(text, NewYork, out var readInNewYork));
        // 9:00 at plus 2 hours is 7:00 UTC, which is 2:00 at minus 5.
        Assert.Equal(new DateTime(2024, 7, 1, 2, 0, 0), DateTime.SpecifyKind(readInNewYork, DateTimeKind.Unspecified));
        Assert.True(StoredDateTime.TryParse(text, Berlin, out var readInBerlin));
        Assert.Equal(writtenInBerlin, readInBerlin);
    }

    [Fact]
    public void TheZeroDateMeansNever()
    {
        // DateTime.MinValue has zero ticks and no kind, so its binary form is plain 0.
        Assert.Equal("0", StoredDateTime.ToText(DateTime.MinValue));
        Assert.True(StoredDateTime.TryParse("0", out var read));
        Assert.Equal(DateTime.MinValue, read);
    }

    /// <summary>
    /// The twenty-digit number is larger than a long can hold, while the last two fit in a long and
    /// fail only as dates, so both the parsing and the range are tested.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")] // a date-time with no zone beyond the last valid date
    [InlineData("-5764607523034234880")] // a local time beyond the last valid date
    public void AnUnreadableStoredTextCountsAsAbsentAndIsLogged(string text)
    {
        var settings = new MemoryStoredSettings();
        var lines = new List<string>();
        var log = new Log();
        log.AddSink((line, _) => lines.Add(line));
        settings.SetString("showNextRatingPromptAt", text);

        Assert.False(StoredDateTime.TryRead(settings, "showNextRatingPromptAt", log, out var read));
        Assert.Equal(default, read);
        Assert.Equal("Stored date-time \"showNextRatingPromptAt\" cannot be read (\"" + text + "\"); treated as absent", Assert.Single(lines));
    }

    [Fact]
    public void ReadsAndWritesThroughTheStoredSettings()
    {
        var settings = new MemoryStoredSettings();
        var lines = new List<string>();
        var log = new Log();
        log.AddSink((line, _) => lines.Add(line));
        var due = new DateTime(2025, 1, 31, 21, 59, 0, DateTimeKind.Local);

        // Nothing is stored yet: the answer is false as for an unreadable text, but without a log
        // line, as the empty list at the end confirms.
        Assert.False(StoredDateTime.TryRead(settings, "spwnShldAt", log, out _));
        StoredDateTime.Write(settings, "spwnShldAt", due);
        Assert.Equal(due.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), settings.values["spwnShldAt"]);
        Assert.True(StoredDateTime.TryRead(settings, "spwnShldAt", log, out var read));
        Assert.Equal(due, read);
        Assert.Empty(lines);
    }
}
