using System.Text.Json;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Xunit;

namespace Ravelo.Tests.Platform;

public class JsonLinesAnalyticsTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithItsKeysInOrder()
    {
        using var folder = new TempFolder();
        // Local kind makes the DateTimeOffset below take the machine's own offset, so the
        // comparison holds in any time zone.
        var time = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        IAnalytics analytics = new JsonLinesAnalytics(folder.path, new Log(), () => time, "1.2.3");

        analytics.CustomEvent("player_killed", new EventData
        {
            { "level_index", 12 }, { "revived_in_level", 1 }, { "revived_in_session", 2 },
            { "tries_in_session", 3 }, { "carried_gems", 40 }, { "carried_emeralds", -5 },
        });
        // The empty text still gets its key, while the two nulls at the end get none: eight
        // arguments, six keys.
        analytics.ItemSpent(CurrencyType.Soft, "resurrect", 25, "gem", "", "12", null, null);
        analytics.AdOffer(true, "", "resurrect", new EventData { { "level", 12 }, { "ads_in_session", 0 } });

        string[] lines = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(3, lines.Length);

        using var killed = JsonDocument.Parse(lines[0]);
        Assert.Equal("player_killed", killed.RootElement.GetProperty("event").GetString());
        Assert.Equal(new DateTimeOffset(time), killed.RootElement.GetProperty("time").GetDateTimeOffset());
        Assert.Equal("1.2.3", killed.RootElement.GetProperty("app_version").GetString());
        // Compared as a sequence, so sorted keys would fail: carried_emeralds would come first.
        Assert.Equal(new[] { "level_index", "revived_in_level", "revived_in_session", "tries_in_session", "carried_gems", "carried_emeralds" },
            killed.RootElement.GetProperty("data").EnumerateObject().Select(p => p.Name));
        Assert.Equal(-5, killed.RootElement.GetProperty("data").GetProperty("carried_emeralds").GetInt32());

        // This event and the ad offer hold their fields under "params", unlike the custom event
        // above, which uses "data".
        using var spent = JsonDocument.Parse(lines[1]);
        Assert.Equal("item_spent", spent.RootElement.GetProperty("event").GetString());
        Assert.Equal(new[] { "currency_type", "transaction_context", "amount", "item_id", "item_type", "level" },
            spent.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name));
        Assert.Equal("soft", spent.RootElement.GetProperty("params").GetProperty("currency_type").GetString());
        Assert.Equal(25, spent.RootElement.GetProperty("params").GetProperty("amount").GetInt32());

        using var offer = JsonDocument.Parse(lines[2]);
        Assert.True(offer.RootElement.GetProperty("params").GetProperty("rewarded").GetBoolean());
        Assert.Equal("resurrect", offer.RootElement.GetProperty("params").GetProperty("placement_id").GetString());
    }

    [Fact]
    public void AFailedWriteIsAnErrorOnceAndTheGameGoesOn()
    {
        using var folder = new TempFolder();
        // A plain file stands where the writer is given its folder, so writes fail whatever rights
        // the user has.
        File.WriteAllText(folder.File("blocked"), "");
        var errors = new List<string>();
        var log = new Log();
        // One announcement matches any number of equal errors, so the test collects them itself to
        // prove that there was one.
        log.AddSink((line, isError) => { if (isError) errors.Add(line); });
        IAnalytics analytics = new JsonLinesAnalytics(folder.File("blocked"), log, () => DateTime.Now, "1.2.3");
        LoggedErrors.Expect("Analytics: cannot write event \"level_start\" to ");

        analytics.LevelStart(3, new EventData { { "revived_in_level", 0 } });
        // Fails in the same way as level 3, but must neither throw nor log a second error.
        analytics.LevelStart(4, new EventData { { "revived_in_level", 0 } });

        Assert.StartsWith("Analytics: cannot write event \"level_start\" to ", Assert.Single(errors));
    }

    [Fact]
    public void TheRecordStaysBoundedAndKeepsTheNewestEventsAcrossRuns()
    {
        using var folder = new TempFolder();
        const long max = 1000;
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        // Each run builds a new writer on the same folder. Run 0 writes levels 0 to 29 and run 1
        // levels 30 to 59, so the second must carry on from the file it finds.
        for (int run = 0; run < 2; run++)
        {
            IAnalytics analytics = new JsonLinesAnalytics(folder.path, log, () => DateTime.Now, "1.2.3", maxFileBytes: max);
            for (int level = run * 30; level < run * 30 + 30; level++) analytics.LevelStart(level, new EventData { { "revived_in_level", 0 } });
        }

        var current = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName));
        var older = File.ReadAllLines(folder.File(JsonLinesAnalytics.OlderFileName));
        // The limit holds for each file by itself, so the two together may take up to 2000 bytes.
        Assert.All(new[] { JsonLinesAnalytics.FileName, JsonLinesAnalytics.OlderFileName }, name => Assert.InRange(new FileInfo(folder.File(name)).Length, 1, max));
        int Level(string line) => JsonDocument.Parse(line).RootElement.GetProperty("params").GetProperty("level_index").GetInt32();
        // No event lost or repeated at either hand-over (the second run read the length it found).
        var kept = older.Concat(current).Select(Level).ToList();
        // What is kept must be an unbroken run ending at level 59. If 10 events were kept, the
        // range starts at 60 - 10 = 50 and gives 50 to 59.
        Assert.Equal(Enumerable.Range(60 - kept.Count, kept.Count), kept);
        Assert.Contains(lines, l => l.StartsWith("Analytics: analytics.jsonl reached ", StringComparison.Ordinal));
    }

    [Fact]
    public void EventDataKeepsTheFirstPositionOfAKeyAddedTwice()
    {
        // The initializer calls Add for each pair. The second "a" changes the value from 1 to 3
        // but keeps its place ahead of "b".
        var data = new EventData { { "a", 1 }, { "b", 2 }, { "a", 3 } };
        Assert.Equal(new[] { ("a", 3), ("b", 2) }, data.Select(e => (e.Key, e.Value)));
    }
}
