/*
 * Drives sign-in, score posting and the main screen's leaderboard panel through a scripted
 * game-services client, then checks what was requested, logged and drawn. Boot applies the test's
 * script to the client, loads the main scene and reloads it with the wanted level, so a test
 * starts with two scene loads behind it. Panel and Rows then read the live UI through static
 * manager references, which is why they are looked up after a boot or reload. Board indexes run 0
 * daily, 1 weekly, 2 all time, and the panel starts on 1.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Services;
using Ravelo.Tests.Doubles;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>The game-services manager and the main screen's leaderboard panel, with a scripted client.</summary>
public class LeaderboardTests
{
    static LeaderboardScore Score(string id, int rank, int value) => new() { userId = id, rank = rank, value = value };

    /// <summary>A valid page of <paramref name="count"/> top rows (ids p1..pN, levels 100 down), with the player's own score if given.</summary>
    static LeaderboardScoreData Page(int count, LeaderboardScore own = null)
    {
        // The own score takes the place of the row with its rank, so it is not listed twice.
        // Page(4, Score("me", 2, 50)) gives p1 100, me 50, p3 98, p4 97. A rank beyond count, such
        // as 57, leaves the rows as they are and is carried only in playerScore.
        var page = new LeaderboardScoreData { valid = true, playerScore = own };
        for (int i = 1; i <= count; i++) page.scores.Add(i == own?.rank ? own : Score("p" + i, i, 101 - i));
        return page;
    }

    /// <summary>The game on the main screen with <paramref name="levelUnlocked"/> levels unlocked and the client's pages set.</summary>
    static GameHarness Boot(int levelUnlocked, Action<ScriptedGameServices> script = null)
    {
        var h = new GameHarness();
        // The script must run before BootMain, because sign-in and the first requests happen
        // during that boot and read the client's settings.
        script?.Invoke(h.platform.gameServices);
        h.BootMain();
        h.state.levelUnlocked = levelUnlocked;
        // The level is set after the first load, so the scene is loaded again for the panel to be
        // built with it. Tests therefore read the last request, or count from a saved number,
        // rather than assume a single one.
        h.ReloadMain();
        return h;
    }

    /// <summary>
    /// Goes through the static UI manager, so it finds the panel of the scene loaded last. A panel
    /// held from before a reload is a different object.
    /// </summary>
    static LeaderboardPanel Panel() =>
        UIManager.uiManagerRef.mainMenuPannel.Find("LeaderboardPanel").GetComponent<LeaderboardPanel>();

    /// <summary>
    /// Rows already destroyed are filtered out, since a redraw could otherwise leave old cards
    /// counted beside the new ones.
    /// </summary>
    static List<ScoreCard> Rows(LeaderboardPanel panel) =>
        panel.layoutGroup.node.Children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<ScoreCard>()).ToList();

    [Theory]
    [InlineData(SignInStatus.Success, true)]
    [InlineData(SignInStatus.Canceled, false)]
    [InlineData(SignInStatus.NetworkError, false)]
    public void SignsInOnceAtStartAndPostsOnlyWhenSignedIn(SignInStatus status, bool posts)
    {
        using var h = Boot(1, s => s.signInStatus = status);
        var services = GoogleServicesManager.googleServicesManagerRef;
        // Boot loads the main scene twice, so a count of one also shows that a reload does not
        // sign in again.
        Assert.Equal(1, h.platform.gameServices.signInRequests);
        Assert.Contains("Login with google: " + status, h.platform.logLines);
        Assert.Equal(posts, services.authenticated);

        services.PostMaxLevel(7);
        services.OpenLeaderboard("weekly");
        // Without sign-in both calls must be silent: nothing reported, no screen opened and no
        // line logged about a post.
        Assert.Equal(posts ? new[] { (7, "ravelo_max_level") } : Array.Empty<(int, string)>(), h.platform.gameServices.reported);
        Assert.Equal(posts ? 1 : 0, h.platform.gameServices.screensShown.Count);
        Assert.Equal(posts, h.platform.logLines.Contains("Score posted to leaderboard: True"));
    }

    [Fact]
    public void ARefusedPostIsLoggedAsFalse()
    {
        using var h = Boot(1, s => s.acceptScores = false);
        GoogleServicesManager.googleServicesManagerRef.PostMaxLevel(3);
        Assert.Contains("Score posted to leaderboard: False", h.platform.logLines);
    }

    /// <summary>
    /// An unknown word such as "monthly", and null, both fall back to the all-time span instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("daily", LeaderboardTimeSpan.Daily)]
    [InlineData("weekly", LeaderboardTimeSpan.Weekly)]
    [InlineData("alltime", LeaderboardTimeSpan.AllTime)]
    [InlineData("monthly", LeaderboardTimeSpan.AllTime)]
    [InlineData(null, LeaderboardTimeSpan.AllTime)]
    public void TheLeaderboardScreenOpensOnTheMappedSpan(string text, LeaderboardTimeSpan span)
    {
        using var h = Boot(1);
        GoogleServicesManager.googleServicesManagerRef.OpenLeaderboard(text);
        Assert.Equal(("ravelo_max_level", span), Assert.Single(h.platform.gameServices.screensShown));
    }

    [Fact]
    public void APageWithThePlayerInTheTopFourNamesEveryRowAndAsksForEachProfileOnce()
    {
        using var h = Boot(5, s =>
        {
            // The own score of 50 at rank 2 is lower than the 98 at rank 3, so the order checked
            // below can come only from the page and its ranks, not from sorting by score.
            s.pages[LeaderboardTimeSpan.Weekly] = Page(4, Score("me", 2, 50));
            s.profiles.AddRange(new[] { new UserProfile { id = "p1", userName = "Ana" }, new UserProfile { id = "me", userName = "Bo" } });
        });
        var client = h.platform.gameServices;
        var request = client.scoreRequests.Last();
        Assert.Equal(("ravelo_max_level", LeaderboardStart.TopScores, 4, LeaderboardCollection.Public, LeaderboardTimeSpan.Weekly), request);
        // The player is already among the four rows, so "me" is asked for once and not appended a
        // second time.
        Assert.Equal(new[] { "p1", "me", "p3", "p4" }, client.userRequests.Last());

        var board = Panel().leaderboardDictionary[1];
        Assert.True(board.isReady);
        Assert.False(board.isProcessing);
        Assert.Equal(("me", 2, 50, "Bo"), (board.playerInfo.id, board.playerInfo.position, board.playerInfo.score, board.playerInfo.name));
        // p3 and p4 have no scripted profile. Their names end up as empty strings, and the board
        // still becomes ready.
        Assert.Equal(new[] { "Ana", "Bo", "", "" }, board.scores.Select(s => s.name));
        Assert.Contains("Leaderboard with index: 1 completed", h.platform.logLines);
    }

    [Fact]
    public void AnOwnScoreOutsideThePageIsAddedToTheProfileRequestAndNoOwnScoreLeavesNoPlayerRow()
    {
        using var h = Boot(5, s =>
        {
            s.pages[LeaderboardTimeSpan.Weekly] = Page(4, Score("me", 57, 9));
            s.pages[LeaderboardTimeSpan.AllTime] = Page(4);
        });
        // Read before ClickRight, which loads the all-time board and would add a newer profile
        // request. Rank 57 is outside the four rows, so "me" comes fifth.
        Assert.Equal(new[] { "p1", "p2", "p3", "p4", "me" }, h.platform.gameServices.userRequests.Last());
        var panel = Panel();
        panel.ClickRight();
        Assert.Null(panel.leaderboardDictionary[2].playerInfo);
    }

    /// <summary>
    /// Each expected string is position, name and score as drawn, with the position padded to two
    /// digits. The panel holds at most four rows here, so an own rank of 57 pushes out p4.
    /// </summary>
    public static TheoryData<LeaderboardScoreData, string[]> Boards => new()
    {
        // rank 2: the top four, the second one marked; nothing added
        { Page(4, Score("me", 2, 99)), new[] { "01 p1 100", "02 me (you) 99", "03 p3 98", "04 p4 97" } },
        // rank 57: the top three, then the player's own row
        { Page(4, Score("me", 57, 9)), new[] { "01 p1 100", "02 p2 99", "03 p3 98", "57 me (you) 9" } },
        // no own score: four rows, none marked
        { Page(4), new[] { "01 p1 100", "02 p2 99", "03 p3 98", "04 p4 97" } },
        // fewer scores than rows
        { Page(2), new[] { "01 p1 100", "02 p2 99" } },
        // a local board with only the player, ranked first
        { Page(1, Score("me", 1, 6)), new[] { "01 me (you) 6" } },
        { Page(0), new string[0] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ThePanelShowsTheTopRowsAndThePlayersOwn(LeaderboardScoreData page, string[] expected)
    {
        using var h = Boot(5, s =>
        {
            s.pages[LeaderboardTimeSpan.Weekly] = page;
            // Names equal ids, so the expected rows can be written from the ids alone. Only the
            // player's row gains "(you)".
            s.profiles.AddRange(new[] { "p1", "p2", "p3", "p4", "me" }.Select(id => new UserProfile { id = id, userName = id }));
        });
        var panel = Panel();
        Assert.True(panel.panel.activeSelfFlag);
        Assert.Equal(1, panel.selectedLeaderboardIndex);
        Assert.Equal("This week's best", panel.title.textField.text);
        Assert.False(panel.spinner.activeSelfFlag);
        var rows = Rows(panel);
        Assert.Equal(expected, rows.Select(r => r.positionText.text + " " + r.playerNameText.text + " " + r.scoreText.text));
        // An empty but valid page counts as loaded: the spinner is off and the empty text takes
        // the place of the rows.
        Assert.Equal(expected.Length == 0, panel.emptyText.activeSelfFlag);
        if (rows.Count > 0) Assert.Equal(rows[0].firstPositionSprite, rows[0].positionImage.color);
    }

    /// <summary>The three boards open at once, a change of language redraws each of them now, not at its next load.</summary>
    [Fact]
    public void AChangeOfLanguageRedrawsEveryBoardOnShowAtOnce()
    {
        var challenge = new KnownChallenge(null).WithFullBoard();
        using var h = Boot(5, s =>
        {
            s.pages[LeaderboardTimeSpan.Weekly] = Page(4, Score("me", 57, 9));
            s.profiles.Add(new UserProfile { id = "me", userName = "Bo" });
        });
        // The challenge is put in place before the dialog opens, so the dialog's rows are built
        // from it, including today's attempt that is still being checked.
        h.platform.platform.challenge = challenge;
        challenge.Add(new ChallengeAttempt(challenge.today.day, false, 12f, 0) { check = ChallengeCheck.Checking });
        var dialog = UIManager.uiManagerRef.challengeDialog;
        dialog.Open();
        var screen = LeaderboardScreen.Open(h.world, h.platform.gameServices, "ravelo_max_level", LeaderboardTimeSpan.Weekly);
        h.host.Step();
        // Finds the labels anew on each call, because a redraw may replace the row nodes. The own
        // rank of 57 puts the player last on the panel and on the screen, and the dialog gives its
        // last two rows.
        List<string> Shown() =>
        [
            Rows(Panel()).Last().playerNameText.text,
            screen.rows.node.Children.Last(r => !r.isDestroyed).Find("Name").GetComponent<Label>().text,
            .. dialog.rows.node.Children.Where(r => !r.isDestroyed).TakeLast(2).Select(r => r.Find("Name").GetComponent<Label>().text),
        ];
        Assert.Equal(["Bo (you)", "Bo (you)", "Bartholomew Longname (you)", "Your run: being checked"], Shown());

        LocManager.locManagerRef.SetLanguage("fr");
        // No frame is stepped after SetLanguage, so the new text must be in place by the time that
        // call returns. The French text has a no-break space before the colon.
        Assert.Equal(["Bo (toi)", "Bo (toi)", "Bartholomew Longname (toi)", "Ta partie\u00a0: en vérification"], Shown());
    }

    [Fact]
    public void ThePanelStaysHiddenUntilTwoLevelsAreCompletedAndUntilSignIn()
    {
        // Signed in but with levelUnlocked at 1, the panel stays hidden. The second half uses 2,
        // which is enough once sign-in is there.
        using (var h = Boot(1)) Assert.False(Panel().panel.activeSelfFlag);

        using var g = Boot(2, s => s.signInStatus = SignInStatus.NetworkError);
        var panel = Panel();
        g.host.StepSeconds(1f);
        Assert.False(panel.panel.activeSelfFlag);
        // A hidden panel must not ask for scores either, even after a full second of waiting.
        Assert.Empty(g.platform.gameServices.scoreRequests);

        // Signed in later: the waiting panel notices within a tenth of a second.
        GoogleServicesManager.googleServicesManagerRef.authenticated = true;
        g.host.StepSeconds(0.12f);
        Assert.True(panel.panel.activeSelfFlag);
        Assert.Equal(1, panel.selectedLeaderboardIndex);
    }

    /// <summary>
    /// Shape decides, not width alone: 540 by 540 leaves the panel out while 540 by 960 keeps it.
    /// The left-out cases have ratios of 1.33 and 1, the others 1.78 and 0.56.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(540, 540, true)]
    [InlineData(1280, 720, false)]
    [InlineData(540, 960, false)]
    public void WhereThePanelIsLeftOutItsButtonToTheFullLeaderboardStays(int width, int height, bool leftOut)
    {
        using var h = Boot(5, s => s.pages[LeaderboardTimeSpan.Weekly] = Page(3));
        h.DailyRewardTaken().ReloadMain();
        h.world.screen.width = width;
        h.world.screen.height = height;
        // The size changes after the scene is built, so time has to pass for the layout to follow
        // it.
        h.host.StepSeconds(1f);
        var panel = Panel();
        // The panel object stays active even where it is left out, so canFocus on the two buttons
        // is what tells the layouts apart.
        Assert.True(panel.panel.activeInHierarchy, "panel on");
        var compact = panel.compactSeeAll.GetComponent<Button>();
        var seeAll = panel.panel.Find("SeeAllButton").GetComponent<Button>();
        Assert.Equal(leftOut, compact.canFocus);
        Assert.Equal(!leftOut, seeAll.canFocus);

        (leftOut ? compact : seeAll).Click();
        Assert.Equal(LeaderboardTimeSpan.Weekly, h.platform.gameServices.screensShown.Last().timeSpan);

        // Before the panel may show (one level completed), neither way is offered.
        using var early = Boot(1);
        early.world.screen.width = width;
        early.world.screen.height = height;
        early.host.StepSeconds(1f);
        Assert.False(Panel().compactSeeAll.activeSelfFlag);
    }

    [Fact]
    public void TheArrowsWrapAroundAndEachBoardIsAskedForOnce()
    {
        using var h = Boot(5, s =>
        {
            s.pages[LeaderboardTimeSpan.Weekly] = Page(3);
            s.pages[LeaderboardTimeSpan.Daily] = Page(1);
        });
        var panel = Panel();
        var requests = h.platform.gameServices.scoreRequests;
        // Taken after boot, so only requests caused by the arrows are counted. The path is 1, 0,
        // 2, 0, 1: daily and all time are asked for on their first visit, and the later visits to
        // daily and weekly reuse what was loaded.
        int before = requests.Count;
        panel.ClickLeft();
        Assert.Equal(0, panel.selectedLeaderboardIndex);
        Assert.Equal("Today's best", panel.title.textField.text);
        panel.ClickLeft();
        Assert.Equal(2, panel.selectedLeaderboardIndex);
        panel.ClickRight();
        Assert.Equal(0, panel.selectedLeaderboardIndex);
        Assert.Single(Rows(panel));
        panel.ClickRight();
        Assert.Equal(3, Rows(panel).Count);
        Assert.Contains("Leaderboard with index: 1 found and ready!", h.platform.logLines);
        Assert.Equal(new[] { LeaderboardTimeSpan.Daily, LeaderboardTimeSpan.AllTime }, requests.Skip(before).Select(r => r.timeSpan));

        panel.OpenLeaderboard();
        Assert.Equal(LeaderboardTimeSpan.Weekly, h.platform.gameServices.screensShown.Last().timeSpan);
    }

    [Fact]
    public void AFailedBoardKeepsItsSpinnerAndIsNotAskedForAgainUntilTheNextScene()
    {
        // No page is scripted, so the weekly request fails during boot.
        using var h = Boot(5);
        var panel = Panel();
        var board = panel.leaderboardDictionary[1];
        // Neither ready nor processing marks a request that ended without data, as opposed to one
        // still running.
        Assert.False(board.isReady || board.isProcessing);
        Assert.True(panel.spinner.activeSelfFlag);
        Assert.Empty(h.platform.gameServices.userRequests);
        var requests = h.platform.gameServices.scoreRequests;
        int before = requests.Count;

        panel.ClickRight();
        panel.ClickLeft();
        Assert.True(panel.spinner.activeSelfFlag);
        Assert.Contains("Leaderboard with index: 1 found but not ready", h.platform.logLines);
        Assert.Equal(LeaderboardTimeSpan.AllTime, Assert.Single(requests.Skip(before)).timeSpan);

        h.ReloadMain();
        Assert.Equal(LeaderboardTimeSpan.Weekly, requests.Last().timeSpan);
        // Two requests since the count was taken: all time on the first visit by arrow, and weekly
        // once more from the reloaded scene.
        Assert.Equal(before + 2, requests.Count);
    }

    [Fact]
    public void ABoardThatArrivesAfterThePlayerMovedOnIsKeptForLater()
    {
        using var h = Boot(5, s => s.pages[LeaderboardTimeSpan.Weekly] = Page(2));
        var panel = Panel();
        panel.ClickRight();
        var weekly = panel.leaderboardDictionary[1];
        // Called by hand to play a late arrival while all time is selected. The panel must ignore
        // it for drawing, yet show both weekly rows on return.
        panel.NotifyDataIsReady(weekly);
        Assert.Empty(Rows(panel));
        panel.ClickLeft();
        Assert.Equal(2, Rows(panel).Count);
    }

    [Fact]
    public void ALaterPageReplacesTheEarlierAndNamesThatComeLateForTheEarlierAreLeftOut()
    {
        using var h = Boot(5, s =>
        {
            // With answers held, the client keeps its callbacks in heldPages and heldProfiles, and
            // the test runs them in the order it chooses.
            s.holdAnswers = true;
            s.profiles.AddRange(new[] { "p1", "p2", "p3", "p4", "me" }.Select(id => new UserProfile { id = id, userName = id }));
        });
        var client = h.platform.gameServices;
        var panel = Panel();
        string[] Shown() => Rows(panel).Select(r => r.positionText.text + " " + r.playerNameText.text + " " + r.scoreText.text).ToArray();
        var answer = client.heldPages.Last(); // the panel of the scene on show (the first scene asked too)

        answer(Page(1, Score("me", 1, 6)));   // the local copy at once
        // Profile callbacks are numbered by the page that caused them: 0 and 1 for the first two
        // pages, 2 and 3 for the pair below.
        client.heldProfiles[0]();
        Assert.Equal(new[] { "01 me (you) 6" }, Shown());
        answer(Page(4, Score("me", 57, 9)));  // the server's page replaces it
        client.heldProfiles[1]();
        Assert.Equal(new[] { "01 p1 100", "02 p2 99", "03 p3 98", "57 me (you) 9" }, Shown());

        answer(Page(1, Score("me", 1, 6)));   // another page, whose names are still on their way,
        answer(Page(2));                      // and a later one whose names come first
        client.heldProfiles[3]();
        // The older page's names arrive last. If they were accepted, the panel would fall back to
        // the single row "01 me (you) 6".
        client.heldProfiles[2]();
        Assert.Equal(new[] { "01 p1 100", "02 p2 99" }, Shown());
        Assert.False(panel.spinner.activeSelfFlag);
    }
}
