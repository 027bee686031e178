/*
 * Checks how RemoteSettingsMan fills its tuning fields from a remote settings service: from cached
 * values when it is created, and again when a fetch completes. Most tests boot the splash scene
 * with the harness's own service and trigger the completion by hand through Complete. The last one
 * runs HttpRemoteSettings against a loopback server and starts the app twice over one cache
 * folder. Throughout, a missing or malformed value must not spoil a field that already holds a
 * good one, and only status 200 sets isReady.
 */
using System.Globalization;
using Ravelo.Desktop.Services;
using Ravelo.Difficulty;
using Ravelo.Platform;
using Ravelo.Tests.Game;
using Ravelo.Tests.Platform;
using Xunit;

namespace Ravelo.Tests.Difficulty;

public class RemoteSettingsManTests
{
    /// <summary>
    /// Looked up anew at each use, so after a second boot it yields the manager of that start and
    /// not the earlier one.
    /// </summary>
    static RemoteSettingsMan Remote => RemoteSettingsMan.remoteSettingsRef;

    /// <summary>
    /// Levels and rates belong together by index: level 10 has the rate 40.5. The text serves as a
    /// settings string and, in the loopback test, as a nested JSON object.
    /// </summary>
    const string Table = "{\"levels\": [0, 10, 50], \"rate\": [5, 40.5, 90]}";

    /// <summary>
    /// Cached values must be in place before BootSplash, because the manager reads them as it is
    /// created. Null means that nothing is cached.
    /// </summary>
    static GameHarness Boot(Dictionary<string, string> cached = null)
    {
        var h = new GameHarness();
        if (cached != null) foreach (var (key, value) in cached) h.platform.remoteSettings.values[key] = value;
        return h.BootSplash();
    }

    /// <summary>
    /// No completion arrives here, so the fields show what the game runs on when offline. There is
    /// no built-in completion table, which leaves that field null, and isReady stays false.
    /// </summary>
    [Fact]
    public void WithoutCachedValuesOrAnAnswerTheBuiltInTuningHolds()
    {
        using var h = Boot();
        var r = Remote;
        Assert.Equal(new[] { 0.95f, 0.975f }, r.speed_per_level);
        Assert.Equal((16f, 38.2f, 0.125f, 0.1f, 1f, 1f),
            (r.easyMaxSpeed, r.hardMaxSpeed, r.easyRotationSpeedRel, r.hardRotationSpeedRel, r.metaSpeedEasy, r.metaSpeedHard));
        Assert.Null(r.remoteCompletionRate);
        Assert.False(r.isReady);
        Assert.Equal(2f, r.timeoutAt);
        Assert.Equal(1, h.platform.remoteSettings.fetchCount); // asked for fresh values once, after subscribing
    }

    [Fact]
    public void CachedValuesApplyAtCreationAndFreshOnesAtCompletion()
    {
        using var h = Boot(new()
        {
            ["easy_max_speed"] = "18.5",
            ["rotation_speed_rel_hard"] = "0.09",
            ["meta_speed_easy"] = "0.85",
            ["completion_rate"] = Table,
            ["tutorial_overrides"] = "0.5,0.6",
        });
        var r = Remote;
        Assert.Equal(18.5f, r.easyMaxSpeed);
        Assert.Equal(0.09f, r.hardRotationSpeedRel);
        Assert.Equal(0.85f, r.metaSpeedEasy);
        Assert.Equal(38.2f, r.hardMaxSpeed);
        Assert.Equal(new[] { 0, 10, 50 }, r.remoteCompletionRate.levels);
        Assert.Equal(new[] { 5f, 40.5f, 90f }, r.remoteCompletionRate.rate);
        Assert.Equal(new[] { 0.95f, 0.975f }, r.speed_per_level); // the factors come only with a completion
        Assert.False(r.isReady);

        // This answer lacks easy_max_speed and the table, so it shows both sides: hardMaxSpeed and
        // the factors change, the rest stays. One number without a comma is a valid list of one
        // factor.
        h.platform.remoteSettings.Complete(200, new Dictionary<string, string> { ["hard_max_speed"] = "40", ["tutorial_overrides"] = "1" });
        Assert.Contains("Get new values from RemoteSettings", h.host.logLines);
        Assert.Equal(40f, r.hardMaxSpeed);
        Assert.Equal(18.5f, r.easyMaxSpeed); // a key no longer held leaves its field as it was
        Assert.Equal(new[] { 1f }, r.speed_per_level);
        Assert.Equal(new[] { 0, 10, 50 }, r.remoteCompletionRate.levels); // no table in the answer: the previous stays
        Assert.True(r.isReady);
    }

