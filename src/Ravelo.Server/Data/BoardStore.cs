using System.Data.Common;
using Ravelo.Server.Api;

namespace Ravelo.Server.Data;

/// <summary>
/// The boards in the store: each player's best on a board (<c>scores</c>, ranked by level, then who
/// reached it first, then id, on the index <c>scores_ranked</c>), and counts of the players on each level
/// of a board (<c>board_levels</c>) and in each block of time of a level (<c>board_blocks</c>, by when the
/// level was reached). A rank adds the counts of the levels above, the blocks before within the level
/// and the players of the player's own block ahead of them; a page at any depth finds its level and
/// block the same way and reads on from there along the index. So neither walks the rows ahead of it,
/// whatever the size of the board. Every change to <c>scores</c> goes through <see cref="RaiseBest"/>,
/// which keeps the counts.
/// </summary>
public static class BoardStore
{
    const long Minute = 60_000, Day = 1440 * Minute;

    /// <summary>
    /// The length of a board's blocks, in ms: a day on the all-time board, two hours on a week's, a
    /// quarter of an hour on a day's (and any other): some hundred blocks a level over a board's period,
    /// or over a year of the all-time board.
    /// </summary>
    public static long BlockMs(string board) =>
        board.StartsWith("alltime:", StringComparison.Ordinal) ? Day : board.StartsWith("weekly:", StringComparison.Ordinal) ? 120 * Minute : 15 * Minute;

    /// <summary><see cref="BlockMs"/> in SQL, of the columns <c>board</c> and <c>reached_at</c>: the block a score counts in.</summary>
    public const string BlockOfScore =
        "reached_at / CASE WHEN board LIKE 'alltime:%' THEN 86400000 WHEN board LIKE 'weekly:%' THEN 7200000 ELSE 900000 END";

    const string Row = "SELECT s.player_id, p.name, s.level FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board";

    /// <summary>
    /// Raises the player's best on each board to <paramref name="level"/>, reached at <paramref name="at"/>
    /// (Unix ms), where it is above what the board holds; a lower or equal level changes nothing, so the
    /// time a best was reached stays. Runs in the caller's transaction.
    /// </summary>
    public static async Task RaiseBest(DbConnection connection, DbTransaction transaction, long playerId, IReadOnlyList<string> boards, int level, long at)
    {
        // Two raises of one player at once would both move the player out of the same count. On PostgreSQL
        // the player's row is locked for the rest of the transaction; SQLite's writers already take turns.
        if (connection is Npgsql.NpgsqlConnection)
            await Database.Execute(connection, transaction, "SELECT id FROM players WHERE id = @player FOR UPDATE", ("player", playerId));
        var held = new Dictionary<string, (int level, long at)>();
        await using (var read = Database.Command(connection, transaction, "SELECT board, level, reached_at FROM scores WHERE player_id = @player AND board = @board",
                         ("player", playerId), ("board", "")))
        {
            foreach (string board in boards)
            {
                read.Parameters["board"].Value = board;
                await using var reader = await read.ExecuteReaderAsync();
                if (await reader.ReadAsync()) held[board] = (reader.GetInt32(1), reader.GetInt64(2));
            }
        }
        // The counts change in one order (board, level, hour) in every transaction, so two posts never wait on each other in a circle.
        var changes = new SortedDictionary<(string board, int level, long block), long>();
        var raised = new List<string>();
        foreach (string board in boards)
        {
            if (held.TryGetValue(board, out var old))
            {
                if (old.level >= level) continue;
                Add(changes, (board, old.level, old.at / BlockMs(board)), -1);
            }
            Add(changes, (board, level, at / BlockMs(board)), 1);
            raised.Add(board);
        }
        if (raised.Count == 0) return;
        await using (var upsert = Database.Command(connection, transaction,
                         "INSERT INTO scores (board, player_id, level, reached_at) VALUES (@board, @player, @level, @at) " +
                         "ON CONFLICT (board, player_id) DO UPDATE SET level = excluded.level, reached_at = excluded.reached_at",
                         ("board", ""), ("player", playerId), ("level", level), ("at", at)))
        {
            foreach (string board in raised)
            {
                upsert.Parameters["board"].Value = board;
                await upsert.ExecuteNonQueryAsync();
            }
        }
        await using var levels = Database.Command(connection, transaction,
            "INSERT INTO board_levels (board, level, players) VALUES (@board, @level, @change) " +
            "ON CONFLICT (board, level) DO UPDATE SET players = board_levels.players + excluded.players",
            ("board", ""), ("level", 0), ("change", 0L));
        await using var blocks = Database.Command(connection, transaction,
            "INSERT INTO board_blocks (board, level, block, players) VALUES (@board, @level, @block, @change) " +
            "ON CONFLICT (board, level, block) DO UPDATE SET players = board_blocks.players + excluded.players",
            ("board", ""), ("level", 0), ("block", 0L), ("change", 0L));
        foreach (var ((board, boardLevel, block), change) in changes)
        {
            if (change == 0) continue;
            levels.Parameters["board"].Value = blocks.Parameters["board"].Value = board;
            levels.Parameters["level"].Value = blocks.Parameters["level"].Value = boardLevel;
            levels.Parameters["change"].Value = blocks.Parameters["change"].Value = change;
            blocks.Parameters["block"].Value = block;
            await levels.ExecuteNonQueryAsync();
            await blocks.ExecuteNonQueryAsync();
        }
    }

