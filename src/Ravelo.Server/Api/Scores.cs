using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The game posts the highest level it has unlocked. Each board keeps a player's best, with the time it
/// was first reached (ties rank by it); a lower level lowers nothing. A level above the player's best
/// must be one that could have been played since the best was last raised: at most
/// <see cref="BurstLevels"/> more, plus one for every <see cref="SecondsPerLevel"/> seconds since then
/// (no level of the game is played faster). The first post after registration may carry any level up
/// to <see cref="MaxLevel"/>, as a player may have played before going online.
/// </summary>
public static class Scores
{
    public const int BurstLevels = 3;
    public const int SecondsPerLevel = 10;
    public const int MaxLevel = 100_000;
    const int MaxPostIdLength = 64;

    public static void Map(WebApplication app) => app.MapPost("/v1/scores", Post);

    /// <summary>The highest level a player whose best is <paramref name="best"/>, reached at <paramref name="bestAt"/> (Unix ms, 0 for never), may post at <paramref name="now"/>.</summary>
    public static long MostPlausible(int best, long bestAt, long now)
    {
        if (bestAt == 0) return MaxLevel;
        long seconds = Math.Max(0, now - bestAt) / 1000;
        return Math.Min(MaxLevel, best + BurstLevels + seconds / SecondsPerLevel);
    }

    static async Task<IResult> Post(ScoreRequest request, HttpRequest http, Database database, TimeProvider clock, ILogger<Database> log)
    {
        if (request == null || request.level < 1 || request.level > MaxLevel)
            return Results.BadRequest(new Problem("the level is a number from 1 to " + MaxLevel));
        if (string.IsNullOrEmpty(request.postId) || request.postId.Length > MaxPostIdLength)
            return Results.BadRequest(new Problem("a post carries a post id of 1 to " + MaxPostIdLength + " characters"));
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
        if (request.level > player.bestLevel)
        {
            long plausible = MostPlausible(player.bestLevel, player.bestAt, nowMs);
            if (request.level > plausible)
            {
                log.LogWarning("Player {PlayerId} posted level {Level} with a best of {Best}; at most {Plausible} is possible by now; refused",
                    player.id, request.level, player.bestLevel, plausible);
                return Results.UnprocessableEntity(new Problem("level " + request.level + " cannot have been reached since the last post"));
            }
        }
        bool raised = request.level > player.bestLevel;
        int best = raised ? request.level : player.bestLevel;
        // One round trip for the three boards and the player.
        await Database.Execute(connection, transaction,
            "INSERT INTO scores (board, player_id, level, reached_at) VALUES (@daily, @player, @level, @now), (@weekly, @player, @level, @now), " +
            "(@alltime, @player, @level, @now) ON CONFLICT (board, player_id) DO UPDATE SET level = excluded.level, reached_at = excluded.reached_at " +
            "WHERE excluded.level > scores.level; " +
            "UPDATE players SET best_level = @best, best_at = @bestAt, last_post_id = @post, posts = posts + 1 WHERE id = @player",
            ("daily", Boards.Key(Boards.Daily, now)), ("weekly", Boards.Key(Boards.Weekly, now)), ("alltime", Boards.Key(Boards.AllTime, now)),
            ("player", player.id), ("level", request.level), ("now", nowMs),
            ("best", best), ("bestAt", raised ? nowMs : player.bestAt), ("post", request.postId));
        await transaction.CommitAsync();
        return Results.Ok(new ScoreAnswer(best, false));
    }
}
