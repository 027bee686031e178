using Ravelo.Platform;
using Ravelo.Ui;

namespace Ravelo.Services;

/// <summary>
/// One board the leaderboard panel asked for: created, then processing while its request runs, then
/// ready with its rows and names (or back to neither when the service answered with an invalid page
/// and none showed before); a later page replaces the rows of the one before.
/// </summary>
public sealed class InternalLeaderboardData
{
    /// <summary>The board's index in the panel's list of time spans.</summary>
    public int index;
    public bool isProcessing;
    public bool isReady;
    /// <summary>"daily", "weekly" or "alltime".</summary>
    public string timeSpan;
    /// <summary>The signed-in player's own row, when the service returned one.</summary>
    public ScoreInfo playerInfo;
    /// <summary>The top rows in the order the service returned them.</summary>
    public List<ScoreInfo> scores;
    /// <summary>The player's highest score still being checked by the service, above their row; null when none waits.</summary>
    public int? pending;
    /// <summary>How many pages the service has given so far (a client may give its own copy first, then a fresher one).</summary>
    public int pages;

    public InternalLeaderboardData(int index, string timeSpan)
    {
        GamePlatform.platformRef?.log?.Line("Creating leaderboard " + index + " (" + timeSpan + ")");
        this.index = index;
        this.timeSpan = timeSpan;
        scores = new List<ScoreInfo>();
    }

    /// <summary>
    /// The line a board shows under its rows, the same on the main screen's panel and the full board:
    /// the player's level still being checked, else, for a board without rows, that it has no scores;
    /// null when there is nothing to say.
    /// </summary>
    public static string StatusLine(int? pending, bool empty) =>
        pending is int level ? LocManager.Text("LEADERBOARD_PENDING") + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : empty ? LocManager.Text("LEADERBOARD_EMPTY") : null;
}
