using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The desktop's own leaderboard screen over the local boards, on the headless host.</summary>
public class LeaderboardScreenTests
{
    [Fact]
    public void TheScreenOpensWhenAskedShowsThePlayersRowPerSpanAndClosesWithEscape()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        DateTime now = new(2024, 6, 12, 10, 0, 0, DateTimeKind.Local);
        using var services = new LocalGameServices(folder.path, "ana", host.world.log, host.world.mainThread, () => now);
        services.Authenticate(true, _ => { });
        services.ReportScore(6, "global", _ => { });
        now = now.AddDays(2); // Friday: the score is of this week, not of today
        LeaderboardScreen.Watch(host.world, services, services);

        services.ShowLeaderboardUI("global", LeaderboardTimeSpan.Weekly);
        // The database answers on a thread of its own; the screen asks for the board, then for its names.
        void Settle()
        {
            // Answers reach the screen with a later frame, so a chain of requests needs several
            // rounds: one to ask for the board, one to take it and ask for names, one to show
            // them.
            for (int i = 0; i < 3; i++)
            {
                host.Step();
                Assert.True(services.Flush(TimeSpan.FromSeconds(10)));
            }
        }
        Settle();
        var screen = host.world.FindFirst<LeaderboardScreen>();
        Assert.NotNull(screen);
        // Destroyed rows may still be listed among the children after a change of page, so they
        // are left out.
        string Rows() => string.Join("|", screen.rows.node.Children.Where(c => !c.isDestroyed)
            .Select(r => r.Find("Badge").Find("Rank").GetComponent<Label>().text + " " + r.Find("Name").GetComponent<Label>().text
                + " " + r.Find("Score").GetComponent<Label>().text));
        Assert.Equal("1 ana " + LocManager.Text("PLAYER_YOU") + " 6", Rows());
        Assert.Equal("", screen.statusText.text);

        // The first tab is the daily one. The score is two days old by the moved clock, so the
        // list empties and the message appears.
        host.Tap(screen.tabButtons[0].node.GetComponent<Widget>());
        Settle();
        Assert.Equal("", Rows());
        Assert.Equal(LocManager.Text("LEADERBOARD_EMPTY"), screen.statusText.text);

        host.world.input.SetKey(Key.Escape, true);
        host.Step();
        host.world.input.SetKey(Key.Escape, false);
        host.Step();
        Assert.False(screen.Exists());
    }

    [Fact]
    public void ALaterPageReplacesTheEarlierEvenWhenTheEarliersNamesComeLastAndAFailedOneLeavesItShown()
    {
        using var host = new HeadlessHost();
        var client = new Doubles.ScriptedGameServices { holdAnswers = true };
        client.profiles.AddRange(new[] { "me", "bob" }.Select(id => new UserProfile { id = id, userName = id }));
        var screen = LeaderboardScreen.Open(host.world, client, "global", LeaderboardTimeSpan.AllTime);
        host.Step();
        string Rows() => string.Join("|", screen.rows.node.Children.Where(c => !c.isDestroyed)
            .Select(r => r.Find("Badge").Find("Rank").GetComponent<Label>().text + " " + r.Find("Name").GetComponent<Label>().text));
        // Ranks count up from 1 and values down from 9: for "bob", "me" that is bob first with 9
        // and me second with 8.
        static LeaderboardScoreData Page(params string[] ids) =>
            new() { valid = true, scores = ids.Select((id, i) => new LeaderboardScore { userId = id, rank = i + 1, value = 9 - i }).ToList() };

        var answer = Assert.Single(client.heldPages);
        // The same callback is called three times in this test; each valid page makes the screen
        // ask for names, and those answers are held in order of asking.
        answer(Page("me"));                // the local copy
        answer(Page("bob", "me"));         // the server's, whose names come first
        // Index 1 holds the names for the second page. The first page's names come after them and
        // must not bring that page back.
        client.heldProfiles[1]();
        client.heldProfiles[0]();
        Assert.Equal("1 bob|2 me", Rows());
        // A failure after a good page leaves both the rows and the empty status text as they were.
        answer(new LeaderboardScoreData { valid = false });
        Assert.Equal("1 bob|2 me", Rows());
        Assert.Equal("", screen.statusText.text);
    }

    [Fact]
    public void WithAGameServerTheWebButtonOpensThePublicPageOfTheBoardOnShowAndOfflineANoteSaysTheBoardIsThisComputers()
    {
        using var host = new HeadlessHost();
        var client = new Doubles.ScriptedGameServices();
        var opener = new Doubles.RecordingUrlOpener();
        var offline = LeaderboardScreen.Open(host.world, client, "global", LeaderboardTimeSpan.AllTime);
        Assert.Null(offline.webButton);
        // Offline the screen says whose board it is and how to go online.
        host.Step();
        Assert.True(offline.localOnlyNote.activeInHierarchy);
        Assert.Equal("LEADERBOARD_LOCAL_ONLY", offline.localOnlyNote.GetComponent<LocLabel>().key);
        offline.Close();

        var screen = LeaderboardScreen.Open(host.world, client, "global", LeaderboardTimeSpan.AllTime, new Uri("http://127.0.0.1:5080/"), opener);
        host.Step();
        host.Tap(screen.tabButtons[1].node.GetComponent<Widget>());
        host.Tap(screen.webButton.node.GetComponent<Widget>());
        Assert.Equal(new[] { "http://127.0.0.1:5080/board/weekly" }, opener.opened);
        Assert.Null(screen.localOnlyNote);
        Assert.False(screen.addressNotice.node.activeInHierarchy);

        // With no browser to open it, the player gets the page's address on screen and on the clipboard.
        var clipboard = new Doubles.RecordingClipboard();
        GamePlatform.platformRef = new GamePlatform { clipboard = clipboard };
        try
        {
            opener.fails = true;
            host.Tap(screen.webButton.node.GetComponent<Widget>());
            host.Step();
            Assert.True(screen.addressNotice.node.activeInHierarchy);
            Assert.Equal("http://127.0.0.1:5080/board/weekly", screen.addressNotice.addressText.text);
            Assert.Equal(new[] { "http://127.0.0.1:5080/board/weekly" }, clipboard.copied);
            // The back key closes the notice, not the screen under it.
            host.Press(Key.Escape);
            Assert.False(screen.addressNotice.node.activeInHierarchy);
            Assert.True(screen.Exists());
        }
        finally
        {
            GamePlatform.platformRef = null;
        }
    }
}
