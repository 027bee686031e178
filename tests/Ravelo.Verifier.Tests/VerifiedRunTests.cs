/*
 * Plays runs on the headless host, posts them to a test server over HTTP and has a verifier worker
 * replay them, then reads the outcome from the boards, the player's own runs and the logged
 * warnings. A test calls Start first, which creates the server and a worker on the same database,
 * clock and log. A post is judged twice: at the door, by the status code, and later by CheckOne,
 * so a test decides when a waiting run is replayed. The abstract class holds the tests, and a
 * derived class supplies the store they run on.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ravelo.Game.Runs;
using Ravelo.Server;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.Server.Tests;

namespace Ravelo.Verifier.Tests;

/// <summary>Runs posted to the real server, checked by the verifier playing them again on the headless host; once per store.</summary>
public abstract class VerifiedRunTests : IAsyncDisposable
{
    /// <summary>
    /// The server signs its seeds with this key; the forged seed below is signed with a different
    /// one.
    /// </summary>
    const string SeedKey = "the test's seed key";
    readonly TestStore store;
    protected TestServer server;
    VerifierWorker worker;

    protected VerifiedRunTests(TestStore store) => this.store = store;

    /// <summary>
    /// Server and worker are null until this has run, so it comes before any helper that posts,
    /// reads or checks.
    /// </summary>
    protected async Task<TestServer> Start()
    {
        var settings = await store.Settings();
        settings.SeedKey = SeedKey;
        // One test sends many requests from one address within a minute, so the limits are set far
        // above that; otherwise a post could be refused for its rate and not for the reason under
        // test.
        settings.RateLimits = new RateLimitSettings { PerAddressPerMinute = 100_000, PerPlayerPerMinute = 100_000, RegistrationsPerAddressPerMinute = 100_000 };
        server = await TestServer.Start(settings);
        // Sharing the server's log lets server.Warnings find what the verifier writes too, and
        // sharing its clock makes both see the same day when a test moves the time.
        worker = new VerifierWorker(server.database, new GameRunSimulator(), "verifier-1", server.clock, server.log.CreateLogger("verifier"));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // The server may be null if Start failed or was not reached. It is closed before the store
        // because it still uses it.
        if (server != null) await server.DisposeAsync();
        await store.DisposeAsync();
    }

    /// <summary>
    /// True when the worker took a run and settled it, whether verified or refused; false when none
    /// is left that this verifier can replay.
    /// </summary>
    protected Task<bool> CheckOne() => worker.CheckOne();

    /// <summary>
    /// A run of <paramref name="level"/> played with <paramref name="seed"/> on the headless host: by the
    /// autopilot, or holding <paramref name="steer"/> the whole way.
    /// </summary>
    protected static RunLog Play(int level, int seed, string tuning, bool challenge = false, int? steer = null) =>
        HeadlessRun.Record(new RunSetupClaim(level, seed, tuning, Tuning.DefaultDocument, challenge), (_, pilot) => steer ?? pilot.Steer(), 60 * 600);

    protected static bool Finished(RunLog log) => log.result.end == RunResult.Finish;

    /// <summary>
    /// The form in which a run travels in a request: its JSON as UTF-8 bytes, then Base64.
    /// </summary>
    protected static string Base64(RunLog log) => Convert.ToBase64String(Encoding.UTF8.GetBytes(log.ToJson()));

    /// <summary>The log changed by <paramref name="edit"/>, as a cheater would change it after the run.</summary>
    protected static RunLog Edited(RunLog log, Action<RunLog> edit)
    {
        // The edit works on the log itself and the same object is returned, so the caller's log is
        // changed as well.
        edit(log);
        return log;
    }

    /// <summary>
    /// A seed of <paramref name="level"/> for <paramref name="player"/> and the autopilot's finish of it:
    /// seeds are the server's draw, so one the autopilot cannot finish is passed over for the next.
    /// </summary>
    protected async Task<(SeedAnswer seed, RunLog log)> Finish(RegisterAnswer player, int level)
    {
        // Each attempt asks the server for another seed and plays it to its end. Eight failures in
        // a row throw, so that a test stops here with a clear reason and does not go on with an
        // unfinished run.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var (seed, tuning) = await Seed(player, level);
            var log = Play(level, seed.seed, tuning);
            if (Finished(log)) return (seed, log);
        }
        throw new InvalidOperationException("the autopilot finished none of eight tracks of level " + level);
    }

    protected async Task<(SeedAnswer seed, string tuning)> Seed(RegisterAnswer player, int level)
    {
        using var response = await server.Send(HttpMethod.Get, "/v1/seeds?level=" + level, null, player.token);
        var answer = await TestServer.Json<SeedsAnswer>(response);
        // The request is for one level, so exactly one seed is expected, and Single throws on any
        // other number. The tuning version comes back beside it because a run must be played with
        // the version the server named.
        return (answer.seeds.Single(), answer.tuning);
    }

    /// <summary>
    /// Each call makes a new run id, so posting the same log twice counts as two submissions. A
    /// null log sends no run at all. The simulation version in the request stands apart from the
    /// one inside the log; a test of another version has to change both.
    /// </summary>
    protected Task<HttpResponseMessage> Post(RegisterAnswer player, int level, string seedToken, RunLog log, int simulation = RunLog.SimulationVersion) =>
        server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(player.id, level, Guid.NewGuid().ToString("N"), seedToken, simulation,
            log == null ? null : Base64(log)), player.token);

    /// <summary>Finishes a track of the level and posts it; the server takes it in to be checked.</summary>
    protected async Task<ScoreAnswer> FinishAndPost(RegisterAnswer player, int level)
    {
        var (seed, log) = await Finish(player, level);
        using var posted = await Post(player, level, seed.token, log);
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        return await TestServer.Json<ScoreAnswer>(posted);
    }

    /// <summary>
    /// The newest post comes first, which the tests rely on when they read index 0.
    /// </summary>
    protected async Task<List<RunState>> Mine(RegisterAnswer player)
    {
        using var response = await server.Send(HttpMethod.Get, "/v1/runs/mine", null, player.token);
        return await TestServer.Json<List<RunState>>(response);
    }

    [SkippableFact]
    public async Task ARealFinishIsPendingUntilTheVerifierHasPlayedItAgainThenItCountsOnEveryBoard()
    {
        await Start();
        var ann = await server.Register("Ann");
        Assert.True((await FinishAndPost(ann, 2)).pending);
        var before = await server.Board("alltime?player=" + ann.id);
        Assert.Empty(before.rows);
        // The pending value is the score that waits, here level 2, and not a number of runs.
        Assert.Equal(2, before.pending);

        Assert.True(await CheckOne());
        // The one run was settled by the first check, so nothing is left to take.
        Assert.False(await CheckOne());
        foreach (string span in Boards.Spans)
            Assert.Equal((ann.id, 2), (Assert.Single((await server.Board(span)).rows).playerId, Assert.Single((await server.Board(span)).rows).score));
        // Once the run counts, the board has no waiting score to show.
        Assert.Null((await server.Board("alltime?player=" + ann.id)).pending);
        Assert.Equal("verified", Assert.Single(await Mine(ann)).state);
    }

    [SkippableFact]
    public async Task PostsWithoutARunOrWithASeedThatIsForgedReusedOrAnotherPlayersAreRefusedAtTheDoor()
    {
        await Start();
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        // This run is posted and accepted first, which spends its seed for the "reused" case.
        var (used, usedRun) = await Finish(ann, 2);
        string tuning = (await Seed(ann, 2)).tuning;
        using (var first = await Post(ann, 2, used.token, usedRun))
            Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var (bobs, _) = await Seed(bob, 3);
        var (forLevel4, _) = await Seed(ann, 4);
        // The contents are right for Ann and level 3, with the current tuning and time; the
        // signing key is what differs, so the refusal must come from the signature.
        string forged = new SeedSigner("another key").Sign(new IssuedSeed(long.Parse(ann.id), 3, 42, tuning, server.clock.GetUtcNow().ToUnixTimeMilliseconds()));
        // A good seed with its own finish is the base for the cases on level 3: each of them
        // spoils one thing and leaves the rest valid.
        var (good, run) = await Finish(ann, 3);
        var cases = new (string name, string seed, RunLog log, string reason)[]
        {
            ("no run", good.token, null, "a score carries the run of its finish"),
            ("no seed", null, run, "a run without a seed from this server counts on the local board only"),
            ("forged", forged, run, "the seed is not one this server signed"),
            ("another player's", bobs.token, run, "the seed was issued to another player"),
            ("another level's", forLevel4.token, run, "the seed was issued for level 4"),
            ("reused", used.token, usedRun, "the seed was used already"),
        };
        foreach (var (name, seed, log, reason) in cases)
        {
            // The reused seed was issued for level 2, so it is posted for level 2; on level 3 it
            // would also be a seed of the wrong level.
            using var response = await Post(ann, name == "reused" ? 2 : 3, seed, log);
            Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, name + ": " + response.StatusCode);
            Assert.Equal(reason, (await TestServer.Json<RunRefusal>(response)).error);
            Assert.Single(server.Warnings(reason));
        }
        // Just the first, accepted post is among Ann's runs: a post refused at the door leaves no
        // run behind.
        Assert.Single(await Mine(ann));
    }

    [SkippableFact]
    public async Task RunsWhoseReplayDoesNotHoldAreRefusedWithTheReasonLoggedAndNeverCounted()
    {
        await Start();
        var ann = await server.Register("Ann");
        // The reason is the start of the expected text, because the rest can depend on the run.
        // Each case edits a run that was really played, and one edit returns null to stand for a
        // run that cannot be read.
        var cases = new (string name, int level, Func<RunLog, RunLog> edit, string reason)[]
        {
            ("dies on its level", 9, log => log, "the run does not finish its level"),
            ("claims a finish it never reaches", 9, log => Edited(log, l => l.result = l.result with { end = RunResult.Finish, tick = l.result.tick + 2000 }),
                "playing the run again does not give the run: "),
            ("gems added after the finish", 2, log => Edited(log, l => l.result = l.result with { gems = l.result.gems + 3 }),
                "playing the run again does not give the run: "),
            ("a tick taken off", 2, log => Edited(log, l => l.result = l.result with { tick = l.result.tick - 1 }),
                "playing the run again does not give the run: "),
            ("an easier seed written in", 2, log => Edited(log, l => l.setup = l.setup with { seed = l.setup.seed + 1 }),
                "the run's setup is not the one the server gave it"),
            ("another tuning written in", 2, log => Edited(log, l => l.setup = l.setup with { tuningVersion = "0123abcd" }),
                "the run's setup is outside the tables: tuning 0123abcd"),
            ("a slower ball than any history gives", 2, log => Edited(log, l => l.setup = l.setup with { topSpeed = l.setup.topSpeed * 0.5f }),
                "the run's setup is outside the tables: a top speed of"),
            ("shields the start cannot bring", 2, log => Edited(log, l => l.setup = l.setup with { shieldsAtStart = 3 }),
                "the run's setup is outside the tables: 3 shields"),
            ("not a run log", 2, _ => null, "the run is not a run log"),
        };
        foreach (var (name, level, edit, reason) in cases)
        {
            // Level 9 without steering dies on its first obstacles; level 2 the autopilot finishes.
            SeedAnswer seed;
            RunLog played;
            if (level == 9)
            {
                var (issued, tuning) = await Seed(ann, level);
                (seed, played) = (issued, Play(level, issued.seed, tuning, steer: 0));
            }
            else (seed, played) = await Finish(ann, level);
            // Guards the cases themselves: the runs of level 2 must finish and those of level 9
            // must not, or a refusal could come from something other than the edit.
            Assert.Equal(level == 2, Finished(played));
            var log = edit(played);
            // With no log to encode, a fixed text that is not a run log is posted with an
            // otherwise valid request.
            using var response = log == null
                ? await server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(ann.id, level, Guid.NewGuid().ToString("N"), seed.token, RunLog.SimulationVersion, "bm90IGEgbG9n"), ann.token)
                : await Post(ann, level, seed.token, log);
            // The door lets all of these in, since the seed and the request are in order; what is
            // wrong shows when the worker reads the log and replays it.
            Assert.True(response.StatusCode == HttpStatusCode.Accepted, name + ": " + response.StatusCode);
            Assert.True(await CheckOne());
            // Ann gathers one run per case, so the newest one is the run just checked.
            var state = (await Mine(ann))[0];
            Assert.True(state.state == "refused" && state.reason.StartsWith(reason, StringComparison.Ordinal), name + ": " + state.state + " " + state.reason);
            // The run's id is part of the search text, so earlier cases do not match and exactly
            // one warning must remain.
            Assert.Contains("refused: " + reason, Assert.Single(server.Warnings("Run " + state.id + " of player")));
        }
        Assert.Empty((await server.Board("alltime")).rows);
    }

    [SkippableFact]
    public async Task ARunOfAnotherSimulationVersionWaitsForItsVerifierOrIsRefusedWithUpdateTheGame()
    {
        await Start();
        var ann = await server.Register("Ann");
        var (newer, tuning) = await Seed(ann, 2);
        // The version is raised in the log and in the request alike. The run is played without
        // steering and need not finish, because this verifier does not replay it.
        using (var posted = await Post(ann, 2, newer.token, Edited(Play(2, newer.seed, tuning, steer: 0), l => l.simulation = RunLog.SimulationVersion + 1), simulation: RunLog.SimulationVersion + 1))
            Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        var (older, _) = await Seed(ann, 1);
        using (var posted = await Post(ann, 1, older.token, Edited(Play(1, older.seed, tuning, steer: 0), l => l.simulation = RunLog.SimulationVersion - 1), simulation: RunLog.SimulationVersion - 1))
            Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode); // no verifier has been seen yet: it may still be checked

        // The first verifier of this version: the older run can never be checked now, the newer one waits for its own.
        Assert.False(await CheckOne());
        // The check returned false, yet it settled something: the worker's arrival got the older
        // run refused, while the newer one was left waiting. The older run was posted last and so
        // stands at index 0.
        var states = await Mine(ann);
        Assert.Equal(("refused", Runs.UpdateTheGame), (states[0].state, states[0].reason));
        Assert.Equal("pending", states[1].state);

        var (later, _) = await Seed(ann, 1);
        using var refused = await Post(ann, 1, later.token, Edited(Play(1, later.seed, tuning, steer: 0), l => l.simulation = RunLog.SimulationVersion - 1), simulation: RunLog.SimulationVersion - 1);
        // The same kind of post was accepted earlier in the test; now that a verifier of the
        // current version has been seen, it is refused at once.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal(new RunRefusal(Runs.UpdateTheGame, true), await TestServer.Json<RunRefusal>(refused));
        Assert.Empty((await server.Board("alltime")).rows);
    }

    [SkippableFact]
    public async Task TheDailyChallengeIsOneTrackForAllRankedByFinishDistanceAndGemsWithGhostsAndStreaks()
    {
        await Start();
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        async Task<ChallengeAnswer> Announced()
        {
            using var response = await server.http.GetAsync("/v1/challenge");
            return await TestServer.Json<ChallengeAnswer>(response);
        }
        var first = await Announced();
        // Asking twice must give the same answer, since the players of a day share one track.
        Assert.Equal(first, await Announced());
        Assert.Equal(("2026-12-23", "2026-12-24"), (first.today.day, first.tomorrow.day));
        Assert.InRange(first.today.level, Challenge.FirstLevel, Challenge.LastLevel);

        // Plays the day's track, posts it and has it checked before returning, so each run is
        // settled before the next is posted and none is left waiting.
        async Task PostChallenge(RegisterAnswer player, ChallengeDay day, int? steer)
        {
            var log = Play(day.level, day.seed, day.tuning, challenge: true, steer);
            using var response = await server.Send(HttpMethod.Post, "/v1/challenge/runs",
                new ChallengeRunRequest(day.day, RunLog.SimulationVersion, Base64(log)), player.token);
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            Assert.True(await CheckOne());
        }
        // The same track played two ways: without steering, and by the autopilot.
        var straight = Play(first.today.level, first.today.seed, first.today.tuning, challenge: true, steer: 0);
        // PostChallenge plays these runs afresh from the same setup and steering. A recorded run
        // repeats exactly, so the two local logs tell what the server should hold.
        var piloted = Play(first.today.level, first.today.seed, first.today.tuning, challenge: true);
        await PostChallenge(ann, first.today, 0);
        await PostChallenge(bob, first.today, null);
        await PostChallenge(ann, first.today, 0); // a second try no better keeps the first
        // Tuples compare item by item from the left: a finish beats any distance, distance decides
        // between equal ends, and gems count when both are equal. So (true, 100, 0) ranks above
        // (false, 900, 5).
        static (bool, float, int) Rank(RunResult r) => (r.end == RunResult.Finish, r.distance, r.gems);
        bool bobAhead = Rank(piloted.result).CompareTo(Rank(straight.result)) > 0; // a tie goes to Ann, who was first

        async Task<ChallengeBoardAnswer> Board(string query)
        {
            using var response = await server.http.GetAsync("/v1/challenge/board?" + query);
            return await TestServer.Json<ChallengeBoardAnswer>(response);
        }
        var board = await Board("player=" + ann.id);
        var order = bobAhead ? new[] { bob.id, ann.id } : new[] { ann.id, bob.id };
        Assert.Equal(new[] { (1, order[0]), (2, order[1]) }, board.rows.Select(r => (r.rank, r.playerId)));
        // Ann has posted two tries on one day, and her streak is still 1: it counts days, not
        // runs.
        Assert.Equal((bobAhead ? 2 : 1, 1), (board.player.rank, board.player.streak));
        var bobsRow = board.rows.Single(r => r.playerId == bob.id);
        // The board's distance is a double; widening the float is exact, so the values can be
        // compared without a tolerance.
        Assert.Equal((Finished(piloted), (double)piloted.result.distance, piloted.result.gems), (bobsRow.finished, bobsRow.distance, bobsRow.gems));

        using (var ghosts = await server.http.GetAsync("/v1/challenge/ghosts?player=" + ann.id))
        {
            var runs = await TestServer.Json<List<ChallengeGhost>>(ghosts);
            Assert.Equal(order, runs.Select(g => g.row.playerId));
            // The seeds are compared as unsigned 32-bit numbers, so a negative seed matches by its
            // bits: -1 becomes 4294967295.
            Assert.Equal((uint)first.today.seed, RunLog.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(runs[0].run)), out _).setup.seed);
        }

        // Moving the clock is what turns the day: the track announced before as tomorrow's must
        // now be today's, unchanged.
        server.clock.now = server.clock.now.AddDays(1);
        var second = await Announced();
        Assert.Equal(first.tomorrow, second.today);
        await PostChallenge(ann, second.today, 0);
        Assert.Equal(2, (await Board("player=" + ann.id)).player.streak);
        Assert.Equal(1, (await Board("day=2026-12-23&player=" + bob.id)).player.streak); // played yesterday: still running
        // Now three days after the first challenge. Bob has missed whole days since his one run,
        // so his streak has ended.
        server.clock.now = server.clock.now.AddDays(2);
        Assert.Equal(0, (await Board("day=2026-12-23&player=" + bob.id)).player.streak);

        // The first day's challenge is long over, so the post is turned away at the door although
        // the run itself is a real one.
        using var late = await server.Send(HttpMethod.Post, "/v1/challenge/runs",
            new ChallengeRunRequest(first.today.day, RunLog.SimulationVersion, Base64(straight)), ann.token);
        Assert.Equal(HttpStatusCode.BadRequest, late.StatusCode);

        // Tries are free, but only a few wait for the verifier at once.
        var today = (await Announced()).today;
        var statuses = new List<HttpStatusCode>();
        // One post more than the limit, with no check in between, so the accepted runs pile up and
        // the last post meets a full queue. The log is of the first day's track, which does not
        // matter here because nothing replays it.
        for (int i = 0; i <= Challenge.MaxWaitingRuns; i++)
        {
            using var response = await server.Send(HttpMethod.Post, "/v1/challenge/runs",
                new ChallengeRunRequest(today.day, RunLog.SimulationVersion, Base64(straight)), ann.token);
            statuses.Add(response.StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Accepted, Challenge.MaxWaitingRuns).Append(HttpStatusCode.TooManyRequests), statuses);
    }

    /// <summary>
    /// Stands in for the replay and throws on each run. It reports the current simulation version
    /// so that the worker hands it the posted run.
    /// </summary>
    sealed class FailingSimulator : IRunSimulator
    {
        public int Version => RunLog.SimulationVersion;

        public RunVerdict Check(RunSetupClaim setup, byte[] log) => throw new NullReferenceException("a fault of the game");
    }

    [SkippableFact]
    public async Task ARunThatMakesTheGameFailIsRefusedAndLoggedAndTheVerifierGoesOn()
    {
        await Start();
        var ann = await server.Register("Ann");
        await FinishAndPost(ann, 1);
        // A log of its own, so the error entry found below can only come from the failing worker.
        var verifierLog = new ListLoggerProvider();
        var failing = new VerifierWorker(server.database, new FailingSimulator(), "failing", server.clock, verifierLog.CreateLogger("verifier"));
        // True although the simulator threw: the worker catches the fault and settles the run as
        // refused. The next call returns false, which shows that the run is not tried again.
        Assert.True(await failing.CheckOne());
        Assert.False(await failing.CheckOne());
        var state = Assert.Single(await Mine(ann));
        // The reason given to the player names the exception's type but not its message; the
        // message is looked for in the verifier's log.
        Assert.Equal(("refused", "playing the run again failed (NullReferenceException)"), (state.state, state.reason));
        Assert.Contains(verifierLog.entries, e => e.level == LogLevel.Error && e.text.Contains("a fault of the game"));
    }
}

/// <summary>
/// Runs the inherited tests on an SQLite store and adds one for a database file locked by another
/// connection.
/// </summary>
public sealed class SqliteVerifiedRunTests() : VerifiedRunTests(new SqliteTestStore())
{
    [Fact]
    public async Task AVerifierRidesOutAStoreHeldByAnotherProgramAndChecksTheRunOnceItIsFree()
    {
        await Start();
        var ann = await server.Register("Ann");
        await FinishAndPost(ann, 1);

        // Without pooling, disposing the connection really closes it, which ends its open
        // transaction and frees the file. A pooled connection could stay open behind the scenes.
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.settings.SqliteFile, Pooling = false }.ToString());
        other.Open();
        using (var hold = other.CreateCommand())
        {
            // Takes the lock at once and keeps it while the transaction is open, so the worker
            // cannot write to the store.
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
        }
        using var stop = new CancellationTokenSource();
        var worker = new VerifierWorker(server.database, new GameRunSimulator(), "riding", server.clock, server.log.CreateLogger("verifier"));
        // With untilEmpty false the worker keeps looking for runs until the token is cancelled, so
        // it runs beside the test and is not awaited yet.
        var running = worker.Run(untilEmpty: false, stop.Token);
        async Task Until(Func<Task<bool>> done)
        {
            // The worker runs in real time, so the condition is polled every 100 ms for up to 60
            // s. It is then evaluated once more, and a timeout shows as a failed assertion.
            for (var until = DateTime.UtcNow.AddSeconds(60); !await done() && DateTime.UtcNow < until;) await Task.Delay(100);
            Assert.True(await done());
        }
        // The lock is released only after the first warning is seen; otherwise the worker might
        // never have met the locked store.
        await Until(() => Task.FromResult(server.Warnings("The store fails riding").Count == 1));
        other.Dispose();
        await Until(async () => (await Mine(ann))[0].state == "verified");
        stop.Cancel();
        // Awaiting the worker brings out any exception it ended with, and shows that a cancelled
        // run ends normally.
        await running;
        // One warning for the whole outage, however many tries failed, and one when the store
        // answers again.
        Assert.Single(server.Warnings("The store fails riding"));
        Assert.Single(server.Warnings("The store answers riding again"));
    }
}
