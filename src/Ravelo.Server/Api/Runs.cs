using System.Data.Common;
using System.Globalization;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>A run waiting in the queue, as a verifier takes it: what was posted and the setup the server holds for it.</summary>
/// <param name="challenge">the day of the daily challenge it was played on, or null for a level</param>
public sealed record QueuedRun(long id, long playerId, int level, string challenge, int seed, string tuning, int simulation, byte[] log, long postedAt);

/// <summary>What a verifier found when it played a run again; <paramref name="refusal"/> is null for a run that checks.</summary>
public sealed record RunVerdict(string refusal, bool finished, double distance, int gems);

/// <summary>
/// The queue of posted runs, in the store, and its states: "pending" until a verifier of the run's
/// simulation version takes it, "taken" while one plays it again (a lease: a verifier that dies leaves
/// the run to be taken again when the lease ends), then "verified" or "refused" with the reason. Only a
/// verified run counts on a board, and the board changes in the same transaction that closes the run,
/// by the verifier that holds it: a run is counted once however many verifiers run. On PostgreSQL
/// verifiers on any number of machines take runs with <c>FOR UPDATE SKIP LOCKED</c>; on SQLite one
/// verifier runs beside the server. A verifier announces itself (<c>verifiers</c>) each time it takes:
/// a run of an older simulation version than every verifier seen lately is refused with
/// <see cref="UpdateTheGame"/>; a newer one waits for a verifier of its version.
/// </summary>
public static class Runs
{
    public const string UpdateTheGame = "update the game";
    public const int MaxLogBytes = 48 * 1024;
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);

    /// <summary>A verifier not seen for this long no longer counts as running.</summary>
    public static readonly TimeSpan VerifierGone = TimeSpan.FromHours(1);

    public static void Map(WebApplication app) => app.MapGet("/v1/runs/mine", Mine);

    /// <summary>Whether a run of <paramref name="simulation"/> can ever be checked: false when every verifier seen lately is newer.</summary>
    public static async Task<bool> IsCheckable(DbConnection connection, DbTransaction transaction, int simulation, long now)
    {
        object oldest = await Database.Scalar(connection, transaction, "SELECT MIN(simulation) FROM verifiers WHERE seen_at > @since",
            ("since", now - (long)VerifierGone.TotalMilliseconds));
        return oldest is null or DBNull || simulation >= Convert.ToInt32(oldest, CultureInfo.InvariantCulture);
    }

    public static async Task<long> Enqueue(DbConnection connection, DbTransaction transaction, long playerId, int level, string challenge, int seed,
        string tuning, int simulation, byte[] log, long now) =>
        Convert.ToInt64(await Database.Scalar(connection, transaction,
            "INSERT INTO runs (player_id, level, challenge, seed, tuning, simulation, log, posted_at) " +
            "VALUES (@player, @level, @challenge, @seed, @tuning, @simulation, @log, @now) RETURNING id",
            ("player", playerId), ("level", level), ("challenge", challenge), ("seed", seed), ("tuning", tuning), ("simulation", simulation),
            ("log", log), ("now", now)), CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the oldest run of <paramref name="simulation"/> that waits (or whose verifier's lease ran
    /// out) for <paramref name="worker"/>, or null when there is none; first refuses the runs no verifier
    /// running can check.
    /// </summary>
    public static async Task<QueuedRun> Take(Database database, string worker, int simulation, long now)
    {
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        await Database.Execute(connection, transaction,
            "INSERT INTO verifiers (worker, simulation, seen_at) VALUES (@worker, @simulation, @now) " +
            "ON CONFLICT (worker) DO UPDATE SET simulation = excluded.simulation, seen_at = excluded.seen_at; " +
            "UPDATE runs SET state = 'refused', reason = @update, done_at = @now WHERE state = 'pending' AND simulation < @simulation " +
            "AND simulation < (SELECT MIN(simulation) FROM verifiers WHERE seen_at > @since)",
            ("worker", worker), ("simulation", simulation), ("now", now), ("update", UpdateTheGame),
            ("since", now - (long)VerifierGone.TotalMilliseconds));
        QueuedRun run = null;
        await using (var command = Database.Command(connection, transaction,
                         "UPDATE runs SET state = 'taken', worker = @worker, lease_until = @until, checks = checks + 1 WHERE id = " +
                         "(SELECT id FROM runs WHERE simulation = @simulation AND (state = 'pending' OR (state = 'taken' AND lease_until < @now)) " +
                         "ORDER BY id LIMIT 1" + database.SkipLocked + ") " +
                         "RETURNING id, player_id, level, challenge, seed, tuning, simulation, log, posted_at",
                         ("worker", worker), ("until", now + (long)Lease.TotalMilliseconds), ("simulation", simulation), ("now", now)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
                run = new QueuedRun(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                    reader.GetInt32(4), reader.GetString(5), reader.GetInt32(6), (byte[])reader.GetValue(7), reader.GetInt64(8));
        }
        await transaction.CommitAsync();
        return run;
    }

    /// <summary>
    /// Closes a run <paramref name="worker"/> holds with its verdict: a verified one raises the player's
    /// boards (or challenge row) as of when it was posted. False when the run is no longer this worker's
    /// (its lease ran out and another took it): then nothing changes.
    /// </summary>
    public static async Task<bool> Close(Database database, QueuedRun run, string worker, RunVerdict verdict, long now)
    {
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        int closed = await Database.Execute(connection, transaction,
            "UPDATE runs SET state = @state, reason = @reason, done_at = @now, finished = @finished, distance = @distance, gems = @gems " +
            "WHERE id = @id AND worker = @worker AND state = 'taken'",
            ("state", verdict.refusal == null ? "verified" : "refused"), ("reason", verdict.refusal), ("now", now),
            ("finished", verdict.finished ? 1 : 0), ("distance", verdict.distance), ("gems", verdict.gems), ("id", run.id), ("worker", worker));
        if (closed == 0) return false;
        if (verdict.refusal == null)
        {
            if (run.challenge == null) await Boards.Raise(connection, transaction, run.playerId, run.level, DateTimeOffset.FromUnixTimeMilliseconds(run.postedAt));
            else await Challenge.Record(connection, transaction, run, verdict);
        }
        await transaction.CommitAsync();
        return true;
    }

    /// <summary>The player's latest runs with their states, so the game can show pending rows and say why one was refused.</summary>
    static async Task<IResult> Mine(HttpRequest http, Database database)
    {
        await using var connection = await database.Connect();
        var player = await Players.Authenticate(database, connection, null, http, forUpdate: false);
        if (player == null) return Results.Unauthorized();
        var runs = new List<RunState>();
        await using var command = Database.Command(connection, null,
            "SELECT id, level, challenge, state, reason FROM runs WHERE player_id = @player ORDER BY id DESC LIMIT 20", ("player", player.id));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            runs.Add(new RunState(reader.GetInt64(0).ToString(CultureInfo.InvariantCulture), reader.GetInt32(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        return Results.Ok(runs);
    }

    /// <summary>The highest level of the player's (<c>@player</c>) runs of levels still waiting for a verifier, NULL when none.</summary>
    public const string PendingLevel =
        "SELECT MAX(level) FROM runs WHERE player_id = @player AND challenge IS NULL AND state IN ('pending', 'taken')";
}
