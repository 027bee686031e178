/*
 * Checks what the server stores, refuses and drops by posting to a test server over HTTP, then
 * reading its answers, its warnings and the rows left in its database. Time is the server's
 * settable clock: a test moves it to date the next post, or to reach the next day or the age for
 * pruning, so the order of clock changes and posts matters. Pruning and the verifying of runs are
 * called from the tests, which fixes when each takes effect. The last test restarts the server on
 * the same store after dropping its counting tables.
 */
using System.Net;
using System.Net.Http.Json;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

// Analytics' quotas, what the store keeps and for how long, and a store that fails.
public abstract partial class ServerApiTests
{
    static object Event(DateTimeOffset time, int padding = 0) =>
        new { @event = "level_start", time, @params = new { pad = new string('x', padding) } };

    /// <summary>
    /// The id is what makes a later batch count as a resend, so a test needs a new id for each
    /// batch that should be stored.
    /// </summary>
    static object Batch(string id, int count, DateTimeOffset time, int padding = 0) =>
        new { batch = id, events = Enumerable.Range(0, count).Select(_ => Event(time, padding)).ToArray() };

    [SkippableFact]
    public async Task EachPlayersDailyQuotaOfEventsAndBytesIsKeptWithA429UntilTheNextDay()
    {
        // Both limits are small enough to be reached separately: Ann's small events run into the
        // limit of 5 events, Bob's few padded ones into the 3000 bytes.
        var server = await Start(settings => settings.Analytics = new AnalyticsSettings { EventsPerPlayerPerDay = 5, BytesPerPlayerPerDay = 3000 });
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var now = server.clock.now;
        async Task<HttpResponseMessage> Post(RegisterAnswer player, object batch) => await server.Send(HttpMethod.Post, "/v1/events", batch, player.token);

        Assert.Equal(HttpStatusCode.OK, (await Post(ann, Batch("a1", 3, now))).StatusCode);
        // 3 stored and 3 more would make 6 of 5, so the batch is refused whole; the next one, of
        // 2, still fits and fills the quota exactly.
        using (var over = await Post(ann, Batch("a2", 3, now)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
            Assert.Equal(TimeSpan.FromHours(12), over.Headers.RetryAfter.Delta); // the clock stands at noon, UTC
        }
        Assert.Equal(HttpStatusCode.OK, (await Post(ann, Batch("a3", 2, now))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(ann, Batch("a4", 1, now))).StatusCode);
        using (var resent = await Post(ann, Batch("a1", 3, now)))
            Assert.True((await TestServer.Json<EventBatchAnswer>(resent)).duplicate); // a resent batch takes nothing of the quota
        // Bytes count too: about 2 KB, then 1 KB more is over 3000 bytes. Bob's day is his own.
        Assert.Equal(HttpStatusCode.OK, (await Post(bob, Batch("b1", 1, now, 2000))).StatusCode);
        // The padding of both batches alone comes to 3000, so the rest of the event puts it over.
        // The refused batch uses up nothing: the one with 100 still fits.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(bob, Batch("b2", 1, now, 1000))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(bob, Batch("b3", 1, now, 100))).StatusCode);

        server.clock.now = now.Date.AddDays(1).AddMinutes(1);
        // The id a2 was refused the day before, and a refused batch is not remembered as sent: it
        // is stored now, not answered as a duplicate.
        Assert.Equal(HttpStatusCode.OK, (await Post(ann, Batch("a2", 3, server.clock.now))).StatusCode);
        // Ann's a1 and a3, Bob's b1 and b3 with one event each, then a2; the resend of a1 added no
        // rows.
        Assert.Equal(3 + 2 + 2 + 3, await Count(server, "SELECT COUNT(*) FROM events"));
        // Ann was refused twice on the first day, but the warning is written once for her.
        Assert.Single(server.Warnings("Player " + ann.id + " reached the daily quota"));
        Assert.Single(server.Warnings("Player " + bob.id + " reached the daily quota"));
    }

    [SkippableFact]
    public async Task RawEventsAreDroppedAfterTheirDaysWhileTheirDailyCountsStay()
    {
        var server = await Start(settings =>
        {
            settings.AdminKey = AdminKey;
            settings.Analytics = new AnalyticsSettings { RawEventDays = 30 };
        });
        var ann = await server.Register("Ann");
        var now = server.clock.now;
        // The clock goes back before the post, so the batch's arrival and its events are both 31
        // days old, one more than the 30 kept.
        server.clock.now = now.AddDays(-31); // sent then, with events of then
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Post, "/v1/events", Batch("old", 2, now.AddDays(-31)), ann.token)).StatusCode);
        server.clock.now = now;
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Post, "/v1/events", Batch("new", 3, now.AddDays(-29)), ann.token)).StatusCode);

        Assert.Equal(2, await server.Service<Retention>().PruneEvents());
        Assert.Equal(3, await Count(server, "SELECT COUNT(*) FROM events"));
        // The record of the old batch goes along with its events.
        Assert.Equal(1, await Count(server, "SELECT COUNT(*) FROM event_batches"));
        var request = new HttpRequestMessage(HttpMethod.Get, "/v1/admin/events?from=2026-11-01&to=2026-12-31");
        request.Headers.Add(Admin.Header, AdminKey);
        using var counts = await server.http.SendAsync(request);
        // The clock stands at 2026-12-23, so 31 and 29 days before are 22 and 24 November. The
        // first day still counts 2 although its raw events are gone.
        Assert.Equal(new[] { ("2026-11-22", 2L), ("2026-11-24", 3L) },
            (await TestServer.Json<List<EventCount>>(counts)).Select(c => (c.day, c.count)).ToArray());
    }

    [SkippableFact]
    public async Task CheckedRunsGoAfterTheirDaysAndSpentSeedsAfterTheirLifetimeWhileWaitingRunsAndTheirSeedsHold()
    {
        var server = await Start(settings => settings.Runs = new RunSettings { CheckedRunDays = 30 });
        var ann = await server.Register("Ann");
        var now = server.clock.now;
        // Each call makes a new id, so posting a seed again is a new run with a spent seed, not a
        // resend of the same run.
        async Task<HttpResponseMessage> Post(int level, string seed, int simulation = TestServer.StandInSimulation) =>
            await server.Send(HttpMethod.Post, "/v1/scores",
                new ScoreRequest(ann.id, level, Guid.NewGuid().ToString("N"), seed, simulation, Convert.ToBase64String(new byte[] { 1 })), ann.token);
        // Posts a run for the challenge of the day the clock shows and has it verified at once,
        // since a run still waiting would not be pruned by age.
        async Task PostChallenge()
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/challenge/runs",
                new ChallengeRunRequest(Challenge.Day(server.clock.now), TestServer.StandInSimulation, Convert.ToBase64String(new byte[] { 1 })), ann.token);
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            await server.VerifyAll();
        }

        // A run of a newer game than any verifier: it waits, however long.
        server.clock.now = now.AddDays(-40);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(1, (await server.Seed(ann, 1)).token, TestServer.StandInSimulation + 1)).StatusCode);
        // 32 days back is past the 30 days for checked runs, and 29 days, further down, is within
        // them. Each run is verified before the clock moves on.
        server.clock.now = now.AddDays(-32);
        string oldSeed = (await server.Seed(ann, 2)).token;
        Assert.Equal(HttpStatusCode.Accepted, (await Post(2, oldSeed)).StatusCode);
        await server.VerifyAll();
        string oldDay = Challenge.Day(server.clock.now);
        await PostChallenge();
        server.clock.now = now.AddDays(-29);
        string recentSeed = (await server.Seed(ann, 3)).token;
        Assert.Equal(HttpStatusCode.Accepted, (await Post(3, recentSeed)).StatusCode);
        await server.VerifyAll();
        server.clock.now = now;
        await PostChallenge();

        Assert.Equal((2L, 2L), await server.Service<Retention>().PruneRuns());
        // Five runs were posted. The two checked 32 days ago, on level 2 and on the old challenge
        // day, are gone; the older run on level 1 stays because it was never checked.
        Assert.Equal(new[] { "1 pending", "3 verified", Challenge.Day(now) + " verified" },
            (await RunsLeft()).ToArray());
        // Lists the remaining runs by id, each as its state after its challenge day, or after its
        // level where the challenge column is null.
        async Task<List<string>> RunsLeft()
        {
            await using var connection = await server.database.Connect();
            await using var command = Database.Command(connection, null, "SELECT level, challenge, state FROM runs ORDER BY id");
            await using var reader = await command.ExecuteReaderAsync();
            var left = new List<string>();
            while (await reader.ReadAsync()) left.Add((reader.IsDBNull(1) ? reader.GetInt32(0).ToString() : reader.GetString(1)) + " " + reader.GetString(2));
            return left;
        }
        // A spent seed still remembered is refused as spent; one forgotten is out of date anyway.
        foreach (var (level, seed, refusal) in new[] { (3, recentSeed, "the seed was used already"), (2, oldSeed, "the seed is out of date") })
        {
            using var again = await Post(level, seed);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, again.StatusCode);
            Assert.Equal(refusal, (await TestServer.Json<RunRefusal>(again)).error);
        }
        // The old day keeps its board; its ghost is gone with its run, today's is served.
        Assert.Equal(ann.id, Assert.Single((await TestServer.Json<ChallengeBoardAnswer>(await server.http.GetAsync("/v1/challenge/board?day=" + oldDay))).rows).playerId);
        Assert.Empty(await TestServer.Json<List<ChallengeGhost>>(await server.http.GetAsync("/v1/challenge/ghosts?day=" + oldDay)));
        Assert.Single(await TestServer.Json<List<ChallengeGhost>>(await server.http.GetAsync("/v1/challenge/ghosts")));
    }

    [SkippableFact]
    public async Task AFullDiskMakesReadinessFailAndWrites503UntilThereIsRoomWithTheOutageLoggedOnceAtEachEnd()
    {
        // The small disk has to be in place before the server starts and opens its store on it.
        await store.PrepareSmallDisk();
        // With the quotas out of the way, the first refusal in the loop below comes from the full
        // store and not as a 429.
        var server = await Start(settings => settings.Analytics = new AnalyticsSettings { EventsPerPlayerPerDay = int.MaxValue, BytesPerPlayerPerDay = long.MaxValue });
        var ann = await server.Register("Ann");
        Assert.Equal("ready", await server.http.GetStringAsync("/health/ready"));
        await store.Fill(server.settings);

        // Batches of 60 KB until the store has no more room (SQLite's log may still hold a few).
        HttpStatusCode status = HttpStatusCode.OK;
        // The loop ends at the first answer that is not OK. The cap of 500 only stops it from
        // running forever; if it is reached, the status is still OK and the check after the loop
        // fails.
        for (int i = 0; i < 500 && status == HttpStatusCode.OK; i++)
        {
            // 15 events with 3900 characters of padding are about 58 KB, and each event stays
            // under the 4096 characters allowed for its stored body.
            using var response = await server.Send(HttpMethod.Post, "/v1/events", Batch("full-" + i, 15, server.clock.now, 3900), ann.token);
            status = response.StatusCode;
            if (status != HttpStatusCode.OK) Assert.NotNull(response.Headers.RetryAfter);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        using (var ready = await server.http.GetAsync("/health/ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(StoreOutage.RetryAfterSeconds), ready.Headers.RetryAfter.Delta);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScore(ann, 5)).StatusCode);
        // Reads still work, and do not end an outage of writing.
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("/v1/leaderboards/alltime")).StatusCode);

        await store.MakeRoom(server.settings);
        // Readiness answers ready again before any other write has succeeded, so it does not wait
        // for a client's post to find that there is room.
        Assert.Equal("ready", await server.http.GetStringAsync("/health/ready"));
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 5)).StatusCode);
        Assert.Single(server.Warnings("The store cannot write"));
        // The batch, readiness and the score failed on it.
        Assert.Contains("; 3 requests failed", Assert.Single(server.Warnings("The store recovered")));
        Assert.Empty(server.Warnings("   at ")); // no stack trace
    }
}