    /// <summary>
    /// The answer holds no keys, yet the factors change from the two built-in ones to seven: a
    /// completion without "tutorial_overrides" applies a default list of its own. This happens for
    /// a failed status too; only isReady tells the cases apart.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    [InlineData(0, false)]
    public void AnyCompletionAppliesTheValuesButOnlyStatus200MakesThemReady(int status, bool ready)
    {
        using var h = Boot();
        h.platform.remoteSettings.Complete(status, new Dictionary<string, string>());
        Assert.Equal(new[] { 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 0.95f }, Remote.speed_per_level);
        Assert.Equal(16f, Remote.easyMaxSpeed);
        Assert.Equal(ready, Remote.isReady);
    }

    [Fact]
    public void TheFactorsAreReadWithAPointWhateverTheDevicesLanguage()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses the comma as its decimal sign and the point to group digits, so parsing with
        // the device's culture would read "0.7" as 7. The value also has a blank after a comma and
        // an exponent, both of which must be accepted.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var h = Boot();
            h.platform.remoteSettings.Complete(200, new Dictionary<string, string> { ["tutorial_overrides"] = "0.7, 0.8,1e0" });
            Assert.Equal(new[] { 0.7f, 0.8f, 1f }, Remote.speed_per_level);
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into tests that run on it
            // later.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// One bad factor refuses the whole list: "0.7,abc,0.9" does not leave 0.7 behind. Factors and
    /// speeds must be above zero and not excessively large. A table needs as many rates as levels
    /// and strictly ascending levels; its entries are counted from 1 in the message, so { 5, 5 }
    /// fails at entry 2. A null message marks the empty table, which is ignored without a
    /// complaint.
    /// </summary>
    [Theory]
    [InlineData("tutorial_overrides", "", "\"tutorial_overrides\"")]
    [InlineData("tutorial_overrides", "0.7,abc,0.9", "\"tutorial_overrides\"")]
    [InlineData("tutorial_overrides", "0.7,0,0.9", "\"tutorial_overrides\"")]
    [InlineData("tutorial_overrides", "0.7,-0.8", "\"tutorial_overrides\"")]
    [InlineData("tutorial_overrides", "0.7,,0.9", "\"tutorial_overrides\"")]
    [InlineData("completion_rate", "levels: 1", "\"completion_rate\" is not a completion-rate table")]
    [InlineData("completion_rate", "{\"levels\": [1, 2], \"rate\": [3]}", "\"completion_rate\" has 2 levels but 1 rates")]
    [InlineData("completion_rate", "{\"levels\": [], \"rate\": []}", null)]
    [InlineData("easy_max_speed", "0", "\"easy_max_speed\" is out of its range")]
    [InlineData("easy_max_speed", "3e38", "\"easy_max_speed\" is out of its range")]
    [InlineData("easy_max_speed", "1e-40", "\"easy_max_speed\" is out of its range")]
    [InlineData("meta_speed_hard", "-1", "\"meta_speed_hard\" is out of its range")]
    [InlineData("tutorial_overrides", "0.7,1e30", "\"tutorial_overrides\"")]
    [InlineData("completion_rate", "{\"levels\": [5, 5], \"rate\": [3, 4]}", "\"completion_rate\" entry 2 is not an ascending level")]
    [InlineData("completion_rate", "{\"levels\": [1], \"rate\": [1e30]}", "\"completion_rate\" entry 1 is not an ascending level")]
    public void AMalformedValueIsLoggedAndTheFieldKeepsWhatItHad(string key, string value, string logged)
    {
        using var h = Boot(new() { ["completion_rate"] = Table });
        var r = Remote;
        // A first, good completion gives the fields known values, and the log length is taken
        // after it so that only lines from the second completion are examined.
        h.platform.remoteSettings.Complete(200, new Dictionary<string, string> { ["tutorial_overrides"] = "0.6,0.7", ["completion_rate"] = Table });
        var before = (r.speed_per_level, r.remoteCompletionRate, r.easyMaxSpeed, r.metaSpeedHard);
        int lines = h.host.logLines.Count;

        // Only the key under test is malformed. The two assignments after it repeat the bad value
        // for their own key or supply a good one. Leaving out "tutorial_overrides" would bring in
        // the seven default factors and break the comparison with 0.6 and 0.7.
        h.platform.remoteSettings.Complete(200, new Dictionary<string, string>
        {
            [key] = value,
            ["completion_rate"] = key == "completion_rate" ? value : Table,
            ["tutorial_overrides"] = key == "tutorial_overrides" ? value : "0.6,0.7",
        });

        Assert.Equal(new[] { 0.6f, 0.7f }, r.speed_per_level);
        Assert.All(r.speed_per_level, f => Assert.True(f > 0f));
        Assert.Equal(new[] { 0, 10, 50 }, r.remoteCompletionRate.levels);
        Assert.Equal(before.easyMaxSpeed, r.easyMaxSpeed);
        Assert.Equal(before.metaSpeedHard, r.metaSpeedHard);
        var newLines = h.host.logLines.Skip(lines).ToList();
        // The single line allowed here is the one a completion writes anyway.
        if (logged == null) Assert.Single(newLines);
        else Assert.Contains(newLines, l => l.Contains(logged));
    }

