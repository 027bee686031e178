using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Game services without an online client: one local profile (created on the first run, named after
/// the desktop user) that signs in at once, and leaderboards kept in SQLite. Every report is kept with
/// its time, so a board can be ranked over today (since local midnight), this week (since Monday
/// midnight, local) or all time, by each player's best score in that span. Answers are delivered
/// through the main-thread queue, at the start of the next frame, as an online client's would be.
/// The database work of a request is done on the database's queue (<see cref="DatabaseQueue"/>), so a
/// lock held by another program delays the answer, never a frame. The client's own leaderboard screen is the window's overlay: a request waits in
/// <see cref="TakeScreenRequest"/>.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const string FileName = "leaderboard.db";
    const string Label = "Leaderboard";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, is_local INTEGER NOT NULL DEFAULT 0);" +
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, user_id TEXT NOT NULL, value INTEGER NOT NULL, posted_at_utc_ticks INTEGER NOT NULL);" +
        "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, posted_at_utc_ticks);";

    readonly Log log;
    readonly MainThreadQueue mainThread;
    readonly Func<DateTime> clock;
    readonly DatabaseQueue queue;
    readonly UserProfile localPlayer;
    bool signedIn;
    (string leaderboardId, LeaderboardTimeSpan timeSpan)? screenRequest;

    public LocalGameServices(string dataFolder, string playerName, Log log, MainThreadQueue mainThread, Func<DateTime> clock)
    {
        this.log = log;
        this.mainThread = mainThread;
        this.clock = clock;
        string path = Path.Combine(dataFolder, FileName);
        var connection = LocalDatabase.Open(path, Schema, Label, log, out _);
        localPlayer = LoadOrCreateLocalPlayer(connection, string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim());
        queue = new DatabaseQueue(connection, Label, log, (damaged, why) => LocalDatabase.Renew(damaged, why, path, Schema, Label, log));
    }

    /// <summary>Waits until the requests made so far are answered (tests; closing does it by itself).</summary>
    public bool Flush(TimeSpan patience) => queue.Flush(patience);

    public void Dispose() => queue.Dispose();

    public void Authenticate(bool mayPromptOnce, Action<SignInStatus> onStatus)
    {
        signedIn = localPlayer != null;
        var status = signedIn ? SignInStatus.Success : SignInStatus.InternalError;
        mainThread.Post(() => onStatus(status));
    }

    public void ReportScore(int score, string leaderboardId, Action<bool> onReported)
    {
        if (!signedIn)
        {
            mainThread.Post(() => onReported(false));
            return;
        }
        long at = clock().ToUniversalTime().Ticks;
        queue.Post("post a score", connection =>
        {
            using var command = LocalDatabase.Command(connection,
                "INSERT INTO scores (board, user_id, value, posted_at_utc_ticks) VALUES ($board, $user, $value, $at)",
                ("$board", leaderboardId ?? ""), ("$user", localPlayer.id), ("$value", score), ("$at", at));
            command.ExecuteNonQuery();
        }, stored => mainThread.Post(() => onReported(stored)));
    }

    public void ShowLeaderboardUI(string leaderboardId, LeaderboardTimeSpan timeSpan)
    {
        if (!signedIn) return;
        screenRequest = (leaderboardId, timeSpan);
        log.Line("Leaderboard screen requested (" + timeSpan + ")");
    }

    /// <summary>The leaderboard screen asked for since the last call, or null.</summary>
    public (string leaderboardId, LeaderboardTimeSpan timeSpan)? TakeScreenRequest()
    {
        var request = screenRequest;
        screenRequest = null;
        return request;
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        // Every profile here is on this machine, so the public and the social collection are the same.
        var data = new LeaderboardScoreData();
        if (!signedIn)
        {
            mainThread.Post(() => onLoaded(data));
            return;
        }
        long since = SpanStart(timeSpan);
        queue.Post("load a leaderboard", connection =>
        {
            var ranking = Rank(connection, leaderboardId ?? "", since);
            data.playerScore = ranking.Find(score => score.userId == localPlayer.id);
            int first = 0;
            if (start == LeaderboardStart.PlayerCentered && data.playerScore != null)
            {
                first = Math.Clamp(data.playerScore.rank - 1 - rowCount / 2, 0, Math.Max(0, ranking.Count - rowCount));
            }
            data.scores.AddRange(ranking.Skip(first).Take(Math.Max(0, rowCount)));
        }, loaded =>
        {
            data.valid = loaded;
            mainThread.Post(() => onLoaded(data));
        });
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
    {
        var ids = userIds.Distinct().ToList();
        var profiles = new List<UserProfile>();
        queue.Post("load profiles", connection =>
        {
            foreach (string id in ids)
            {
                using var command = LocalDatabase.Command(connection, "SELECT name FROM profiles WHERE id = $id", ("$id", id));
                if (command.ExecuteScalar() is string name) profiles.Add(new UserProfile { id = id, userName = name });
            }
        }, loaded => mainThread.Post(() => onLoaded(loaded ? profiles : Array.Empty<UserProfile>())));
    }

    /// <summary>The local time at which a span starts, as UTC ticks; 0 for all time.</summary>
    long SpanStart(LeaderboardTimeSpan timeSpan)
    {
        DateTime today = clock().Date;
        DateTime start = timeSpan switch
        {
            LeaderboardTimeSpan.Daily => today,
            LeaderboardTimeSpan.Weekly => today.AddDays(-(((int)today.DayOfWeek + 6) % 7)),
            _ => DateTime.MinValue,
        };
        return start == DateTime.MinValue ? 0 : DateTime.SpecifyKind(start, DateTimeKind.Local).ToUniversalTime().Ticks;
    }

    static List<LeaderboardScore> Rank(SqliteConnection connection, string board, long sinceUtcTicks)
    {
        var ranking = new List<LeaderboardScore>();
        using var command = LocalDatabase.Command(connection,
            "SELECT user_id, MAX(value) AS best FROM scores WHERE board = $board AND posted_at_utc_ticks >= $since " +
            "GROUP BY user_id ORDER BY best DESC, MIN(posted_at_utc_ticks) ASC",
            ("$board", board), ("$since", sinceUtcTicks));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            ranking.Add(new LeaderboardScore { userId = reader.GetString(0), value = reader.GetInt32(1), rank = ranking.Count + 1 });
        }
        return ranking;
    }

    /// <summary>The profile of this machine's player, made on the first run; null, logged, without a database.</summary>
    UserProfile LoadOrCreateLocalPlayer(SqliteConnection connection, string playerName)
    {
        try
        {
            using (var find = LocalDatabase.Command(connection, "SELECT id, name FROM profiles WHERE is_local = 1 LIMIT 1"))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read()) return new UserProfile { id = reader.GetString(0), userName = reader.GetString(1) };
            }
            var player = new UserProfile { id = "local-" + Guid.NewGuid().ToString("N"), userName = playerName };
            using var create = LocalDatabase.Command(connection, "INSERT INTO profiles (id, name, is_local) VALUES ($id, $name, 1)",
                ("$id", player.id), ("$name", player.userName));
            create.ExecuteNonQuery();
            return player;
        }
        catch (SqliteException e)
        {
            log.Error(Label + ": cannot open the local profile (" + e.Message + "); signing in fails for this run");
            return null;
        }
    }
}
