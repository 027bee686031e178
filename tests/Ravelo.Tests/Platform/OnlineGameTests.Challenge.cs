using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Services.Online;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Ravelo.Verifier;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The daily challenge in the game against the real server: its screen, its runs, its ghosts.</summary>
public sealed partial class OnlineGameTests
{
    static ChallengeDialog Challenge => UIManager.uiManagerRef.challengeDialog;

    /// <summary>A player registered, the server's tuning read and today's challenge announced, on the main screen.</summary>
    async Task BootForTheChallenge()
    {
        Boot(serverTuning: true);
        await Sent();
        await StepUntil(() => RemoteSettingsMan.remoteSettingsRef.isReady && desktop.platform.challenge.today != null);
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
    }

    /// <summary>The main screen's button opens the challenge's screen on its board.</summary>
    ChallengeDialog OpenTheChallenge()
    {
        var button = UIManager.uiManagerRef.mainMenuPannel.Find("ChallengeButton").GetComponent<ChallengeButton>();
        Assert.Equal("Daily challenge", button.caption.textField.text);
        h.host.Tap(button.GetComponent<Widget>());
        h.host.Step();
        Assert.True(Challenge.boardPanel.activeInHierarchy);
        return Challenge;
    }

    /// <summary>The rows of the board on show: rank, name and distance cells.</summary>
    static List<(string rank, string name, string distance)> BoardRows(ChallengeDialog dialog) =>
        dialog.rows.node.Children.Where(r => !r.isDestroyed).Select(r =>
            (r.Find("Badge").Find("Rank").GetComponent<Label>().text, r.Find("Name").GetComponent<Label>().text, r.Find("Distance").GetComponent<Label>().text)).ToList();

    /// <summary>
    /// Plays today's challenge from the screen's Play to its end with the autopilot (or, not
    /// <paramref name="steering"/>, straight on into the first obstacle), <paramref name="atStart"/>
    /// looking at the race as it starts; back on the main screen, the screen shows the run's result at
    /// the distance the HUD last read. Nothing of the normal progression moves.
    /// </summary>
    RunLog PlayTheChallenge(ChallengeDialog dialog, Action<GameManager> atStart = null, bool steering = true)
    {
        int selected = h.session.lastSelectedLevel, unlocked = h.state.levelUnlocked;
        var today = desktop.platform.challenge.today;
        h.host.Tap(dialog.playButton.GetComponent<Widget>());
        h.host.Step();
        Assert.False(dialog.node.activeInHierarchy);
        var game = GameManager.gameManagerRef;
        Assert.Equal((today.level, today.seed, false, 0), (game.setup.level, game.setup.seed, game.setup.bonusRun, game.setup.shieldsAtStart));
        var pilot = Pilot.In(h.world);
        var recorder = RunRecorder.runRecorderRef;
        h.host.StepSeconds(0.7f);
        h.host.Press(Key.Space);
        Assert.True(recorder.current?.startTick >= 0);
        h.host.StepSeconds(1.5f);
        atStart?.Invoke(game);
        var input = h.world.input;
        for (int i = 0; recorder.current != null && i < 200 * 60; i++)
        {
            int d = steering ? pilot.Steer() : 0;
            input.SetKey(Key.Left, d < 0);
            input.SetKey(Key.Right, d > 0);
            h.host.Step();
        }
        string hud = UIManager.uiManagerRef.textDistance.text;
        var run = recorder.last;
        Assert.Contains(run.result.end, new[] { RunResult.Finish, RunResult.Death });
        h.host.StepSeconds(1f);
        Assert.Equal((selected, unlocked), (h.session.lastSelectedLevel, h.state.levelUnlocked));
        Assert.Null(RunLogStore.Best(today.level, h.world.log));
        Assert.Null(GameManager.gameManagerRef.challenge);
        Assert.True(Challenge.resultPanel.activeInHierarchy);
        Assert.Equal(hud, Challenge.distanceText.text);
        return run;
    }

    void CloseTheGame()
    {
        desktop.Dispose();
        desktop = null;
        h.Dispose();
        h = null;
    }

    async Task<long> Pending(string day, long player) =>
        await server.Count("SELECT COUNT(*) FROM runs WHERE state = 'pending' AND challenge = '" + day + "' AND player_id = " + player);

