/*
 * Runs LocalGameServices on a temporary folder with a clock the test moves, and checks sign-in,
 * the best score per time span and user lookup. Open builds the services over the same folder,
 * queue and clock each time, so a second Open meets what the first one stored. Answer turns a
 * callback request into a return value by flushing the services and then draining the main-thread
 * queue.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Xunit;

namespace Ravelo.Tests.Platform;

public sealed class LocalGameServicesTests : IDisposable
{
    const string Board = "global";
    readonly TempFolder folder = new();
    readonly MainThreadQueue mainThread = new();
    /// <summary>
    /// Midweek matters: the day before, Tuesday the 11th, is another day of the same week, while
    /// the 5th is in the week before.
    /// </summary>
    DateTime now = new(2024, 6, 12, 10, 0, 0, DateTimeKind.Local); // a Wednesday

    public void Dispose() => folder.Dispose();

    LocalGameServices Open() => new(folder.path, "ana", new Log(), mainThread, () => now);

    /// <summary>
    /// Flush waits up to ten seconds for the request's work; the callback then sits in mainThread
    /// until Drain runs it here.
    /// </summary>
    T Answer<T>(LocalGameServices services, Action<Action<T>> request)
    {
        T answer = default;
        bool answered = false;
        request(value => { answer = value; answered = true; });
        Assert.True(services.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(answered); // answers come with the next frame, never inside the call
        mainThread.Drain();
        Assert.True(answered);
        return answer;
    }

    [Fact]
    public void NothingIsPostedBeforeSignIn()
    {
        using var services = Open();
        Assert.False(Answer<bool>(services, done => services.ReportScore(5, Board, done)));
        Assert.False(Answer<LeaderboardScoreData>(services, done => services.LoadScores(Board, LeaderboardStart.TopScores, 4,
            LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).valid);
    }

    [Fact]
    public void EachSpanRanksTheBestScorePostedWithinIt()
    {
        string playerId;
        using (var services = Open())
        {
            Assert.Equal(SignInStatus.Success, Answer<SignInStatus>(services, done => services.Authenticate(true, done)));
            // The scores fall as the clock nears today (30, 20, 12), so each wider span has a
            // different best; rising scores would let today's win all three.
            now = now.AddDays(-7); // last week
            Assert.True(Answer<bool>(services, done => services.ReportScore(30, Board, done)));
            now = now.AddDays(6); // this Tuesday
            Answer<bool>(services, done => services.ReportScore(20, Board, done));
            now = now.AddDays(1); // today
            Answer<bool>(services, done => services.ReportScore(12, Board, done));
            // Higher than every score on Board, so it would top each span if boards were mixed.
            Answer<bool>(services, done => services.ReportScore(99, "another board", done));
            playerId = Answer<LeaderboardScoreData>(services, done => services.LoadScores(Board, LeaderboardStart.TopScores, 4,
                LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, done)).playerScore.userId;
        }

        // The first services are disposed by now, so these rankings come from the folder.
        using var nextRun = Open();
        Answer<SignInStatus>(nextRun, done => nextRun.Authenticate(true, done));
        foreach (var (span, best) in new[] { (LeaderboardTimeSpan.Daily, 12), (LeaderboardTimeSpan.Weekly, 20), (LeaderboardTimeSpan.AllTime, 30) })
        {
            var page = Answer<LeaderboardScoreData>(nextRun, done => nextRun.LoadScores(Board, LeaderboardStart.TopScores, 4,
                LeaderboardCollection.Public, span, done));
            Assert.True(page.valid);
            var row = Assert.Single(page.scores);
            Assert.Equal((playerId, 1, best), (row.userId, row.rank, row.value));
            Assert.Equal(best, page.playerScore.value);
        }
        // Two ids are asked for and one profile returns: the unknown id is left out.
        var profile = Assert.Single(Answer<IReadOnlyList<UserProfile>>(nextRun, done => nextRun.LoadUsers(new[] { playerId, "someone else" }, done)));
        Assert.Equal("ana", profile.userName);
    }
}
