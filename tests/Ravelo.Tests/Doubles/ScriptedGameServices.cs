using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>
/// A game-services client with scripted answers, given synchronously: the sign-in status, whether a
/// score report is accepted, the page of scores per time span, and the known profiles. It records
/// what the game asked for. With <see cref="holdAnswers"/> the boards' and profiles' callbacks are kept
/// for the test to call, in any order and as often as it likes.
/// </summary>
public sealed class ScriptedGameServices : IGameServices
{
    public SignInStatus signInStatus = SignInStatus.Success;
    public bool acceptScores = true;
    public readonly Dictionary<LeaderboardTimeSpan, LeaderboardScoreData> pages = new();
    public readonly List<UserProfile> profiles = new();

    public readonly List<(int score, string leaderboardId)> reported = new();
    public readonly List<(string leaderboardId, LeaderboardTimeSpan timeSpan)> screensShown = new();
    public readonly List<(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan)> scoreRequests = new();
    public readonly List<IReadOnlyList<string>> userRequests = new();
    public int signInRequests;
    public bool holdAnswers;
    public readonly List<Action<LeaderboardScoreData>> heldPages = new();
    public readonly List<Action> heldProfiles = new();

    public void Authenticate(bool mayPromptOnce, Action<SignInStatus> onStatus)
    {
        signInRequests++;
        onStatus(signInStatus);
    }

    public void ReportScore(int score, string leaderboardId, Action<bool> onReported)
    {
        reported.Add((score, leaderboardId));
        onReported(acceptScores);
    }

    public void ShowLeaderboardUI(string leaderboardId, LeaderboardTimeSpan timeSpan) => screensShown.Add((leaderboardId, timeSpan));

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        scoreRequests.Add((leaderboardId, start, rowCount, collection, timeSpan));
        if (holdAnswers) heldPages.Add(onLoaded);
        else onLoaded(pages.TryGetValue(timeSpan, out var page) ? page : new LeaderboardScoreData { valid = false });
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
    {
        userRequests.Add(userIds.ToList());
        var found = profiles.Where(p => userIds.Contains(p.id)).ToList();
        if (holdAnswers) heldProfiles.Add(() => onLoaded(found));
        else onLoaded(found);
    }
}
