using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Ravelo.Server.Api;
using Ravelo.Shared;

namespace Ravelo.Server.Tests;

// The edges of what the server takes, and what it does with requests made to abuse it.
public abstract partial class ServerApiTests
{
    [SkippableFact]
    public async Task IfNoneMatchFollowsTheWeakComparisonListsAndTheWildcard()
    {
        var server = await Start();
        string etag = (await server.http.GetAsync("/v1/remote-settings")).Headers.ETag.Tag;
        var cases = new (string header, HttpStatusCode status)[]
        {
            (etag, HttpStatusCode.NotModified),
            ("W/" + etag, HttpStatusCode.NotModified),
            ("\"other\", " + etag, HttpStatusCode.NotModified),
            ("\"other\",W/" + etag + ", \"third\"", HttpStatusCode.NotModified),
            ("*", HttpStatusCode.NotModified),
            ("\"other\", W/\"third\"", HttpStatusCode.OK),
            (etag.Trim('"'), HttpStatusCode.OK), // not a tag: malformed, so the document is sent
        };
        foreach (var (header, status) in cases)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/v1/remote-settings");
            request.Headers.TryAddWithoutValidation("If-None-Match", header);
            using var response = await server.http.SendAsync(request);
            Assert.True(status == response.StatusCode, header + ": " + response.StatusCode);
        }
    }

    [SkippableFact]
    public async Task ValuesFromARequestReachTheLogEscapedAndCut()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        string forged = "1\n{\"level\":\"Critical\",\"forged\":true}" + new string('9', 60_000);
        using (var response = await server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(forged, 3, "p"), ann.token))
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        string line = Assert.Single(server.Warnings("posted a score for player"));
        Assert.DoesNotContain('\n', line);
        Assert.InRange(line.Length, 1, 2 * LogText.Limit);
        Assert.Contains("more characters", line);
    }

    [SkippableFact]
    public async Task APostThatDoesNotRaiseTheBestKeepsWhenTheBestWasReached()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        await server.PostScore(ann, 5);
        server.clock.now = server.clock.now.AddMinutes(1);
        await server.PostScore(bob, 5);
        server.clock.now = server.clock.now.AddMinutes(1);
        await server.PostScore(ann, 5);
        await server.PostScore(ann, 4);
        // Ann reached 5 first, and stays ahead of Bob on every board.
        foreach (string span in Boards.Spans)
            Assert.Equal(new[] { ann.id, bob.id }, (await server.Board(span)).rows.Select(r => r.playerId).ToArray());
        // Posts that raise nothing take nothing from her bucket of new levels: it is whole.
        using var jump = await server.PostScore(ann, 5 + Scores.BucketLevels);
        Assert.Equal(HttpStatusCode.Accepted, jump.StatusCode);
    }

    [SkippableFact]
    public async Task AnalyticsBatchesAreTakenUpToTheirBoundsAndNotBeyond()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        var now = server.clock.now;
        object Event(int padding = 0) => new { @event = "level_start", time = now, @params = new { pad = new string('x', padding) } };
        // The stored body of an event with a padding of n is {"params":{"pad":"..."},"data":{}}: 31 characters and n.
        int largest = 4096 - 31;
        var cases = new (string batch, object[] events, HttpStatusCode status)[]
        {
            (new string('b', 64), Enumerable.Range(0, Analytics.MaxEventsPerBatch).Select(_ => Event()).ToArray(), HttpStatusCode.OK),
            ("more", Enumerable.Range(0, Analytics.MaxEventsPerBatch + 1).Select(_ => Event()).ToArray(), HttpStatusCode.BadRequest),
            ("none", Array.Empty<object>(), HttpStatusCode.BadRequest),
            (new string('b', 65), new[] { Event() }, HttpStatusCode.BadRequest),
            ("largest", new[] { Event(largest) }, HttpStatusCode.OK),
            ("larger", new[] { Event(largest + 1) }, HttpStatusCode.BadRequest),
        };
        foreach (var (batch, events, status) in cases)
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/events", new { batch, events }, ann.token);
            Assert.True(status == response.StatusCode, batch[..Math.Min(batch.Length, 8)] + ": " + response.StatusCode);
        }
        Assert.Equal(Analytics.MaxEventsPerBatch + 1, await Count(server, "SELECT COUNT(*) FROM events"));
    }

    [SkippableFact]
    public async Task ANameThatClashesGetsANumberAndStaysWithinTheLongestName()
    {
        var server = await Start();
        string longest = "Abcdefghij klmnopqrs";
        Assert.Equal(DisplayNames.MaxLength, longest.Length);
        Assert.Equal(longest, (await server.Register(longest)).name);
        for (int i = 0; i < 5; i++)
        {
            string name = (await server.Register(longest.ToUpperInvariant())).name;
            Assert.InRange(name.Length, 1, DisplayNames.MaxLength);
            Assert.Matches("^ABCDEFGHIJ KL[A-Z]* [0-9]+$", name);
        }
        Assert.Equal(6, await Count(server, "SELECT COUNT(DISTINCT name_key) FROM players"));
    }

    /// <summary>The listening address comes from ASP.NET Core's own settings, and 127.0.0.1:5080 without them.</summary>
    [SkippableFact]
    public async Task TheServiceListensWhereAspNetCoresSettingsSayAndOnItsOwnPortWithoutThem()
    {
        var settings = await store.Settings();
        foreach (string way in new[] { "ASPNETCORE_URLS", "URLS", "--urls" })
        {
            // Port 0, so the system picks a free port as the program binds: a port picked here and freed could be
            // taken by another program before this one binds it.
            const string Asked = "http://127.0.0.1:0";
            using var program = RunProgram(settings, way == "--urls" ? new[] { "--urls", Asked } : Array.Empty<string>(),
                way == "--urls" ? null : (way, Asked));
            var listening = Regex.Match(await program.ReadUntil("Now listening on"), @"Now listening on: (http://127\.0\.0\.1:[0-9]+)");
            Assert.True(listening.Success, way + ": no listening line");
            string address = listening.Groups[1].Value;
            Assert.NotEqual(ServerApp.DefaultUrls, address);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("ok", await http.GetStringAsync(address + "/health/live"));
        }
        // Without them: listening on the default port, or refused it because something else holds it; either names it.
        using var plain = RunProgram(settings, Array.Empty<string>(), null);
        Assert.Contains(ServerApp.DefaultUrls, await plain.ReadUntil(ServerApp.DefaultUrls));
    }

    /// <summary>A port already held stops the start, and the log names that cause alone: the background services end quietly.</summary>
    [SkippableFact]
    public async Task AStartOnAPortInUseLogsOnlyTheBindFailure()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var log = new ListLoggerProvider();
        var app = await TestServer.Create(await store.Settings(), "http://127.0.0.1:" + ((IPEndPoint)holder.LocalEndpoint).Port, new SteppedClock(), log);
        var services = app.Services.GetServices<IHostedService>().OfType<BackgroundService>().ToList();
        // As the program runs it: the start fails, then the host is disposed.
        await Assert.ThrowsAsync<IOException>(() => ServerApp.Start(app));
        await app.DisposeAsync();
        // The services end as the host goes; the host logs how each ended as it ends.
        await Task.WhenAll(services.Select(service => Task.WhenAny(service.ExecuteTask)));
        lock (log.entries)
        {
            var errors = log.entries.Where(e => e.level >= Microsoft.Extensions.Logging.LogLevel.Error).Select(e => e.text).ToList();
            Assert.True(errors.Count == 1, "the server logged: " + string.Join("\n", errors));
            Assert.Contains("address already in use", errors[0]);
        }
    }

    /// <summary>The program itself on a held port: one plain line saying why, and a failed status rather than an abort.</summary>
    [SkippableFact]
    public async Task TheProgramOnAPortInUseSaysSoAndEndsWithAFailedStatus()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        using var program = RunProgram(await store.Settings(), ["--urls", "http://127.0.0.1:" + ((IPEndPoint)holder.LocalEndpoint).Port], null);
        string output = await program.ReadUntil("cannot listen");
        Assert.Contains("address already in use", output);
        Assert.Equal(1, await program.ExitCode());
    }

    /// <summary>The server's program with the store's settings in its environment, run from the folder that holds its appsettings.json.</summary>
    static RunningProgram RunProgram(ServerSettings settings, string[] args, (string name, string value)? variable)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelo.Server.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (string name in new[] { "ASPNETCORE_URLS", "URLS", "DOTNET_URLS" }) start.Environment.Remove(name);
        if (variable is var (key, value)) start.Environment[key] = value;
        start.Environment["Ravelo__SqliteFile"] = Path.GetFullPath(settings.SqliteFile);
        start.Environment["Ravelo__PostgreSql"] = settings.PostgreSql;
        return new RunningProgram(Process.Start(start));
    }

    sealed class RunningProgram(Process process) : IDisposable
    {
        readonly StringBuilder output = new();

        /// <summary>The program's output until a line holds <paramref name="part"/>, or until it ends or 30 s pass.</summary>
        public async Task<string> ReadUntil(string part)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                output.AppendLine(line);
                if (line.Contains(part)) return output.ToString();
            }
            return output + await errors;
        }

        /// <summary>The status the program ends with, waiting up to 30 s for it to end.</summary>
        public async Task<int> ExitCode()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    [SkippableFact]
    public async Task NamesAreNormalisedAndComparedByTheirFoldedFormWhileOneScriptNamesOfAnyScriptAreTaken()
    {
        var server = await Start();
        Assert.Equal("Ann", (await server.Register("Ann")).name);
        // Full-width letters are the plain ones once normalised; case makes no other name.
        foreach (var (copy, shown) in new[] { ("\uFF21\uFF4E\uFF4E", "Ann"), ("ANN", "ANN"), ("ann", "ann") })
            Assert.Matches("^" + shown + " [0-9]+$", (await server.Register(copy)).name);
        // Whole names in Cyrillic or Greek letters drawn as Latin ones are copies too.
        Assert.Equal("Pope", (await server.Register("Pope")).name);
        Assert.Equal("HOT", (await server.Register("HOT")).name);
        foreach (var (copy, of) in new[] { ("\u0420\u043E\u0440\u0435", "Pope"), ("\u041D\u041E\u0422", "HOT"), ("\u0397\u039F\u03A4", "HOT") })
            Assert.Matches("^" + copy + " [0-9]+$", (await server.Register(copy)).name);
        foreach (var (typed, stored) in new[] { ("\u0410\u043D\u043D\u0430", "\u0410\u043D\u043D\u0430"), ("\u5C71\u7530\u305F\u308D\u3046", "\u5C71\u7530\u305F\u308D\u3046"),
                     ("\uAE40\uBBFC\uC900", "\uAE40\uBBFC\uC900"), ("Zoe\u0308 2", "Zo\u00EB 2") })
            Assert.Equal(stored, (await server.Register(typed)).name);
    }

    /// <summary>
    /// Seeds name the tuning by the game's version of it; each document served stays findable by it after a replacement.
    /// The built-in and the current document are found by their ETags too, which named them in seeds signed before.
    /// </summary>
    [SkippableFact]
    public async Task EachDocumentServedIsFoundByItsVersionAndByItsETagAfterItIsReplaced()
    {
        var server = await Start(settings => settings.AdminKey = AdminKey);
        var ann = await server.Register("Ann");
        async Task<(string body, string etag, string version)> Served()
        {
            using var response = await server.http.GetAsync("/v1/remote-settings");
            using var seeds = await server.Send(HttpMethod.Get, "/v1/seeds?level=1", null, ann.token);
            return (await response.Content.ReadAsStringAsync(), response.Headers.ETag.Tag.Trim('"'), (await TestServer.Json<SeedsAnswer>(seeds)).tuning);
        }
        var builtIn = await Served();
        Assert.Equal(Tuning.DefaultDocument, builtIn.body);
        Assert.Equal(TuningVersion.Of(16f, 38.2f, 0.125f, 0.1f, 1f, 1f, [0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 0.95f]), builtIn.version);
        var served = new List<(string body, string etag, string version)> { builtIn };
        foreach (string document in new[] { "{\"easy_max_speed\": 12}", "{\"easy_max_speed\": 12, \"completion_rate\": {\"levels\": [0], \"rate\": [50]}}", "{}" })
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/remote-settings") { Content = new StringContent(document) };
            request.Headers.Add(Admin.Header, AdminKey);
            Assert.Equal(HttpStatusCode.NoContent, (await server.http.SendAsync(request)).StatusCode);
            served.Add(await Served());
        }
        // Completion rates change no play: one version, but another ETag, so the game fetches the new rates.
        Assert.Equal(served[1].version, served[2].version);
        Assert.NotEqual(served[1].etag, served[2].etag);
        // An empty document plays as the built-in one.
        Assert.Equal(builtIn.version, served[3].version);
        await using var connection = await server.database.Connect();
        Assert.Equal(served[1].body, await Tuning.Document(connection, served[1].version));
        foreach (var (body, etag, _) in new[] { builtIn, served[3] })
            Assert.Equal(body, await Tuning.Document(connection, etag));
        Assert.Null(await Tuning.Document(connection, "0badf00d"));
    }

    [SkippableFact]
    public async Task TheAdministratorsTuningIsHeldToTheRangesTheGameApplies()
    {
        var server = await Start(settings => settings.AdminKey = AdminKey);
        Assert.Null(Tuning.Validate(Tuning.DefaultDocument));
        var cases = new List<(string document, HttpStatusCode status)>();
        foreach (var (key, range) in RemoteTuning.Numbers)
        {
            string Number(double value) => "{\"" + key + "\": " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}";
            cases.Add((Number(range.min), HttpStatusCode.NoContent));
            cases.Add((Number(range.max), HttpStatusCode.NoContent));
            cases.Add((Number(range.min * 0.99), HttpStatusCode.BadRequest));
            cases.Add((Number(range.max * 1.01), HttpStatusCode.BadRequest));
        }
        cases.AddRange(new[]
        {
            ("{\"easy_max_speed\": 1e39}", HttpStatusCode.BadRequest),        // infinite as the game's float
            ("{\"easy_max_speed\": \"20\"}", HttpStatusCode.BadRequest),
            ("{\"easy_max_speed\": 20, \"easy_max_speed\": 500}", HttpStatusCode.BadRequest),
            ("{\"tutorial_overrides\": \"0.1,4\"}", HttpStatusCode.NoContent),
            ("{\"tutorial_overrides\": \"0.5,4.5\"}", HttpStatusCode.BadRequest),
            ("{\"tutorial_overrides\": \"0.5,,1\"}", HttpStatusCode.BadRequest),
            ("{\"completion_rate\": {\"levels\": [0, 10], \"rate\": [0, 100]}}", HttpStatusCode.NoContent),
            ("{\"completion_rate\": {\"levels\": [0, 10], \"rate\": [0, 100.5]}}", HttpStatusCode.BadRequest),
            ("{\"completion_rate\": {\"levels\": [10, 10], \"rate\": [5, 6]}}", HttpStatusCode.BadRequest),
            ("{\"completion_rate\": {\"levels\": [-1, 10], \"rate\": [5, 6]}}", HttpStatusCode.BadRequest),
            ("{\"completion_rate\": {\"levels\": [0, 1.5], \"rate\": [5, 6]}}", HttpStatusCode.BadRequest),
            ("{\"completion_rate\": {\"levels\": [], \"rate\": []}}", HttpStatusCode.BadRequest),
        });
        foreach (var (document, status) in cases)
        {
            using var response = await PutTuning(server, document, AdminKey);
            Assert.True(status == response.StatusCode, document + ": " + response.StatusCode);
        }
    }
}