    static void Add(SortedDictionary<(string, int, long), long> changes, (string, int, long) key, long change) =>
        changes[key] = changes.GetValueOrDefault(key) + change;

    /// <summary>
    /// The player's (<c>@player</c>) level, name and rank on a board (<c>@board</c>, <c>@blockMs</c>): the players on the
    /// levels above, in the blocks of time before theirs on their level, and ahead of them within their block.
    /// </summary>
    const string RowOfPlayer =
        "SELECT s.level, p.name, " +
        "(SELECT COALESCE(SUM(l.players), 0) FROM board_levels l WHERE l.board = s.board AND l.level > s.level) + " +
        "(SELECT COALESCE(SUM(b.players), 0) FROM board_blocks b WHERE b.board = s.board AND b.level = s.level AND b.block < s.reached_at / @blockMs) + " +
        "(SELECT COUNT(*) FROM scores a WHERE a.board = s.board AND a.level = s.level AND a.reached_at >= (s.reached_at / @blockMs) * @blockMs " +
        "AND a.reached_at <= s.reached_at AND (a.reached_at < s.reached_at OR a.player_id < s.player_id)) " +
        "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board AND s.player_id = @player";

    const string Top = Row + " ORDER BY s.level DESC, s.reached_at, s.player_id LIMIT @limit";

    /// <summary>A player's row on a board (its key: span and period), or null when the player has no score there.</summary>
    public static async Task<LeaderboardRow> RowOf(DbConnection connection, string board, long playerId)
    {
        await using var command = Database.Command(connection, null, RowOfPlayer, ("board", board), ("player", playerId), ("blockMs", BlockMs(board)));
        await using var reader = await command.ExecuteReaderAsync();
        return await ReadRowOf(reader, playerId);
    }

    /// <summary>
    /// What the game's board asks for a player: their row (null without a score there), the highest level of theirs still
    /// being checked (null when none) and, when <paramref name="topRows"/> is above 0, the board's top rows. The three
    /// statements go to the store in one command, so in one round trip: on a busy machine each trip is another wait for
    /// the store's process and this one to be run again, which is what the slowest answers are made of.
    /// </summary>
    public static async Task<(LeaderboardRow own, int? pending, List<LeaderboardRow> top)> PlayerAndTop(DbConnection connection, string board, long playerId, int topRows)
    {
        string sql = RowOfPlayer + ";\n" + Runs.PendingLevel + (topRows > 0 ? ";\n" + Top : "");
        await using var command = Database.Command(connection, null, sql,
            ("board", board), ("player", playerId), ("blockMs", BlockMs(board)), ("limit", topRows));
        await using var reader = await command.ExecuteReaderAsync();
        var own = await ReadRowOf(reader, playerId);
        await reader.NextResultAsync();
        await reader.ReadAsync();
        int? pending = reader.IsDBNull(0) ? null : Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
        var top = new List<LeaderboardRow>(topRows);
        if (topRows > 0)
        {
            await reader.NextResultAsync();
            await ReadRows(reader, top, 0);
        }
        return (own, pending, top);
    }