    [Fact]
    public async Task TwoPlayersPlayTheDaysOneTrackRaceEachOthersGhostAndSeeTheirRanksOnTheChallengesBoard()
    {
        var verifier = new VerifierWorker(server.database, new GameRunSimulator(), "test", TimeProvider.System, NullLogger.Instance);

        // The first player: an empty board, a run being checked.
        await BootForTheChallenge();
        var dialog = OpenTheChallenge();
        await StepUntil(() => dialog.statusText.textField.text == LocManager.Text("CHALLENGE_EMPTY"));
        var firstRun = PlayTheChallenge(dialog);
        var attempt = Challenge.result;
        await Sent();
        long firstId = long.Parse(desktop.online.client.Identity.id);
        string day = desktop.platform.challenge.today.day;
        Assert.Equal(1, await Pending(day, firstId));
        await StepUntil(() => attempt.check == ChallengeCheck.Checking);
        Assert.Equal(LocManager.Text("CHALLENGE_CHECKING"), Challenge.checkText.textField.text);
        Challenge.resultBackButton.Click();
        h.host.Step();
        Assert.Equal([("…", LocManager.Text("CHALLENGE_ROW_CHECKING"), Challenge.distanceText.text + (attempt.finished ? " ✓" : ""))], BoardRows(Challenge));
        string firstName = desktop.online.client.Identity.name;
        CloseTheGame();
        Assert.True(await verifier.CheckOne());

        // The second player sees the first on the board, races the first's ghost in its colour under its name.
        await BootForTheChallenge();
        dialog = OpenTheChallenge();
        await StepUntil(() => BoardRows(dialog).Count == 1);
        Assert.Equal(("1", firstName), (BoardRows(dialog)[0].rank, BoardRows(dialog)[0].name));
        var secondRun = PlayTheChallenge(dialog, game =>
        {
            Assert.True(game.rivals[0].racing);
            Assert.False(game.rivals[1].racing);
            Assert.Equal(GameManager.RivalTints[0].WithAlpha(0.38f), game.rivals[0].body.GetComponent<MeshRenderer>().material.color);
            var tag = UIManager.uiManagerRef.ghostTags[0];
            Assert.Equal((firstName, GameManager.RivalTints[0]), (tag.label.text, tag.label.color));
            Assert.False(UIManager.uiManagerRef.ghostTags[1].node.activeSelfFlag);
        });
        Assert.Equal(firstRun.setup, secondRun.setup); // the same level, seed, speeds and length for both
        attempt = Challenge.result;
        await Sent();
        long secondId = long.Parse(desktop.online.client.Identity.id);

        // Checked as a verifier checks it (the verifier plays the run again in a game of its own; one game a process at a time).
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var queued = await Server.Api.Runs.Take(server.database, "test", RunLog.SimulationVersion, now);
        Assert.Equal(secondId, queued.playerId);
        var result = secondRun.result;
        Assert.True(await Server.Api.Runs.Close(server.database, queued, "test", new RunVerdict(null, result.end == RunResult.Finish, result.distance, result.gems), now));
        _ = desktop.online.Send();
        await StepUntil(() => attempt.check == ChallengeCheck.Counted && attempt.rank > 0);
        Assert.True(attempt.best);
        Assert.Equal(LocManager.Text("CHALLENGE_RANK", attempt.rank.ToString()), Challenge.checkText.textField.text);

        Challenge.resultBackButton.Click();
        h.host.Step();
        var rows = BoardRows(Challenge);
        Assert.Equal(["1", "2"], rows.Select(r => r.rank));
        Assert.Contains(rows, r => r.name == desktop.online.client.Identity.name + " " + LocManager.Text("PLAYER_YOU"));
        Assert.Equal(LocManager.Text("CHALLENGE_STREAK", "1"), Challenge.streakText.textField.text);
    }

    [Fact]
    public async Task ADeathOnTheChallengeCountsTheMetresTheHudShowedInTheGameTheVerifierAndOnTheWebBoard()
    {
        await BootForTheChallenge();
        Ravelo.Ball.Player ball = null;
        var run = PlayTheChallenge(OpenTheChallenge(), _ => ball = Ravelo.Ball.Player.playerRef, steering: false);
        Assert.Equal(RunResult.Death, run.result.end);
        Assert.True(ball.totalDistanceInLevel > 0f, "the ball left a segment before it died, so a segment counted twice would show");
        // The screen showed what the HUD read at the death (PlayTheChallenge holds it to that): two metres a unit run.
        string hud = UIManager.RoundedMetres(ball.totalDistanceInGameplay) + " m";
        Assert.Equal(hud, Challenge.distanceText.text);
        Assert.Equal(ball.totalDistanceInGameplay, run.result.distance);
        await Sent();

        var verifier = new VerifierWorker(server.database, new GameRunSimulator(), "test", TimeProvider.System, NullLogger.Instance);
        Assert.True(await verifier.CheckOne());
        using var http = new HttpClient { BaseAddress = server.address };
        string page = await http.GetStringAsync("/board/challenge/" + desktop.platform.challenge.today.day);
        Assert.Contains(">" + hud + "<", page);
    }

