/*
 * Drives a running server over HTTP and compares statuses, answers, warnings and, where the answer
 * is not enough, rows read straight from the database. The tests sit in an abstract class and run
 * through two subclasses, which differ just in the store they pass to the constructor. A test
 * calls Start first, which readies the settings, lets the test adjust them and keeps the server in
 * a field for DisposeAsync. Time comes from the server's clock, which tests move by hand, so
 * expected dates and refills are exact.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>The server's API, run once on each store (the subclasses below).</summary>
public abstract partial class ServerApiTests : IAsyncLifetime
{
    /// <summary>
    /// Tests that need administrator access put this in the settings and send it in the header; the
    /// others leave the setting alone.
    /// </summary>
    const string AdminKey = "test-admin-key";
    readonly TestStore store;
    /// <summary>
    /// Set by Start for DisposeAsync to find. The tests' local variables of the same name hide it
    /// and refer to the same server.
    /// </summary>
    TestServer server;

    protected ServerApiTests(TestStore store) => this.store = store;

    /// <param name="prepare">runs on the store before the server opens it</param>
    async Task<TestServer> Start(Action<ServerSettings> change = null, Func<ServerSettings, Task> prepare = null)
    {
        // The order matters: prepare gets the settings before the limits and the test's changes
        // are applied, and change runs last so that a test can replace the generous limits, as the
        // flood test does.
        var settings = await store.Settings();
        if (prepare != null) await prepare(settings);
        // High enough that tests posting many times from one address are not refused for their
        // pace.
        settings.RateLimits = new RateLimitSettings { PerAddressPerMinute = 100_000, PerPlayerPerMinute = 100_000, RegistrationsPerAddressPerMinute = 100_000 };
        change?.Invoke(settings);
        return server = await TestServer.Start(settings);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The server goes first because it uses the store, and the finally block disposes the
        // store even if stopping the server throws.
        try
        {
            if (server != null) await server.DisposeAsync();
        }
        finally
        {
            await store.DisposeAsync();
        }
    }

    /// <summary>
    /// Reads one number from the server's own database, past the API. Convert.ToInt64 accepts
    /// whichever integer width the store returns, so the same query serves both stores.
    /// </summary>
    static async Task<long> Count(TestServer server, string sql, params (string, object)[] parameters)
    {
        await using var connection = await server.database.Connect();
        return Convert.ToInt64(await Database.Scalar(connection, null, sql, parameters));
    }

    [SkippableFact]
    public async Task RegistrationGivesATokenWhoseHashAloneIsStoredAndNamesAreToldApart()
    {
        var server = await Start();
        // Outer spaces are dropped and the inner run of three becomes one, giving "Ann Lee".
        var ann = await server.Register("  Ann   Lee ");
        Assert.Equal("Ann Lee", ann.name);
        // A token is the player's id, a dot and a secret of 43 URL-safe characters. Other tests
        // build forged tokens from this shape.
        Assert.Matches("^[0-9]+\\.[A-Za-z0-9_-]{43}$", ann.token);
        Assert.StartsWith(ann.id + ".", ann.token);

        await using (var connection = await server.database.Connect())
        await using (var command = Database.Command(connection, null, "SELECT token_hash FROM players WHERE id = @id", ("id", long.Parse(ann.id))))
        {
            var stored = (byte[])await command.ExecuteScalarAsync();
            // The hash covers the text after the dot, as UTF-8 bytes, without the id and without
            // decoding the secret first.
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(ann.token[(ann.token.IndexOf('.') + 1)..])), stored);
        }

        // Differs from "Ann Lee" in case alone and still counts as taken, so the server appends a
        // space and a number while keeping the casing that was asked for.
        var second = await server.Register("ann lee");
        Assert.Matches("^ann lee [0-9]+$", second.name);
        Assert.NotEqual(ann.id, second.id);

        // Apostrophe, hyphen, dot, underscore and digits are all allowed in a name, and a name
        // nobody holds comes back without a number.
        using var renamed = await server.Send(HttpMethod.Put, "/v1/players/me", new RenameRequest("O'Brien-2.0_x"), second.token);
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Equal("O'Brien-2.0_x", (await TestServer.Json<NameAnswer>(renamed)).name);
    }

    /// <summary>
    /// Runs once per name, each on a new instance of the class. The 21 plain letters leave length
    /// as the reason for refusal; the other cases are blank, hold characters that are not allowed
    /// or cannot be seen, or mix alphabets.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("abcdefghijklmnopqrstu")]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("x\" OR 1=1 --")]
    [InlineData("<b>bold</b>")]
    [InlineData("tab\u0000null")]
    [InlineData("\u3164")]                 // a Hangul filler: a "letter" that shows nothing
    [InlineData("\u3164 \u3164\u3164")]
    [InlineData("Ann\u200B")]              // a zero-width space
    [InlineData("An\u00ADn")]              // a soft hyphen
    [InlineData("\u0410nn")]               // a Cyrillic A among Latin letters
    [InlineData("Ann\u03B1")]              // and a Greek alpha
    [InlineData("\uFF21\u043D\u043D")]      // full-width Latin A (an A once normalised) with Cyrillic letters
    public async Task NamesThatCannotBeDisplayNamesAreRefusedAndChangeNothing(string name)
    {
        var server = await Start();
        // Supplies a valid token, so that the rename below is refused for its name and not for
        // missing authorisation.
        var first = await server.Register("First");
        using var refused = await server.http.PostAsJsonAsync("/v1/players", new RegisterRequest(name));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        using var rename = await server.Send(HttpMethod.Put, "/v1/players/me", new RenameRequest(name), first.token);
        Assert.Equal(HttpStatusCode.BadRequest, rename.StatusCode);
        // The two counts cover different failures: the first would drop to 0 if the rename had
        // gone through, the second would rise to 2 if the refused registration had left a row.
        Assert.Equal(1, await Count(server, "SELECT COUNT(*) FROM players WHERE name = 'First'"));
        Assert.Equal(1, await Count(server, "SELECT COUNT(*) FROM players"));
    }

    [SkippableFact]
    public async Task TheBestLevelIsKeptForTodayThisWeekAndAllTime()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 5)).StatusCode);
        // A lower level is not an error: the post is accepted, and the answer reports the best
        // that still stands, 5.
        using (var lower = await server.PostScore(ann, 3))
        {
            Assert.Equal(HttpStatusCode.Accepted, lower.StatusCode);
            Assert.Equal(5, (await TestServer.Json<ScoreAnswer>(lower)).best);
        }
        // One post has to reach every span, so the boards agree until the clock moves.
        foreach (string span in Boards.Spans)
        {
            var board = await server.Board(span);
            Assert.Equal(5, Assert.Single(board.rows).score);
        }
        // The test clock starts on Wednesday 23 December 2026, in the ISO week that runs from the
        // 21st to the 27th.
        Assert.Equal("2026-12-23", (await server.Board("daily")).period);
        Assert.Equal("2026-W52", (await server.Board("weekly")).period);

        // Thursday: a new day in the same week. Sunday then Monday: a new ISO week.
        server.clock.now = server.clock.now.AddDays(1);
        Assert.Empty((await server.Board("daily")).rows);
        Assert.Equal(5, Assert.Single((await server.Board("weekly")).rows).score);
        // Below the all-time best, yet it becomes today's best, because each period keeps its own.
        // The week still shows Wednesday's 5.
        await server.PostScore(ann, 4);
        Assert.Equal(4, Assert.Single((await server.Board("daily")).rows).score);
        Assert.Equal(5, Assert.Single((await server.Board("weekly")).rows).score);
        // From Thursday the 24th to Monday the 28th, the first day of week 53. The weekly board
        // starts empty while the all-time one keeps the 5.
        server.clock.now = server.clock.now.AddDays(4);
        Assert.Equal("2026-W53", (await server.Board("weekly")).period);
        Assert.Empty((await server.Board("weekly")).rows);
        Assert.Equal(5, Assert.Single((await server.Board("alltime")).rows).score);
    }

    /// <summary>
    /// Uses the constants of Scores instead of fixed numbers, so the bucket can be resized without
    /// touching the arithmetic. If it held 20 levels, six posts of +3 would pass and leave 2; five
    /// refill intervals would make that 7, so +8 would be refused and +7 accepted.
    /// </summary>
    [SkippableFact]
    public async Task RisesArePaidFromOneBucketThatRefillsSoNeitherAJumpNorABurstGetsThrough()
    {
        var server = await Start();
        var fresh = await server.Register("Fresh");
        // A new player has a best of 0, so the highest level is a jump far beyond the allowance.
        // The warning must name both the level and that best.
        using (var jump = await server.PostScore(fresh, Scores.MaxLevel))
            Assert.Equal(HttpStatusCode.UnprocessableEntity, jump.StatusCode);
        Assert.Single(server.Warnings("posted level 100000: level 100000 cannot have been reached since the last post, with a best of 0"));

        var ann = await server.Register("Ann");
        // This first post must leave the bucket full, or the count of accepted rises below would
        // come out short.
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 40)).StatusCode); // progress from before going online
        // A burst of +3 posts: the bucket pays for the first ones, then every further rise is refused.
        int level = 40, accepted = 0;
        // The 60 keeps the loop finite should nothing be refused; normally the first refusal ends
        // it.
        for (int post = 0; post < 60; post++)
        {
            using var response = await server.PostScore(ann, level + 3);
            if (response.StatusCode != HttpStatusCode.Accepted) break;
            level += 3;
            accepted++;
        }
        // Whole division: a remainder of one or two levels cannot pay for another rise of 3 and
        // stays in the bucket.
        Assert.Equal(Scores.BucketLevels / 3, accepted);
        Assert.Equal(40 + 3 * accepted, Assert.Single((await server.Board("alltime")).rows).score);

        // Time refills it one level per interval, never above its size.
        int left = Scores.BucketLevels - 3 * accepted + 5;
        // Exactly five intervals, which pay for five more levels on top of the remainder.
        server.clock.now = server.clock.now.AddSeconds(5 * Scores.SecondsPerLevel);
        // One level more than the bucket holds. The refusal must cost nothing, since the next post
        // spends the full amount.
        using (var tooFar = await server.PostScore(ann, level + left + 1))
            Assert.Equal(HttpStatusCode.UnprocessableEntity, tooFar.StatusCode);
        // The assignment inside the call raises level before it is sent, so level matches the
        // player's best again and the bucket is empty.
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, level += left)).StatusCode);
        // However many intervals fit in a day, the refill stops at the bucket's size: one level
        // above it is refused and the exact size is accepted.
        server.clock.now = server.clock.now.AddDays(1);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.PostScore(ann, level + Scores.BucketLevels + 1)).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, level + Scores.BucketLevels)).StatusCode);
    }

    [SkippableFact]
    public async Task SeedsAreIssuedPerLevelSignedForThePlayerAndTheTuningServed()
    {
        // The key is set here so that the test can build a signer with the same key and read the
        // tokens the server issued.
        var server = await Start(settings => settings.SeedKey = "a key of the test");
        var ann = await server.Register("Ann");
        // Level 4 is asked for twice on purpose: repeats are kept, in the order asked, and get
        // different seeds.
        using var issued = await server.Send(HttpMethod.Get, "/v1/seeds?level=4&level=4&level=5", null, ann.token);
        Assert.Equal(HttpStatusCode.OK, issued.StatusCode);
        var answer = await TestServer.Json<SeedsAnswer>(issued);
        Assert.Equal(new[] { 4, 4, 5 }, answer.seeds.Select(s => s.level));
        Assert.NotEqual(answer.seeds[0].seed, answer.seeds[1].seed);
        var signer = new SeedSigner("a key of the test");
        var read = signer.Read(answer.seeds[2].token);
        // The signed token carries the player, the level, the seed and the tuning, and these must
        // agree with the plain values in the answer.
        Assert.Equal((long.Parse(ann.id), 5, answer.seeds[2].seed, answer.tuning), (read.playerId, read.level, read.seed, read.tuning));
        Assert.Null(new SeedSigner("another key").Read(answer.seeds[2].token));
        // Changes the level inside the token from 5 to 6 and leaves the signature alone. Reading
        // gives null, as it does with another key, and does not throw.
        Assert.Null(signer.Read(answer.seeds[2].token.Replace("." + long.Parse(ann.id) + ".5.", "." + long.Parse(ann.id) + ".6.")));

        // The first query is valid, so its refusal comes from the missing token. The last repeats
        // a valid level once more than a request may hold, so its count is what fails.
        foreach (var (query, token, status) in new (string, string, HttpStatusCode)[]
                 {
                     ("level=4", null, HttpStatusCode.Unauthorized),
                     ("", ann.token, HttpStatusCode.BadRequest),
                     ("level=0", ann.token, HttpStatusCode.BadRequest),
                     ("level=x", ann.token, HttpStatusCode.BadRequest),
                     (string.Join("&", Enumerable.Repeat("level=1", Seeds.MaxPerRequest + 1)), ann.token, HttpStatusCode.BadRequest),
                 })
        {
            using var response = await server.Send(HttpMethod.Get, "/v1/seeds?" + query, null, token);
            Assert.Equal(status, response.StatusCode);
        }
    }

    /// <summary>
    /// The third argument of PostScore identifies the post, so a client that got no answer can send
    /// it again. The repeat is answered as a duplicate and the player's post counter stays at 1.
    /// </summary>
    [SkippableFact]
    public async Task APostSentTwiceCountsOnce()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 7, "post-1")).StatusCode);
        using var again = await server.PostScore(ann, 7, "post-1");
        Assert.True((await TestServer.Json<ScoreAnswer>(again)).duplicate);
        Assert.Equal(1, await Count(server, "SELECT posts FROM players WHERE id = @id", ("id", long.Parse(ann.id))));
    }

    [SkippableFact]
    public async Task RequestsWithoutTheirPlayersTokenAreRefused()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        // Has the right id and the right shape, so it cannot be turned away for its format; the
        // secret itself has to be checked.
        string forged = ann.id + "." + new string('A', 43);
        // Unauthorized means the token proves no player, Forbidden that it proves one who posts
        // for somebody else. The last two rows have a valid token and a faulty body, level 0 and
        // an empty post id, and so get BadRequest. The row with leading zeros would parse to the
        // same number as Ann's id, so the id's spelling has to match too.
        var cases = new (object body, string token, HttpStatusCode status)[]
        {
            (new ScoreRequest(bob.id, 9, "a"), ann.token, HttpStatusCode.Forbidden),      // another player's id
            (new ScoreRequest(ann.id, 9, "b"), forged, HttpStatusCode.Unauthorized),      // a forged token
            (new ScoreRequest(ann.id, 9, "c"), bob.token.Replace(bob.id + ".", ann.id + "."), HttpStatusCode.Unauthorized), // a token moved to another id
            (new ScoreRequest(ann.id, 9, "d"), null, HttpStatusCode.Unauthorized),        // no token
            (new ScoreRequest(ann.id, 9, "e"), "not-a-token", HttpStatusCode.Unauthorized),
            (new ScoreRequest(ann.id, 9, "g"), "000" + ann.token, HttpStatusCode.Unauthorized), // the right secret under another spelling of the id
            (new ScoreRequest(ann.id, 9, "h"), "0." + ann.token[(ann.token.IndexOf('.') + 1)..], HttpStatusCode.Unauthorized),
            (new ScoreRequest(ann.id, 0, "f"), ann.token, HttpStatusCode.BadRequest),
            (new ScoreRequest(ann.id, 9, ""), ann.token, HttpStatusCode.BadRequest),
        };
        foreach (var (body, token, status) in cases)
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/scores", body, token);
            Assert.Equal(status, response.StatusCode);
        }
        // The same forged token on another endpoint, to show that renaming checks it as well.
        using (var rename = await server.Send(HttpMethod.Put, "/v1/players/me", new RenameRequest("Mallory"), forged))
            Assert.Equal(HttpStatusCode.Unauthorized, rename.StatusCode);
        // None of the refused posts may have left a score behind.
        Assert.Empty((await server.Board("alltime")).rows);
        // One warning for the whole table, so the refusals do not each write this message.
        Assert.Single(server.Warnings("posted a score for player"));
    }

    [SkippableFact]
    public async Task AnOversizedOrMalformedBodyIsRefused()
    {
        var server = await Start();
        var ann = await server.Register("Ann");
        // The name alone is as long as the limit, so the JSON around it takes the body over,
        // whatever the limit is.
        var large = new StringContent("{\"name\":\"" + new string('a', (int)ServerApp.MaxRequestBytes) + "\"}", Encoding.UTF8, "application/json");
        using (var oversized = await server.http.PostAsync("/v1/players", large))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, oversized.StatusCode);
        // The JSON breaks off after the colon. This gets BadRequest, unlike the oversized body,
        // which has its own status.
        using (var malformed = await server.http.PostAsync("/v1/players", new StringContent("{\"name\":", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        // One event above the limit. The events have a name and a time that other tests show to be
        // accepted, so the number of them is what fails.
        var events = Enumerable.Range(0, Analytics.MaxEventsPerBatch + 1)
            .Select(_ => new { @event = "level_start", time = server.clock.now }).ToList();
        using (var tooMany = await server.Send(HttpMethod.Post, "/v1/events", new { batch = "b", events }, ann.token))
            Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        // Ann is the one player; neither refused registration added a row.
        Assert.Equal(1, await Count(server, "SELECT COUNT(*) FROM players"));
    }

    [SkippableFact]
    public async Task BoardsRankByLevelThenByWhoGotThereFirstAndArePaged()
    {
        var server = await Start();
        var players = new List<RegisterAnswer>();
        // Levels 10, 9, 9, 8, 7, 6, 5: the second 9 is reached a minute after the first.
        int[] levels = { 9, 10, 9, 8, 7, 6, 5 };
        foreach (int level in levels)
        {
            var player = await server.Register("P" + level + "_" + players.Count);
            // Moves on before each post, so no two players reach their level at the same moment
            // and the tie at 9 has one right order.
            server.clock.now = server.clock.now.AddMinutes(1);
            Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(player, level)).StatusCode);
            players.Add(player);
        }
        // Board takes the query together with the span. The answer's next is the offset of the
        // following page: three rows were given, so it is 3.
        var top = await server.Board("alltime?limit=3");
        Assert.Equal(new[] { (1, players[1].id, 10), (2, players[0].id, 9), (3, players[2].id, 9) },
            top.rows.Select(r => (r.rank, r.playerId, r.score)).ToArray());
        Assert.Equal(players[1].name, top.rows[0].name);
        Assert.Equal(3, top.next);
        // Skipping six of seven leaves the last row. Its rank is still 7, counted over the whole
        // board, and next is null because nothing follows.
        var last = await server.Board("alltime?limit=3&offset=6");
        Assert.Equal((7, 5), (Assert.Single(last.rows).rank, last.rows[0].score));
        Assert.Null(last.next);

        // Level 7 stands fifth after 10, 9, 9 and 8. A page of three started at the player puts
        // them in the middle, ranks 4 to 6.
        var around = await server.Board("alltime?limit=3&start=player&player=" + players[4].id);
        Assert.Equal(new[] { 4, 5, 6 }, around.rows.Select(r => r.rank).ToArray());
        Assert.Equal((5, players[4].id, 7), (around.player.rank, around.player.playerId, around.player.score));
        // An id without a score on the board gives a null player, not an error.
        Assert.Null((await server.Board("daily?player=999999")).player);

        Assert.Single((await server.Board("alltime?limit=1")).rows);
        // The largest limit is accepted and returns the rows there are, fewer than asked for.
        Assert.Equal(7, (await server.Board("alltime?limit=" + Leaderboards.MaxLimit)).rows.Count);
        // Limits just outside both ends, a negative offset, an unknown start and a limit that is
        // no number are refused, not adjusted to something valid.
        foreach (string bad in new[] { "alltime?limit=0", "alltime?limit=" + (Leaderboards.MaxLimit + 1), "alltime?offset=-1", "alltime?start=middle", "alltime?limit=x" })
        {
            using var response = await server.http.GetAsync("/v1/leaderboards/" + bad);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
        // The span is part of the path, so an unknown one is NotFound, where a bad query value is
        // BadRequest.
        using (var unknown = await server.http.GetAsync("/v1/leaderboards/monthly"))
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [SkippableFact]
    public async Task TheTuningIsServedWithAnETagAndChangedOnlyWithTheAdministratorsKey()
    {
        var server = await Start(settings => settings.AdminKey = AdminKey);
        using var first = await server.http.GetAsync("/v1/remote-settings");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The value served before anyone has changed the tuning. JsonElement is used because the
        // values differ in type.
        Assert.Equal(16, (await first.Content.ReadFromJsonAsync<Dictionary<string, System.Text.Json.JsonElement>>())["easy_max_speed"].GetDouble());
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await Get(server, etag)).StatusCode);

        const string Document = "{\"easy_max_speed\": 18.5, \"completion_rate\": {\"levels\": [0, 10], \"rate\": [5, 50]}}";
        // A missing key and a wrong one get the same answer.
        Assert.Equal(HttpStatusCode.Forbidden, (await PutTuning(server, Document, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await PutTuning(server, Document, "wrong")).StatusCode);
        // The document is checked as a whole before it is stored: it must be a complete JSON
        // object with known names and acceptable values, and the two lists of completion_rate must
        // be equally long.
        foreach (string bad in new[] { "[1]", "{\"easy_max_speed\": -1}", "{\"tutorial_overrides\": \"0.7,x\"}", "{\"speed\": 1}",
                     "{\"completion_rate\": {\"levels\": [0, 10], \"rate\": [5]}}", "{" })
            Assert.Equal(HttpStatusCode.BadRequest, (await PutTuning(server, bad, AdminKey)).StatusCode);
        // The first ETag still matches, which proves that none of the refused documents took
        // effect.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(server, etag)).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await PutTuning(server, Document, AdminKey)).StatusCode);
        using var changed = await Get(server, etag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        // Compared as text, spaces included, so the document has to be served exactly as it was
        // sent.
        Assert.Equal(Document, await changed.Content.ReadAsStringAsync());
        Assert.NotEqual(etag, changed.Headers.ETag);
        // The new ETag works for later requests, while the old one brought the full document
        // above.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(server, changed.Headers.ETag)).StatusCode);
    }

    [SkippableFact]
    public async Task WithoutAConfiguredKeyEveryAdministratorsRequestIsRefused()
    {
        var server = await Start();
        // An empty key must not pass as equal to a key that was not configured.
        Assert.Equal(HttpStatusCode.Forbidden, (await PutTuning(server, "{}", "")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await PutTuning(server, "{}", "anything")).StatusCode);
        // Sent without the header, to cover reading as well as writing.
        using var counts = await server.http.GetAsync("/v1/admin/events?from=2026-12-01&to=2026-12-31");
        Assert.Equal(HttpStatusCode.Forbidden, counts.StatusCode);
    }

    /// <summary>
    /// Asks for the tuning on condition that it no longer matches the ETag; the server answers
    /// NotModified while it does.
    /// </summary>
    static Task<HttpResponseMessage> Get(TestServer server, System.Net.Http.Headers.EntityTagHeaderValue etag)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/v1/remote-settings");
        request.Headers.IfNoneMatch.Add(etag);
        return server.http.SendAsync(request);
    }

    static Task<HttpResponseMessage> PutTuning(TestServer server, string document, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/remote-settings") { Content = new StringContent(document, Encoding.UTF8, "application/json") };
        // Null leaves the header out altogether, while an empty string sends it without a value,
        // so tests can try both.
        if (key != null) request.Headers.Add(Admin.Header, key);
        return server.http.SendAsync(request);
    }

    [SkippableFact]
    public async Task EventBatchesAreStoredOnceAndCountedByEventAndDay()
    {
        var server = await Start(settings => settings.AdminKey = AdminKey);
        var ann = await server.Register("Ann");
        var today = server.clock.now;
        // Returns object so that events of different shapes fit in one array; the serializer then
        // writes each by its actual type. The @ lets C# keywords serve as the JSON names event and
        // params.
        object Event(string name, DateTimeOffset time) => new { @event = name, time, @params = new { level_index = 3 }, data = new { gems = 2 } };
        // Two events for the 23rd and one for the 22nd, so the counts below have to separate both
        // names and days.
        var batch = new { batch = "batch-1", events = new[] { Event("level_start", today), Event("level_start", today), Event("level_fail", today.AddDays(-1)) } };
        using (var stored = await server.Send(HttpMethod.Post, "/v1/events", batch, ann.token))
            Assert.Equal((3, false), ToTuple(await TestServer.Json<EventBatchAnswer>(stored)));
        // The batch name marks the repeat: nothing is stored and the answer says so, which makes
        // resending after a lost answer harmless.
        using (var again = await server.Send(HttpMethod.Post, "/v1/events", batch, ann.token))
            Assert.Equal((0, true), ToTuple(await TestServer.Json<EventBatchAnswer>(again)));
        Assert.Equal(3, await Count(server, "SELECT COUNT(*) FROM events"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Send(HttpMethod.Post, "/v1/events", batch, null)).StatusCode);
        // Each entry breaks one rule: the characters of a name (twice), the age of an event, the
        // type of params, which must not be an array, and the empty batch name. The named batches
        // are new, so none can be answered as a duplicate of batch-1.
        foreach (var bad in new object[]
                 {
                     new { batch = "b2", events = new[] { Event("Level Start", today) } },
                     new { batch = "b3", events = new[] { Event("x'; DELETE FROM events; --", today) } },
                     new { batch = "b4", events = new[] { Event("level_start", today.AddYears(-2)) } },
                     new { batch = "b5", events = new[] { new { @event = "level_start", time = today, @params = new[] { 1 } } } },
                     new { batch = "", events = new[] { Event("level_start", today) } },
                 })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Send(HttpMethod.Post, "/v1/events", bad, ann.token)).StatusCode);

        // Both ends of the range are included: the 22nd holds the level_fail and the 23rd the two
        // level_start events.
        var request = new HttpRequestMessage(HttpMethod.Get, "/v1/admin/events?from=2026-12-22&to=2026-12-23");
        request.Headers.Add(Admin.Header, AdminKey);
        using var counts = await server.http.SendAsync(request);
        var rows = await TestServer.Json<List<EventCount>>(counts);
        Assert.Equal(new[] { ("level_fail", "2026-12-22", 1L), ("level_start", "2026-12-23", 2L) },
            rows.Select(r => (r.@event, r.day, r.count)).ToArray());
    }

    static (int, bool) ToTuple(EventBatchAnswer answer) => (answer.stored, answer.duplicate);

    [SkippableFact]
    public async Task EventsKeepTheGamesVersionAndAreCountedByItOnAStoreMadeBeforeVersionsWereKept()
    {
        // The old table is created before the server opens the store, so opening it has to bring
        // the table up to date and keep its row.
        var server = await Start(settings => settings.AdminKey = AdminKey, MakeEventsTableWithoutVersions);
        var ann = await server.Register("Ann");
        var today = server.clock.now;
        object Event(string name, string version) => new { @event = name, time = today, app_version = version, @params = new { }, data = new { } };
        // Two events share a version, one has another and one has null, which is accepted and
        // later counted under an empty version.
        var batch = new { batch = "v", events = new[] { Event("level_start", "1.4.0"), Event("level_start", "1.4.0"), Event("level_start", "1.5.0-beta.1"), Event("level_fail", null) } };
        using (var stored = await server.Send(HttpMethod.Post, "/v1/events", batch, ann.token))
            Assert.Equal((4, false), ToTuple(await TestServer.Json<EventBatchAnswer>(stored)));
        // An empty version is refused although null is allowed. The others hold characters that do
        // not belong in a version or, with 33 digits, are too long.
        foreach (string bad in new[] { "", "1.4.0'; DROP TABLE events; --", new string('1', 33), "1.4\n0" })
        {
            var refused = new { batch = "bad", events = new[] { Event("level_start", bad) } };
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Send(HttpMethod.Post, "/v1/events", refused, ann.token)).StatusCode);
        }

        // Gives the body on success and otherwise the status number as text, so one string
        // comparison serves both outcomes.
        async Task<string> Counts(string query)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/v1/admin/events?from=2026-12-23&to=2026-12-23" + query);
            request.Headers.Add(Admin.Header, AdminKey);
            using var answer = await server.http.SendAsync(request);
            return answer.StatusCode == HttpStatusCode.OK ? await answer.Content.ReadAsStringAsync() : ((int)answer.StatusCode).ToString();
        }
        // Without "by" the answer is as it always was; the event stored before versions were kept counts under "".
        Assert.Equal("""[{"event":"level_fail","day":"2026-12-23","count":1},{"event":"level_start","day":"2026-12-23","count":4}]""", await Counts(""));
        // The five level_start events split into 1 from the old table, 2 of 1.4.0 and 1 of
        // 1.5.0-beta.1, which add up to the 4 counted above; the level_fail was sent without a
        // version.
        Assert.Equal("""[{"event":"level_fail","day":"2026-12-23","count":1,"app_version":""},""" +
                     """{"event":"level_start","day":"2026-12-23","count":1,"app_version":""},""" +
                     """{"event":"level_start","day":"2026-12-23","count":2,"app_version":"1.4.0"},""" +
                     """{"event":"level_start","day":"2026-12-23","count":1,"app_version":"1.5.0-beta.1"}]""", await Counts("&by=app_version"));
        // A grouping other than the supported one is refused, not ignored.
        Assert.Equal("400", await Counts("&by=name"));
    }

    /// <summary>The events table as stores made before events carried the game's version hold it, with one event in it.</summary>
    static async Task MakeEventsTableWithoutVersions(ServerSettings settings)
    {
        // The shared base type lets both stores use the same statements below; opening the
        // connection and the id column are what differ.
        System.Data.Common.DbConnection connection;
        string id;
        if (settings.UsesPostgreSql)
        {
            connection = new Npgsql.NpgsqlConnection(settings.PostgreSql);
            // Both id definitions number rows by themselves, so the INSERT below can leave the id
            // out.
            id = "id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
        }
        else
        {
            // SQLite creates a missing file but not a missing directory.
            Directory.CreateDirectory(Path.GetDirectoryName(settings.SqliteFile));
            // Without pooling, disposing the connection really closes the file before the server
            // opens it.
            connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + settings.SqliteFile + ";Pooling=False");
            id = "id INTEGER PRIMARY KEY";
        }
        await using (connection)
        {
            await connection.OpenAsync();
            await Database.Execute(connection, null, "CREATE TABLE events (" + id + ", player_id BIGINT NOT NULL, name TEXT NOT NULL, day TEXT NOT NULL, at BIGINT NOT NULL, body TEXT NOT NULL)");
            // Its day is the one the test's clock starts on, so the row falls inside the range the
            // test asks for.
            await Database.Execute(connection, null, "INSERT INTO events (player_id, name, day, at, body) VALUES (0, 'level_start', '2026-12-23', 0, '{}')");
        }
    }

    [SkippableFact]
    public async Task AFloodBeyondTheRateLimitIsRefused()
    {
        // Replaces the generous limits from Start. The address limit stays out of reach, so the
        // refusals come from the limits of 5 and 3.
        var server = await Start(settings => settings.RateLimits = new RateLimitSettings
            { PerAddressPerMinute = 1000, PerPlayerPerMinute = 5, RegistrationsPerAddressPerMinute = 3 });
        var ann = await server.Register("Ann");
        await server.Register("Bob");
        await server.Register("Cid");
        using (var fourth = await server.http.PostAsJsonAsync("/v1/players", new RegisterRequest("Dee")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
            Assert.NotNull(fourth.Headers.RetryAfter);
        }
        // A flood with a forged token naming Ann is refused, and leaves Ann's own allowance whole.
        var forged = ann with { token = ann.id + ".forged" };
        for (int i = 0; i < 6; i++)
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(ann.id, 1, "f" + i), forged.token);
            // The first five fail on the token. The sixth is stopped by the rate limit, so failed
            // attempts are counted too, but not against Ann.
            Assert.Equal(i < 5 ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, response.StatusCode);
        }
        var statuses = new List<HttpStatusCode>();
        // Eight posts against an allowance of five: the first five get through to the endpoint and
        // the last three do not. Had the forged posts used Ann's allowance, all eight would be
        // TooManyRequests.
        for (int i = 0; i < 8; i++)
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(ann.id, 1 + i, "a" + i), ann.token);
            statuses.Add(response.StatusCode);
        }
        // Within the allowance the posts reach the endpoint (which refuses them: they carry no run).
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.UnprocessableEntity, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), statuses);
        // The liveness address still answers after the player's allowance is used up.
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("/health/live")).StatusCode);
    }

    [SkippableFact]
    public async Task HealthAndReadinessAnswer()
    {
        var server = await Start();
        Assert.Equal("ok", await server.http.GetStringAsync("/health/live"));
        // Readiness depends on the store and liveness does not; here the store can be reached, so
        // both succeed.
        Assert.Equal("ready", await server.http.GetStringAsync("/health/ready"));
    }
}

/// <summary>
/// xUnit creates an instance for each test it runs, so every test gets a store object of its own.
/// </summary>
public sealed class SqliteServerApiTests() : ServerApiTests(new SqliteTestStore());

/// <summary>
/// Inherits the same tests, so a behaviour that holds on one store alone shows up as a failure in
/// one of the two classes.
/// </summary>
public sealed class PostgreSqlServerApiTests() : ServerApiTests(new PostgreSqlTestStore());
