using System.Data.Common;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Pages of a board: <c>GET /v1/leaderboards/{span}?offset=&amp;limit=</c> from the top, or with
/// <c>player=ID&amp;start=player</c> the page around that player; with <c>player</c> the answer also
/// holds that player's own row. Ranks follow the level, then who reached it first.
/// </summary>
public static class Leaderboards
{
    public const int MaxLimit = 100;
    const string Ranked = " ORDER BY s.level DESC, s.reached_at, s.player_id";

    public static void Map(WebApplication app) => app.MapGet("/v1/leaderboards/{span}", Get);

    static async Task<IResult> Get(string span, int? offset, int? limit, long? player, string start, Database database, TimeProvider clock)
    {
        if (!Boards.IsSpan(span)) return Results.NotFound(new Problem("the spans are daily, weekly and alltime"));
        int rows = limit ?? 10;
        int first = offset ?? 0;
        if (rows < 1 || rows > MaxLimit || first < 0) return Results.BadRequest(new Problem("limit is 1 to " + MaxLimit + " and offset not negative"));
        if (start is not (null or "top" or "player")) return Results.BadRequest(new Problem("start is top or player"));
        var now = clock.GetUtcNow();
        string board = Boards.Key(span, now);
        await using var connection = await database.Connect();
        LeaderboardRow own = player is long id ? await RowOf(connection, board, id) : null;
        if (start == "player" && own != null) first = Math.Max(0, own.rank - 1 - rows / 2);
        var page = await Page(connection, board, first, rows);
        int? next = page.Count == rows ? first + rows : null;
        int? pending = player is long asking ? await Runs.PendingLevel(connection, asking) : null;
        if (pending <= own?.score) pending = null;
        return Results.Ok(new LeaderboardAnswer(span, Boards.Period(span, now), first, next, page, own, pending));
    }

    /// <summary>The rows of a board (its key: span and period) from rank <paramref name="first"/> + 1 on.</summary>
    public static async Task<List<LeaderboardRow>> Page(DbConnection connection, string board, int first, int rows)
    {
        var page = new List<LeaderboardRow>();
        await using var command = Database.Command(connection, null,
            "SELECT s.player_id, p.name, s.level FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board" +
            Ranked + " LIMIT @limit OFFSET @offset",
            ("board", board), ("limit", rows), ("offset", first));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            page.Add(new LeaderboardRow(first + page.Count + 1, Players.Id(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2)));
        return page;
    }

    /// <summary>A player's row on a board, or null when the player has no score there.</summary>
    public static async Task<LeaderboardRow> RowOf(DbConnection connection, string board, long playerId)
    {
        await using var command = Database.Command(connection, null,
            "SELECT s.level, p.name, (SELECT COUNT(*) FROM scores a WHERE a.board = s.board AND (a.level > s.level OR (a.level = s.level AND " +
            "(a.reached_at < s.reached_at OR (a.reached_at = s.reached_at AND a.player_id < s.player_id))))) " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board AND s.player_id = @player",
            ("board", board), ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return new LeaderboardRow((int)reader.GetInt64(2) + 1, Players.Id(playerId), reader.GetString(1), reader.GetInt32(0));
    }
}