    /// <summary>The pending rows of the board on show: the rows without a rank, by their name.</summary>
    static List<string> PendingRows(ChallengeDialog dialog) => BoardRows(dialog).Where(r => r.rank == "…").Select(r => r.name).ToList();

    [Fact]
    public async Task AChallengeRunPlayedWhileTheServerIsDownSurvivesClosingTheGameAndIsPostedAtTheNextStartItsRowPendingUntilCounted()
    {
        await BootForTheChallenge();
        long id = long.Parse(desktop.online.client.Identity.id);
        string day = desktop.platform.challenge.today.day;
        await server.Stop();
        var run = PlayTheChallenge(OpenTheChallenge());
        await Sent();
        Assert.Equal(ChallengeCheck.Waiting, Challenge.result.check);
        Assert.Equal(LocManager.Text("CHALLENGE_WAITING"), Challenge.checkText.textField.text);
        desktop.Dispose();
        desktop = null;
        var again = h.Restart();
        h = null;

        // The next start, still offline, shows the earlier session's run on the board as waiting to be sent.
        Boot(restarted: again);
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        var dialog = OpenTheChallenge();
        await StepUntil(() => PendingRows(dialog).Count == 1);
        Assert.Equal([LocManager.Text("CHALLENGE_ROW_WAITING")], PendingRows(dialog));

        // Posted once the server answers: being checked, and still in the outbox as such, so a start now would show it too.
        await server.Resume();
        await Sent();
        Assert.Equal(1, await Pending(day, id));
        await StepUntil(() => PendingRows(dialog).SequenceEqual([LocManager.Text("CHALLENGE_ROW_CHECKING")]));
        Assert.NotNull(Assert.Single(desktop.online.outbox.ChallengeRuns()).runId);

        // Counted: the pending row gives way to the player's own row, and the outbox lets the run go.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var queued = await Server.Api.Runs.Take(server.database, "test", RunLog.SimulationVersion, now);
        Assert.True(await Server.Api.Runs.Close(server.database, queued, "test",
            new RunVerdict(null, run.result.end == RunResult.Finish, run.result.distance, run.result.gems), now));
        await Sent();
        await StepUntil(() => BoardRows(dialog).Count == 1 && PendingRows(dialog).Count == 0);
        Assert.Equal(("1", desktop.online.client.Identity.name + " " + LocManager.Text("PLAYER_YOU")), (BoardRows(dialog)[0].rank, BoardRows(dialog)[0].name));
        Assert.Empty(desktop.online.outbox.ChallengeRuns());
    }

    [Fact]
    public async Task ARunTheServerCannotCheckAnyMoreSaysToUpdateTheGame()
    {
        await BootForTheChallenge();
        await using (var connection = await server.database.Connect())
            await Database.Execute(connection, null, "INSERT INTO verifiers (worker, simulation, seen_at) VALUES ('newer', @simulation, @now)",
                ("simulation", RunLog.SimulationVersion + 1), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        PlayTheChallenge(OpenTheChallenge());
        var attempt = Challenge.result;
        await Sent();
        await StepUntil(() => attempt.check == ChallengeCheck.Refused);
        Assert.Equal(LocManager.Text("LEADERBOARD_UPDATE"), Challenge.checkText.textField.text);
        Assert.Empty(desktop.online.outbox.ChallengeRuns());
        // The leaderboard screen asks the same: one notice for both.
        var screen = LeaderboardScreen.Open(h.world, desktop.gameServices, "ravelo_max_level", LeaderboardTimeSpan.Weekly);
        await StepUntil(() => screen.statusText.text == LocManager.Text("LEADERBOARD_UPDATE"));
    }

    [Fact]
    public async Task TomorrowsChallengeIsKeptAheadSoTheFirstPlayOfANewDayNeedsNoServer()
    {
        Boot();
        await Sent();
        using var http = new HttpClient { BaseAddress = server.address };
        var announced = await http.GetFromJsonAsync<ChallengeAnswer>("/v1/challenge");
        await server.Stop();

        // The next start is on tomorrow's date, offline.
        var tomorrow = DateTimeOffset.UtcNow.AddDays(1);
        using var next = new DailyChallengeClient(desktop.online.client, desktop.online.outbox, h.world.mainThread, () => tomorrow, h.dataFolder);
        var expected = announced.tomorrow;
        Assert.Equal(new Ravelo.Platform.ChallengeDay(expected.day, expected.level - 1, (uint)expected.seed, expected.tuning), next.today);
        tomorrow = tomorrow.AddDays(1);
        Assert.Null(next.today); // the day after is not announced yet
    }
}
