using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Tests.Doubles;
using Xunit;

namespace Ravelo.Tests.Platform;

public sealed class HttpRemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Holds a number, a string and a nested object, so a client that loaded it counts 3 values.
    /// The spacing matters, because the nested object is compared as raw text.
    /// </summary>
    const string Tuning = "{\"easy_max_speed\": 18.5, \"tutorial_overrides\": \"0.7,0.8\", " +
                          "\"completion_rate\": {\"levels\": [0, 10], \"rate\": [5, 50]}}";

    readonly TempFolder folder = new();
    readonly LoopbackHttpServer server = new();
    readonly MainThreadQueue mainThread = new();
    readonly Log log = new();
    readonly List<string> logLines = new();
    readonly List<(bool updated, bool changed, int status)> completions = new();

    public HttpRemoteSettingsTests() => log.AddSink((line, _) => logLines.Add(line));

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Subscribes before the caller can fetch, so no completion is missed. The caller disposes the
    /// client.
    /// </summary>
    HttpRemoteSettings Start(string address)
    {
        var settings = new HttpRemoteSettings(folder.path, address, log, mainThread);
        settings.Completed += (updated, changed, status) => completions.Add((updated, changed, status));
        return settings;
    }

    /// <summary>
    /// Expects completions to be empty on entry; a test that fetches twice must clear the list in
    /// between.
    /// </summary>
    async Task FetchAndDrain(HttpRemoteSettings settings)
    {
        await settings.Fetch();
        Assert.Empty(completions); // the answer waits for the main thread
        mainThread.Drain();
    }

    [Fact]
    public async Task FreshValuesArriveAtCompletionAndAreHeldAtTheNextStart()
    {
        server.body = Tuning;
        using (var firstRun = Start(server.address))
        {
            Assert.Equal(0, firstRun.GetCount());
            await FetchAndDrain(firstRun);
            Assert.Equal((true, true, 200), Assert.Single(completions));
            Assert.Equal(18.5f, firstRun.GetFloat("easy_max_speed", 16));
            // The answer has no such key, so the default passed in comes back.
            Assert.Equal(38.2f, firstRun.GetFloat("hard_max_speed", 38.2f));
            Assert.Equal("0.7,0.8", firstRun.GetString("tutorial_overrides", "0.65"));
            Assert.Equal("{\"levels\": [0, 10], \"rate\": [5, 50]}", firstRun.GetString("completion_rate", ""));
        }

        completions.Clear();
        server.body = "{\"easy_max_speed\": 20}";
        using var nextRun = Start(server.address);
        // The server already offers the new body, but nothing has been fetched: these 3 values
        // come from the first run's cache.
        Assert.Equal(3, nextRun.GetCount());
        Assert.Equal(18.5f, nextRun.GetFloat("easy_max_speed", 16));
        await FetchAndDrain(nextRun);
        Assert.Equal((true, true, 200), Assert.Single(completions));
        // An answer replaces the whole set instead of merging into it: one key is left, and
        // tutorial_overrides falls back to its default.
        Assert.Equal(1, nextRun.GetCount());
        Assert.Equal(20f, nextRun.GetFloat("easy_max_speed", 16));
        Assert.Equal("0.65", nextRun.GetString("tutorial_overrides", "0.65"));
    }

    [Fact]
    public async Task ACacheThatCannotBeWrittenIsAnErrorAndTheFreshValuesStillHold()
    {
        Directory.CreateDirectory(folder.File(HttpRemoteSettings.CacheFileName)); // fails the rename for any user
        server.body = Tuning;
        using var settings = Start(server.address);

        LoggedErrors.Expect("Remote settings: cannot write the cache " + folder.File(HttpRemoteSettings.CacheFileName));
        await FetchAndDrain(settings);

        // The failed write changes nothing in the report: it is the same as with a working cache.
        Assert.Equal((true, true, 200), Assert.Single(completions));
        Assert.Equal(18.5f, settings.GetFloat("easy_max_speed", 16));
    }

    /// <summary>
    /// An HTTP failure keeps its own status, and its body is ignored even when it is valid JSON, as
    /// with the 99 in the first row. A 200 whose body is cut short or is an array is reported as 0.
    /// </summary>
    [Theory]
    [InlineData(503, "{\"easy_max_speed\": 99}", 503, "answered with status 503")]
    [InlineData(404, "not found", 404, "answered with status 404")]
    [InlineData(200, "{\"easy_max_speed\": ", 0, "is not a JSON object")]
    [InlineData(200, "[1, 2]", 0, "is not a JSON object")]
    public async Task AFailedFetchIsReportedAndKeepsTheCachedValues(int status, string body, int reported, string logged)
    {
        File.WriteAllText(folder.File(HttpRemoteSettings.CacheFileName), Tuning);
        server.status = status;
        server.body = body;
        using var settings = Start(server.address);

        await FetchAndDrain(settings);

        Assert.Equal((false, false, reported), Assert.Single(completions));
        Assert.Contains(logLines, l => l.Contains(logged) && l.EndsWith("keeping the cached values"));
        Assert.Equal(18.5f, settings.GetFloat("easy_max_speed", 16));
        // The file must be untouched as well, or the next start would lose the tuning that this
        // run kept.
        Assert.Equal(Tuning, File.ReadAllText(folder.File(HttpRemoteSettings.CacheFileName)));
    }

    [Fact]
    public async Task NoServerListeningIsReportedAsNoAnswerWithoutTheAddresssPassword()
    {
        string port = LoopbackHttpServer.FreePort().ToString();
        using var settings = Start("http://ann:secret@127.0.0.1:" + port + "/tuning");
        await FetchAndDrain(settings);
        Assert.Equal((false, false, 0), Assert.Single(completions));
        var line = Assert.Single(logLines);
        Assert.StartsWith("Remote settings: no answer from http://127.0.0.1:" + port + "/tuning (", line);
        Assert.DoesNotContain("secret", line);
    }

    [Theory]
    [InlineData("ftp://ann:secret@host/\nRemote settings: forged")]
    [InlineData("not an address //ann:secret@host\nRemote settings: forged")]
    public async Task AStoredAddressCannotForgeOrFloodALogLine(string address)
    {
        address = address.Replace("\\n", "\n") + new string('a', 600_000);
        using var settings = Start(address);
        await FetchAndDrain(settings);
        var line = Assert.Single(logLines);
        Assert.StartsWith("Remote settings: the address \"", line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain("secret", line);
        Assert.True(line.Length < 400, line);
    }

    /// <summary>
    /// Having no address counts as a success with nothing updated, hence 200; an address that is
    /// not HTTP is reported as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 200)]
    [InlineData("file:///etc/passwd", 0)]
    public async Task WithoutAnHttpAddressTheAnswerComesWithoutARequestAndTheCachedTuningStands(string address, int reported)
    {
        File.WriteAllText(folder.File(HttpRemoteSettings.CacheFileName), Tuning);
        // The tag belongs to the cached body, so the two files must both survive.
        File.WriteAllText(folder.File(HttpRemoteSettings.ETagFileName), "\"v1\"");
        using var settings = Start(address);
        await FetchAndDrain(settings);
        Assert.Equal((false, false, reported), Assert.Single(completions));
        Assert.Equal(3, settings.GetCount());
        Assert.Equal("0.7,0.8", settings.GetString("tutorial_overrides", "0.65"));
        Assert.Equal(Tuning, File.ReadAllText(folder.File(HttpRemoteSettings.CacheFileName)));
        Assert.Equal("\"v1\"", File.ReadAllText(folder.File(HttpRemoteSettings.ETagFileName)));
        Assert.Equal(0, server.requests);
    }

    [Fact]
    public async Task APipeAtTheCacheOrETagNameIsRefusedUnopenedAndTheNextAnswerReplacesIt()
    {
        NamedPipe.Make(folder.File(HttpRemoteSettings.CacheFileName));
        NamedPipe.Make(folder.File(HttpRemoteSettings.ETagFileName));
        server.body = Tuning;

        // A start that opened the pipe would wait for a writer for ever: the wait times out instead.
        using var settings = await Task.Run(() => Start(server.address)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, settings.GetCount());
        Assert.Equal("Remote settings: the cache " + folder.File(HttpRemoteSettings.CacheFileName) +
                     " cannot be read (not a plain file (a pipe)); starting without cached values", Assert.Single(logLines));

        await settings.Fetch().WaitAsync(TimeSpan.FromSeconds(10));
        mainThread.Drain();
        Assert.Equal((true, true, 200), Assert.Single(completions));
        Assert.Equal(Tuning, File.ReadAllText(folder.File(HttpRemoteSettings.CacheFileName)));
    }

    [Fact]
    public void AValueOfTheWrongTypeGivesTheDefaultAndIsLogged()
    {
        // The types are swapped: text where a float is asked for, a number where a string is. Each
        // read logs one line, which makes 2.
        File.WriteAllText(folder.File(HttpRemoteSettings.CacheFileName), "{\"easy_max_speed\": \"fast\", \"tutorial_overrides\": 1}");
        using var settings = Start(server.address);
        Assert.Equal(16f, settings.GetFloat("easy_max_speed", 16));
        Assert.Equal("0.65", settings.GetString("tutorial_overrides", "0.65"));
        Assert.Equal(2, logLines.Count);
    }

    [Fact]
    public async Task AnAnswerCannotForgeOrFloodALogLine()
    {
        // Both values are of the wrong type for GetFloat, which quotes them in its log line: one
        // has line breaks, the other is far too long.
        server.body = "{\"easy_max_speed\": {\n\"x\": 1\r\n}, \"hard_max_speed\": \"" + new string('z', 5000) + "\"}";
        using var settings = Start(server.address);
        await FetchAndDrain(settings);

        Assert.Equal(16f, settings.GetFloat("easy_max_speed", 16));
        Assert.Equal(38f, settings.GetFloat("hard_max_speed", 38));
        // Both lines come from the two reads; the successful fetch logs nothing.
        Assert.Equal(2, logLines.Count);
        Assert.All(logLines, line => Assert.DoesNotContain(line, c => char.IsControl(c)));
        Assert.Contains("{\\n\"x\"", logLines[0]);
        // 5000 letters and 2 quotes make 5002 characters, so 200 are shown and 4802 are counted as
        // left out.
        Assert.Contains("(4802 more characters)", logLines[1]); // the quotes count
    }

    [Fact]
    public void TheEnvironmentAddressComesBeforeTheStoredOne()
    {
        var stored = new MemoryStoredSettings();
        stored.SetString(HttpRemoteSettings.AddressKey, "https://stored.example/settings.json");
        // The surrounding spaces are trimmed. An unset variable gives way to the stored address,
        // and an empty one with nothing stored gives null.
        Assert.Equal("https://env.example/", HttpRemoteSettings.ResolveAddress(_ => " https://env.example/ ", stored));
        Assert.Equal("https://stored.example/settings.json", HttpRemoteSettings.ResolveAddress(_ => null, stored));
        Assert.Null(HttpRemoteSettings.ResolveAddress(_ => "", new MemoryStoredSettings()));
    }
}
