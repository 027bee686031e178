using Ravelo.Server.Data;
using Ravelo.Shared;

namespace Ravelo.Server.Api;

/// <summary>
/// The game posts the highest level it has unlocked with the run log of the finish that unlocked it,
/// played with a seed this server issued (<see cref="Seeds"/>). The post puts the run in the queue of
/// <see cref="Runs"/>; the boards count it once a verifier has played it again. Each board keeps a
/// player's best, with the time it was first reached (ties rank by it); a lower level lowers nothing.
/// A post without a run, or whose run has no seed of this server, is refused: such a run stays on the
/// game's local board. A cheap filter stands in front of the queue:
/// a rise above the player's best is paid from one bucket of <see cref="BucketLevels"/> levels per
/// player that refills by one level every <see cref="SecondsPerLevel"/> seconds (no level of the game is
/// played faster), so a burst of small rises empties it as surely as one large one. A player's first
/// post may rise up to <see cref="FirstPostLevels"/>, as a player may have played before going online.
/// </summary>
public static class Scores
{
    public const int BucketLevels = 20;
    public const int SecondsPerLevel = 10;
    public const int FirstPostLevels = 1000;
    public const int MaxLevel = 100_000;
    const long MsPerLevel = SecondsPerLevel * 1000L;
    const int MaxPostIdLength = 64;

    public static void Map(WebApplication app) => app.MapPost("/v1/scores", Post);

    /// <summary>
    /// Whether a player whose best is <paramref name="best"/> and whose bucket is full again at
    /// <paramref name="fullAt"/> (Unix ms; 0 for a full one) may post <paramref name="level"/> at
    /// <paramref name="now"/>; <paramref name="nextFullAt"/> is the bucket after paying for it.
    /// </summary>
    public static bool WithinRate(int best, long fullAt, int level, long now, out long nextFullAt)
    {
        nextFullAt = fullAt;
        int rise = level - best;
        if (rise <= 0) return true;
        if (best == 0) return rise <= FirstPostLevels;
        long paidUntil = Math.Max(fullAt, now) + rise * MsPerLevel;
        if (paidUntil - now > BucketLevels * MsPerLevel) return false;
        nextFullAt = paidUntil;
        return true;
    }

    static async Task<IResult> Post(ScoreRequest request, HttpRequest http, Database database, SeedSigner signer, TimeProvider clock, ILogger<Database> log)
    {
        if (request == null || request.level < 1 || request.level > MaxLevel)
            return Results.BadRequest(new Problem("the level is a number from 1 to " + MaxLevel));
        if (string.IsNullOrEmpty(request.postId) || request.postId.Length > MaxPostIdLength)
            return Results.BadRequest(new Problem("a post carries a post id of 1 to " + MaxPostIdLength + " characters"));
        byte[] run = DecodeRun(request.run, out string runProblem);
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        var player = await Players.Authenticate(database, connection, transaction, http, forUpdate: true);
        if (player == null) return Results.Unauthorized();
        if (request.playerId != Players.Id(player.id))
        {
            log.LogWarning("Player {PlayerId} posted a score for player {OtherId}; refused", player.id, LogText.Outside(request.playerId));
            return Results.Json(new Problem("a player posts only their own scores"), statusCode: StatusCodes.Status403Forbidden);
        }
        if (request.postId == player.lastPostId) return Results.Ok(new ScoreAnswer(player.bestLevel, true));
        var now = clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        IResult Refuse(string reason, bool update = false)
        {
            log.LogWarning("Player {PlayerId} posted level {Level}: {Reason}; refused", player.id, request.level, reason);
            return Results.UnprocessableEntity(new RunRefusal(reason, update));
        }
        // A game older than every verifier running (one too old to send runs at all among them) is told to update.
        if (!await Runs.IsCheckable(connection, transaction, request.simulation, nowMs)) return Refuse(Runs.UpdateTheGame, update: true);
        if (run == null) return Refuse(runProblem);
        if (string.IsNullOrEmpty(request.seed)) return Refuse("a run without a seed from this server counts on the local board only");
        if (!WithinRate(player.bestLevel, player.rateFullAt, request.level, nowMs, out long rateFullAt))
            return Refuse("level " + request.level + " cannot have been reached since the last post, with a best of " + player.bestLevel);
        var (seed, seedProblem) = await Seeds.Spend(connection, transaction, signer, request.seed, player.id, request.level, now);
        if (seed == null) return Refuse(seedProblem);
        bool raised = request.level > player.bestLevel;
        int best = raised ? request.level : player.bestLevel;
        await Runs.Enqueue(connection, transaction, player.id, request.level, null, seed.seed, seed.tuning, request.simulation, run, nowMs);
        await Database.Execute(connection, transaction,
            "UPDATE players SET best_level = @best, best_at = @bestAt, last_post_id = @post, posts = posts + 1, rate_full_at = @fullAt WHERE id = @player",
            ("player", player.id), ("best", best), ("bestAt", raised ? nowMs : player.bestAt), ("post", request.postId), ("fullAt", rateFullAt));
        await transaction.CommitAsync();
        return Results.Accepted("/v1/runs/mine", new ScoreAnswer(best, false, pending: true));
    }

    /// <summary>The bytes of a posted run log, or null with what is wrong with it.</summary>
    public static byte[] DecodeRun(string run, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(run))
        {
            problem = "a score carries the run of its finish";
            return null;
        }
        var bytes = new byte[run.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(run, bytes, out int length) || length > Runs.MaxLogBytes)
        {
            problem = "the run is base64 of at most " + Runs.MaxLogBytes + " bytes";
            return null;
        }
        return bytes[..length];
    }
}