public abstract partial class ServerApiTests
{
    /// <summary>
    /// Compares the server's pages and ranks with an order worked out here in plain LINQ, first on
    /// the live store and again after its counts were dropped and rebuilt.
    /// </summary>
    [SkippableFact]
    public async Task RanksAndPagesAtAnyDepthFollowTheBoardsOrderAlsoOnAStoreMadeBeforeItsCounts()
    {
        var server = await Start();
        // The fixed seed gives the same levels and times on each run on a given runtime, so a
        // failure can be repeated.
        var random = new Random(7);
        var players = new List<RegisterAnswer>();
        var best = new Dictionary<string, (int level, DateTimeOffset at)>();
        // 40 players within one day: levels 1 to 6, many ties on a level, some raised later (moving to another level and
        // block of time). The day's, the week's and the all-time board then hold the same order, each counted in blocks of its own length.
        server.clock.now = new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero);
        // The first 40 rounds register a player each, the other 30 post again for one picked at
        // random. At most 13 minutes a round make 910 minutes, so from midnight all posts stay
        // within the day.
        for (int i = 0; i < 70; i++)
        {
            var player = i < 40 ? await server.Register("P" + i) : players[random.Next(players.Count)];
            if (i < 40) players.Add(player);
            // The upper bound of Next is exclusive: a first post is level 1 to 6, a later one
            // repeats the player's best or raises it by one.
            int level = best.TryGetValue(player.id, out var held) ? held.level + random.Next(0, 2) : random.Next(1, 7);
            server.clock.now = server.clock.now.AddMinutes(random.Next(0, 14));
            Assert.Contains((await server.PostScore(player, level)).StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Accepted });
            // Only a higher level moves the time; repeating the best keeps the moment it was first
            // reached, which decides ties.
            if (!best.TryGetValue(player.id, out held) || level > held.level) best[player.id] = (level, server.clock.now);
        }
        // Higher level first, then the earlier time, then the lower id. The clock may advance by 0
        // minutes, so equal times occur. Ids are compared as numbers, as text would put 10 before
        // 9.
        var expected = best.OrderByDescending(b => b.Value.level).ThenBy(b => b.Value.at).ThenBy(b => long.Parse(b.Key)).Select(b => b.Key).ToList();

        async Task Check(TestServer on)
        {
            foreach (string span in Boards.Spans)
            {
                // Pages of 4 in steps of 3 overlap by one row. With 40 players the last offsets
                // are 39, which gives a single row, and 42, past the end, which must give an empty
                // page.
                for (int offset = 0; offset < expected.Count + 3; offset += 3)
                {
                    var page = await on.Board(span + "?limit=4&offset=" + offset);
                    Assert.Equal(expected.Skip(offset).Take(4), page.rows.Select(r => r.playerId));
                    // Ranks run on without a gap or a shared number, also between players on the
                    // same level.
                    Assert.Equal(Enumerable.Range(offset + 1, page.rows.Count), page.rows.Select(r => r.rank));
                }
                foreach (var player in players)
                    Assert.Equal(expected.IndexOf(player.id) + 1, (await on.Board(span + "?limit=1&player=" + player.id)).player.rank);
            }
        }
        await Check(server);

        // The same board in a store whose counts were never made: the server makes them at start.
        var clock = server.clock.now;
        // The first server is shut down before its tables are dropped, so nothing of it is still
        // using the store, and the new one has to build its counts from the stored scores.
        await server.DisposeAsync();
        this.server = null;
        await using (var store = await Database.Open(server.settings))
        await using (var connection = await store.Connect())
            await Database.Execute(connection, null, "DROP TABLE board_levels; DROP TABLE board_blocks; DROP TABLE IF EXISTS schema_applied");
        var again = this.server = await TestServer.Start(server.settings);
        // The new server has a clock of its own; without the saved time its day and week boards
        // could be those of another date.
        again.clock.now = clock;
        await Check(again);
    }
}
