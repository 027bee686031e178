using System.Data.Common;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Pages of a board: <c>GET /v1/leaderboards/{span}?offset=&amp;limit=</c> from the top, or with
/// <c>player=ID&amp;start=player</c> the page around that player; with <c>player</c> the answer also
/// holds that player's own row. Ranks follow the level, then who reached it first; pages and ranks at
/// any depth cost about the same (see <see cref="BoardStore"/>).
/// </summary>
public static class Leaderboards
{
    public const int MaxLimit = 100;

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
        LeaderboardRow own = null;
        int? pending = null;
        List<LeaderboardRow> page = null;
        if (player is long id)
        {
            // The top page comes along unless the page is placed by the player's rank or starts further down.
            bool top = start != "player" && first == 0;
            (own, pending, page) = await BoardStore.PlayerAndTop(connection, board, id, top ? rows : 0);
            if (!top) page = null;
            if (start == "player" && own != null) first = Math.Max(0, own.rank - 1 - rows / 2);
            if (pending <= own?.score) pending = null;
        }
        page ??= await BoardStore.Page(connection, board, first, rows);
        int? next = page.Count == rows ? first + rows : null;
        return Results.Ok(new LeaderboardAnswer(span, Boards.Period(span, now), first, next, page, own, pending));
    }
}
