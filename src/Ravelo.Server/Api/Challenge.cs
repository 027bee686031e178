using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The daily challenge: one track a UTC day, the same for everyone. The server draws each day's level
/// and seed when the day is first asked for and keeps them (so every copy of the server serves the
/// same), with the tuning version served then; <c>GET /v1/challenge</c> gives today's and tomorrow's,
/// so a game can have the next one before midnight. The setup of a challenge run is the day's alone:
/// nothing of the player's history (dynamic difficulty, shields, bonus run) enters it. Players post
/// runs of today's (or, within <see cref="Grace"/> of midnight, yesterday's) challenge as often as they
/// like (<c>POST /v1/challenge/runs</c>); verified runs keep each player's best on the day's board,
/// ranked by a finish first, then distance, then gems, then who got there first. A streak counts the
/// days in a row a player had a verified run.
/// </summary>
public static class Challenge
{
    /// <summary>A run begun before midnight may be posted this long after it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>Challenge levels are drawn from these level numbers: past the first lessons, short of the longest tracks.</summary>
    public const int FirstLevel = 8, LastLevel = 40;

    /// <summary>A player's challenge runs waiting for a verifier at once, at most.</summary>
    public const int MaxWaitingRuns = 3;

    const string Ranked = " ORDER BY c.finished DESC, c.distance DESC, c.gems DESC, c.reached_at, c.player_id";

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/challenge", Announce);
        app.MapPost("/v1/challenge/runs", Post);
        app.MapGet("/v1/challenge/board", Board);
        app.MapGet("/v1/challenge/ghosts", Ghosts);
    }

    public static string Day(DateTimeOffset at) => Boards.Period(Boards.Daily, at);

    /// <summary>The day's challenge, drawn and stored on its first asking.</summary>
    public static async Task<ChallengeDay> Of(Database database, string day)
    {
        await using var connection = await database.Connect();
        var known = await Read(connection, day);
        if (known != null) return known;
        string tuning = await Tuning.CurrentVersion(connection);
        using var turn = await database.WriteTurn();
        await Database.Execute(connection, null,
            "INSERT INTO challenges (day, level, seed, tuning) VALUES (@day, @level, @seed, @tuning) ON CONFLICT (day) DO NOTHING",
            ("day", day), ("level", RandomNumberGenerator.GetInt32(FirstLevel, LastLevel + 1)), ("seed", RandomNumberGenerator.GetInt32(int.MaxValue)),
            ("tuning", tuning));
        return await Read(connection, day);
    }

    static async Task<ChallengeDay> Read(DbConnection connection, string day)
    {
        await using var command = Database.Command(connection, null, "SELECT level, seed, tuning FROM challenges WHERE day = @day", ("day", day));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new ChallengeDay(day, reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2)) : null;
    }

    static async Task<IResult> Announce(Database database, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        return Results.Ok(new ChallengeAnswer(await Of(database, Day(now)), await Of(database, Day(now.AddDays(1)))));
    }

    static async Task<IResult> Post(ChallengeRunRequest request, HttpRequest http, Database database, TimeProvider clock, ILogger<Database> log)
    {
        var now = clock.GetUtcNow();
        if (request?.day != Day(now) && request?.day != Day(now - Grace)) return Results.BadRequest(new Problem("the day is today's (UTC)"));
        byte[] run = Scores.DecodeRun(request.run, out string runProblem);
        if (run == null) return Results.UnprocessableEntity(new RunRefusal(runProblem, false));
        var day = await Of(database, request.day);
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        var player = await Players.Authenticate(database, connection, transaction, http, forUpdate: true);
        if (player == null) return Results.Unauthorized();
        long nowMs = now.ToUnixTimeMilliseconds();
        if (!await Runs.IsCheckable(connection, transaction, request.simulation, nowMs))
        {
            log.LogWarning("Player {PlayerId} posted a challenge run of simulation {Simulation}: {Reason}; refused", player.id, request.simulation, Runs.UpdateTheGame);
            return Results.UnprocessableEntity(new RunRefusal(Runs.UpdateTheGame, true));
        }
        // Tries are free but each costs a verifier a replay: a player has only a few waiting at once.
        long waiting = Convert.ToInt64(await Database.Scalar(connection, transaction,
            "SELECT COUNT(*) FROM runs WHERE player_id = @player AND challenge IS NOT NULL AND state IN ('pending', 'taken')", ("player", player.id)),
            CultureInfo.InvariantCulture);
        if (waiting >= MaxWaitingRuns)
        {
            http.HttpContext.Response.Headers.RetryAfter = "30";
            return Results.Json(new Problem("at most " + MaxWaitingRuns + " challenge runs wait to be checked at once"), statusCode: StatusCodes.Status429TooManyRequests);
        }
        long id = await Runs.Enqueue(connection, transaction, player.id, day.level, day.day, day.seed, day.tuning, request.simulation, run, nowMs);
        await transaction.CommitAsync();
        return Results.Accepted("/v1/runs/mine", new ChallengeRunAnswer(true, id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Keeps a verified run as the player's best of its day when it ranks above the one kept, and counts the day in the streak.</summary>
    public static async Task Record(DbConnection connection, DbTransaction transaction, QueuedRun run, RunVerdict verdict)
    {
        await Database.Execute(connection, transaction,
            "INSERT INTO challenge_scores (day, player_id, run_id, finished, distance, gems, reached_at) " +
            "VALUES (@day, @player, @run, @finished, @distance, @gems, @at) ON CONFLICT (day, player_id) DO UPDATE SET " +
            "run_id = excluded.run_id, finished = excluded.finished, distance = excluded.distance, gems = excluded.gems, reached_at = excluded.reached_at " +
            "WHERE excluded.finished > challenge_scores.finished OR (excluded.finished = challenge_scores.finished AND " +
            "(excluded.distance > challenge_scores.distance OR (excluded.distance = challenge_scores.distance AND excluded.gems > challenge_scores.gems)))",
            ("day", run.challenge), ("player", run.playerId), ("run", run.id), ("finished", verdict.finished ? 1 : 0), ("distance", verdict.distance),
            ("gems", verdict.gems), ("at", run.postedAt));
        string yesterday = PreviousDay(run.challenge);
        await Database.Execute(connection, transaction,
            "INSERT INTO streaks (player_id, last_day, days) VALUES (@player, @day, 1) ON CONFLICT (player_id) DO UPDATE SET " +
            "days = CASE WHEN streaks.last_day = @day THEN streaks.days WHEN streaks.last_day = @yesterday THEN streaks.days + 1 ELSE 1 END, " +
            "last_day = @day WHERE streaks.last_day <= @day",
            ("player", run.playerId), ("day", run.challenge), ("yesterday", yesterday));
    }

    static string PreviousDay(string day) =>
        DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The days in a row up to <paramref name="today"/> (or yesterday, today's not played yet) a player has played.</summary>
    public static int CurrentStreak(string lastDay, int days, string today) =>
        lastDay == today || lastDay == PreviousDay(today) ? days : 0;

    static async Task<IResult> Board(string day, int? offset, int? limit, long? player, Database database, TimeProvider clock)
    {
        string today = Day(clock.GetUtcNow());
        day ??= today;
        if (!Boards.IsPeriod(Boards.Daily, day)) return Results.BadRequest(new Problem("the day is written 2026-12-23"));
        int rows = limit ?? 10, first = offset ?? 0;
        if (rows < 1 || rows > Leaderboards.MaxLimit || first < 0) return Results.BadRequest(new Problem("limit is 1 to " + Leaderboards.MaxLimit + " and offset not negative"));
        await using var connection = await database.Connect();
        var page = await Page(connection, day, today, first, rows);
        ChallengeRow own = player is long id ? await RowOf(connection, day, today, id) : null;
        int streak = player is long asking ? await StreakOf(connection, asking, today) : 0;
        return Results.Ok(new ChallengeBoardAnswer(day, first, page.Count == rows ? first + rows : null, page, own, streak));
    }

    /// <summary>A player's current streak, also before their first checked run of today (their row of today has it only after).</summary>
    static async Task<int> StreakOf(DbConnection connection, long playerId, string today)
    {
        await using var command = Database.Command(connection, null, "SELECT last_day, days FROM streaks WHERE player_id = @player", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? CurrentStreak(reader.GetString(0), reader.GetInt32(1), today) : 0;
    }

    const string RowColumns = "SELECT c.player_id, p.name, c.finished, c.distance, c.gems, c.run_id, t.last_day, t.days FROM challenge_scores c " +
                              "JOIN players p ON p.id = c.player_id LEFT JOIN streaks t ON t.player_id = c.player_id WHERE c.day = @day";

    public static async Task<List<ChallengeRow>> Page(DbConnection connection, string day, string today, int first, int rows)
    {
        var page = new List<ChallengeRow>();
        await using var command = Database.Command(connection, null, RowColumns + Ranked + " LIMIT @limit OFFSET @offset",
            ("day", day), ("limit", rows), ("offset", first));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) page.Add(Row(reader, first + page.Count + 1, today));
        return page;
    }

    static ChallengeRow Row(DbDataReader reader, int rank, string today) =>
        new(rank, Players.Id(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2) == 1, reader.GetDouble(3), reader.GetInt32(4),
            reader.IsDBNull(6) ? 0 : CurrentStreak(reader.GetString(6), reader.GetInt32(7), today), reader.GetInt64(5).ToString(CultureInfo.InvariantCulture));

    public static async Task<ChallengeRow> RowOf(DbConnection connection, string day, string today, long playerId)
    {
        int rank;
        await using (var count = Database.Command(connection, null,
                         "SELECT COUNT(*) FROM challenge_scores a JOIN challenge_scores s ON s.day = a.day AND s.player_id = @player WHERE a.day = @day AND " +
                         "(a.finished > s.finished OR (a.finished = s.finished AND (a.distance > s.distance OR (a.distance = s.distance AND " +
                         "(a.gems > s.gems OR (a.gems = s.gems AND (a.reached_at < s.reached_at OR (a.reached_at = s.reached_at AND a.player_id < s.player_id))))))))",
                         ("day", day), ("player", playerId)))
            rank = Convert.ToInt32(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture) + 1;
        await using var command = Database.Command(connection, null, RowColumns + " AND c.player_id = @player", ("day", day), ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? Row(reader, rank, today) : null;
    }

    /// <summary>The run logs of the day's top three and of the asking player's own best: the ghosts to race.</summary>
    static async Task<IResult> Ghosts(string day, long? player, Database database, TimeProvider clock)
    {
        string today = Day(clock.GetUtcNow());
        day ??= today;
        if (!Boards.IsPeriod(Boards.Daily, day)) return Results.BadRequest(new Problem("the day is written 2026-12-23"));
        await using var connection = await database.Connect();
        var rows = await Page(connection, day, today, 0, 3);
        if (player is long id && rows.All(r => r.playerId != Players.Id(id)) && await RowOf(connection, day, today, id) is ChallengeRow own) rows.Add(own);
        var ghosts = new List<ChallengeGhost>();
        foreach (var row in rows)
        {
            // The runs of a day past the days kept are dropped (see Retention): its rows stay on its board, without a ghost.
            if (await Database.Scalar(connection, null, "SELECT log FROM runs WHERE id = @id", ("id", long.Parse(row.runId, CultureInfo.InvariantCulture))) is byte[] log)
                ghosts.Add(new ChallengeGhost(row, Convert.ToBase64String(log)));
        }
        return Results.Ok(ghosts);
    }
}