    /// <summary>The desktop service, with the task of its last fetch kept so the test can wait for the answer.</summary>
    sealed class AwaitedRemoteSettings : IRemoteSettings
    {
        public readonly HttpRemoteSettings inner;
        /// <summary>
        /// Starts as a finished task, so awaiting it before any fetch returns at once.
        /// </summary>
        public Task lastFetch = Task.CompletedTask;

        public AwaitedRemoteSettings(HttpRemoteSettings inner) => this.inner = inner;

        public int GetCount() => inner.GetCount();
        public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        /// <summary>
        /// The interface's Fetch returns nothing, so the task of the inner call would be lost to
        /// the test if it weren't stored here.
        /// </summary>
        public void Fetch() => lastFetch = inner.Fetch();

        /// <summary>
        /// Handlers are passed on to the inner service, which raises the event itself; the wrapper
        /// needs no list of its own.
        /// </summary>
        public event RemoteSettingsCompleted Completed
        {
            add => inner.Completed += value;
            remove => inner.Completed -= value;
        }
    }

    /// <summary>Starts the app against the loopback server with the cache in <paramref name="folder"/>; waits for the answer.</summary>
    static async Task<(GameHarness h, HttpRemoteSettings http)> StartAgainst(LoopbackHttpServer server, TempFolder folder, Action<GameHarness> beforeAnswer = null)
    {
        var h = new GameHarness();
        var http = new HttpRemoteSettings(folder.path, server.address, h.world.log, h.world.mainThread);
        var awaited = new AwaitedRemoteSettings(http);
        // The service must be swapped before BootSplash, since that creates the manager, which
        // reads the cache, subscribes and starts the fetch. The caller has to dispose both
        // returned objects.
        h.platform.platform.remoteSettings = awaited;
        h.BootSplash();
        // Runs before the Step below, so the manager still shows only built-in or cached values,
        // even if the server has already replied.
        beforeAnswer?.Invoke(h);
        await awaited.lastFetch;
        h.host.Step(); // the answer is handed over on the main thread
        return (h, http);
    }

    [Fact]
    public async Task TheLoopbackServersValuesArriveAtCompletionAndAreTheCachedOnesAtTheNextStart()
    {
        using var server = new LoopbackHttpServer();
        using var folder = new TempFolder();
        // The values come as JSON numbers, a string and a nested object, and the manager must be
        // able to read each of them.
        server.body = "{\"easy_max_speed\": 17.5, \"meta_speed_hard\": 1.1, \"tutorial_overrides\": \"0.6,0.8\", " +
                      "\"completion_rate\": " + Table + "}";

        var (first, firstHttp) = await StartAgainst(server, folder, h =>
        {
            Assert.Equal(16f, Remote.easyMaxSpeed); // nothing cached yet
            Assert.False(Remote.isReady);
        });
        // The first app and its service are disposed before the second start, which then shares
        // only the server and the cache folder with them.
        using (first)
        using (firstHttp)
        {
            Assert.Equal(17.5f, Remote.easyMaxSpeed);
            Assert.Equal(1.1f, Remote.metaSpeedHard);
            Assert.Equal(new[] { 0.6f, 0.8f }, Remote.speed_per_level);
            Assert.Equal(new[] { 5f, 40.5f, 90f }, Remote.remoteCompletionRate.rate);
            Assert.True(Remote.isReady);
        }

        // The second start gets an error status with a tempting 99 in the body. It must not reach
        // the field or the cache: easyMaxSpeed stays at the cached 17.5.
        server.status = 503;
        server.body = "{\"easy_max_speed\": 99}";
        var (next, nextHttp) = await StartAgainst(server, folder, h =>
        {
            Assert.Equal(17.5f, Remote.easyMaxSpeed); // the cached values, at once
            Assert.Equal(new[] { 0, 10, 50 }, Remote.remoteCompletionRate.levels);
            Assert.Equal(new[] { 0.95f, 0.975f }, Remote.speed_per_level);
        });
        using (next)
        using (nextHttp)
        {
            Assert.Contains("Get new values from RemoteSettings", next.host.logLines);
            Assert.False(Remote.isReady); // the splash waits out its timeout
            Assert.Equal(17.5f, Remote.easyMaxSpeed);
            // A failed fetch still completes, and that completion applies the cached factors,
            // which creation had left at the built-in 0.95 and 0.975.
            Assert.Equal(new[] { 0.6f, 0.8f }, Remote.speed_per_level);
            Assert.Equal(2, server.requests);
        }
    }
}