    static async Task<LeaderboardRow> ReadRowOf(DbDataReader reader, long playerId)
    {
        if (!await reader.ReadAsync()) return null;
        long ahead = Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture);
        return new LeaderboardRow((int)ahead + 1, Players.Id(playerId), reader.GetString(1), reader.GetInt32(0));
    }

    /// <summary>The rows of a board (its key: span and period) from rank <paramref name="first"/> + 1 on, at most <paramref name="rows"/>.</summary>
    public static async Task<List<LeaderboardRow>> Page(DbConnection connection, string board, int first, int rows)
    {
        var page = new List<LeaderboardRow>(rows);
        if (first == 0)
        {
            await Read(page, first, Database.Command(connection, null, Top, ("board", board), ("limit", rows)));
            return page;
        }
        // The level and the block the page starts in, and how many of the block's players come before the page.
        int level;
        long block, skip;
        await using (var find = Database.Command(connection, null, FindStart, ("board", board), ("first", (long)first)))
        await using (var reader = await find.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync()) return page; // past the end
            level = reader.GetInt32(0);
            block = Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
            skip = Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture);
        }
        await Read(page, first, Database.Command(connection, null,
            Row + " AND s.level = @level AND s.reached_at >= @from ORDER BY s.reached_at, s.player_id LIMIT @limit OFFSET @offset",
            ("board", board), ("level", level), ("from", block * BlockMs(board)), ("limit", rows), ("offset", (int)skip)));
        if (page.Count < rows)
            await Read(page, first, Database.Command(connection, null,
                Row + " AND s.level < @level ORDER BY s.level DESC, s.reached_at, s.player_id LIMIT @limit",
                ("board", board), ("level", level), ("limit", rows - page.Count)));
        return page;
    }

    /// <summary>
    /// The level holding position @first (0 for the top) of a board, its block holding that position, and
    /// how many players of the block come before it: running sums over the counts, in one statement.
    /// </summary>
    const string FindStart =
        "WITH levels AS (SELECT level, players, SUM(players) OVER (ORDER BY level DESC ROWS UNBOUNDED PRECEDING) AS upto " +
        "FROM board_levels WHERE board = @board AND players > 0), " +
        "start AS (SELECT level, @first - (upto - players) AS skip FROM levels WHERE upto > @first ORDER BY level DESC LIMIT 1), " +
        "blocks AS (SELECT b.block, b.players, SUM(b.players) OVER (ORDER BY b.block ROWS UNBOUNDED PRECEDING) AS upto " +
        "FROM board_blocks b WHERE b.board = @board AND b.level = (SELECT level FROM start) AND b.players > 0) " +
        "SELECT start.level, blocks.block, start.skip - (blocks.upto - blocks.players) FROM start, blocks WHERE blocks.upto > start.skip " +
        "ORDER BY blocks.block LIMIT 1";

    static async Task Read(List<LeaderboardRow> page, int first, DbCommand command)
    {
        await using (command)
        await using (var reader = await command.ExecuteReaderAsync())
            await ReadRows(reader, page, first);
    }

    static async Task ReadRows(DbDataReader reader, List<LeaderboardRow> page, int first)
    {
        while (await reader.ReadAsync())
            page.Add(new LeaderboardRow(first + page.Count + 1, Players.Id(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2)));
    }
}
