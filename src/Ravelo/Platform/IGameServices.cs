namespace Ravelo.Platform;

/// <summary>The outcome of a sign-in; the game logs its name.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    NetworkError,
    InternalError,
}

public enum LeaderboardTimeSpan
{
    Daily,
    Weekly,
    AllTime,
}

/// <summary>Where a page of scores starts.</summary>
public enum LeaderboardStart
{
    TopScores,
    PlayerCentered,
}

public enum LeaderboardCollection
{
    Public,
    Social,
}

/// <summary>One score on a board as the client reports it.</summary>
public sealed class LeaderboardScore
{
    public string userId;
    public int rank;
    public int value;
}

/// <summary>A loaded page of a board: not valid when the load failed.</summary>
public sealed class LeaderboardScoreData
{
    public bool valid;

    /// <summary>The signed-in player's own score on the board, or null when the player has none.</summary>
    public LeaderboardScore playerScore;

    /// <summary>The player's highest score still waiting for the board's check, above their row; null when none waits.</summary>
    public int? pendingScore;

    public List<LeaderboardScore> scores = new();
}

public sealed class UserProfile
{
    public string id;
    public string userName;
}

/// <summary>
/// The game-services client: sign-in, leaderboards and player profiles. Every answer arrives later,
/// through the callback given, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Signs the player in; <paramref name="mayPromptOnce"/> lets the client ask the user once.</summary>
    void Authenticate(bool mayPromptOnce, Action<SignInStatus> onStatus);

    /// <summary>Reports a score to a board; the callback says whether the client accepted it.</summary>
    void ReportScore(int score, string leaderboardId, Action<bool> onReported);

    /// <summary>Opens the client's own leaderboard screen for a board and time span.</summary>
    void ShowLeaderboardUI(string leaderboardId, LeaderboardTimeSpan timeSpan);

    /// <summary>
    /// Loads a page of a board. <paramref name="onLoaded"/> may hear twice: a client with a copy of its
    /// own gives that at once, then the fresher page when it comes, which replaces the first.
    /// </summary>
    void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded);

    /// <summary>Loads the profiles of the given users; users without a profile are left out.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded);
}
