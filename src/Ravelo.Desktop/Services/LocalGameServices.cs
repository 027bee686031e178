using Microsoft.Data.Sqlite;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Game services without an online client: one local profile (created on the first run, named after
/// the desktop user) that signs in at once, and leaderboards kept in SQLite. Every report is kept with
/// its time, so a board can be ranked over today (since local midnight), this week (since Monday
/// midnight, local) or all time, by each player's best score in that span. Answers are delivered
/// through the main-thread queue, at the start of the next frame, as an online client's would be.
/// The client's own leaderboard screen is the window's overlay: a request waits in
/// <see cref="TakeScreenRequest"/>.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const string FileName = "leaderboard.db";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, is_local INTEGER NOT NULL DEFAULT 0);" +
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, user_id TEXT NOT NULL, value INTEGER NOT NULL, posted_at_utc_ticks INTEGER NOT NULL);" +
        "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, posted_at_utc_ticks);";

    readonly Log log;
    readonly MainThreadQueue mainThread;
    readonly Func<DateTime> clock;
    readonly SqliteConnection connection;
    readonly UserProfile localPlayer;
    bool signedIn;
    (string leaderboardId, LeaderboardTimeSpan timeSpan)? screenRequest;

    public LocalGameServices(string dataFolder, string playerName, Log log, MainThreadQueue mainThread, Func<DateTime> clock)
    {
        this.log = log;
        this.mainThread = mainThread;
        this.clock = clock;
        connection = LocalDatabase.Open(Path.Combine(dataFolder, FileName), Schema, "Leaderboard", log, out _);
        localPlayer = LoadOrCreateLocalPlayer(string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim());
    }

    public void Dispose() => connection.Dispose();

    public void Authenticate(bool mayPromptOnce, Action<SignInStatus> onStatus)
    {
        signedIn = localPlayer != null;
        var status = signedIn ? SignInStatus.Success : SignInStatus.InternalError;
        mainThread.Post(() => onStatus(status));
    }

    public void ReportScore(int score, string leaderboardId, Action<bool> onReported)
    {
        bool stored = signedIn && Try("post a score", () =>
        {
            using var command = Command("INSERT INTO scores (board, user_id, value, posted_at_utc_ticks) VALUES ($board, $user, $value, $at)",
                ("$board", leaderboardId ?? ""), ("$user", localPlayer.id), ("$value", score), ("$at", clock().ToUniversalTime().Ticks));
            command.ExecuteNonQuery();
        });
        mainThread.Post(() => onReported(stored));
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
        if (signedIn)
        {
            data.valid = Try("load a leaderboard", () =>
            {
                var ranking = Rank(leaderboardId ?? "", SpanStart(timeSpan));
                data.playerScore = ranking.Find(score => score.userId == localPlayer.id);
                int first = 0;
                if (start == LeaderboardStart.PlayerCentered && data.playerScore != null)
                {
                    first = Math.Clamp(data.playerScore.rank - 1 - rowCount / 2, 0, Math.Max(0, ranking.Count - rowCount));
                }
                data.scores.AddRange(ranking.Skip(first).Take(Math.Max(0, rowCount)));
            });
        }
        mainThread.Post(() => onLoaded(data));
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
    {
        var profiles = new List<UserProfile>();
        Try("load profiles", () =>
        {
            foreach (string id in userIds.Distinct())
            {
                using var command = Command("SELECT name FROM profiles WHERE id = $id", ("$id", id));
                if (command.ExecuteScalar() is string name) profiles.Add(new UserProfile { id = id, userName = name });
            }
        });
        mainThread.Post(() => onLoaded(profiles));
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

    List<LeaderboardScore> Rank(string board, long sinceUtcTicks)
    {
        var ranking = new List<LeaderboardScore>();
        using var command = Command(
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

    UserProfile LoadOrCreateLocalPlayer(string playerName)
    {
        UserProfile player = null;
        Try("open the local profile", () =>
        {
            using (var find = Command("SELECT id, name FROM profiles WHERE is_local = 1 LIMIT 1"))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read()) player = new UserProfile { id = reader.GetString(0), userName = reader.GetString(1) };
            }
            if (player != null) return;
            player = new UserProfile { id = "local-" + Guid.NewGuid().ToString("N"), userName = playerName };
            using var create = Command("INSERT INTO profiles (id, name, is_local) VALUES ($id, $name, 1)", ("$id", player.id), ("$name", player.userName));
            create.ExecuteNonQuery();
        });
        return player;
    }

    bool Try(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (SqliteException e)
        {
            log.Line("Leaderboard: cannot " + what + " (" + e.Message + ")");
            return false;
        }
    }

    SqliteCommand Command(string sql, params (string name, object value)[] parameters) =>
        LocalDatabase.Command(connection, sql, parameters);
}
