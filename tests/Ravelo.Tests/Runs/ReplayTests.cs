/*
 * Records runs of a level in a harness, then watches them again with RunReplayer or races them as
 * ghosts. A replay is recorded like any run, so most tests wait for the recorder's last log to
 * appear and compare its hashes with those of the run first played. The recorder and the replay
 * controls belong to the scene, so tests fetch them after a replay has loaded and not before.
 * Level indexes count from zero: index 3 is the fourth button of the selector.
 */
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Ui;
using Ravelo.Game.Runs;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Runs;

/// <summary>The runs the replay and ghost tests play: level 3 of three open, steered the same way each time.</summary>
static class ReplayRuns
{
    /// <summary>
    /// Steering depends on the tick alone, so each play is the same. Each direction lasts 41 ticks:
    /// -1 for ticks 0 to 40, 0 for 41 to 81, 1 for 82 to 122, then -1 again.
    /// </summary>
    static int Weave(long tick) => (int)(tick / 41 % 3) - 1;

    /// <summary>Level 3 played to its finish from the main screen, the daily reward already taken.</summary>
    internal static GameHarness FinishedLevelThree(out RunLog run)
    {
        var h = new GameHarness(seed: 17).BootMain();
        h.state.levelUnlocked = 3;
        h.session.lastSelectedLevel = 3;
        // The reward has to be taken and the level chosen before the reload, which builds the
        // scene from them.
        h.DailyRewardTaken().ReloadMain();
        run = RunLogTests.PlayWithKeys(h, Weave);
        return h;
    }

    /// <summary>From a finished level past its panel and the daily rewards shown after it, back to the main screen.</summary>
    internal static void BackToMain(GameHarness h)
    {
        // The waits are part of the path: the panel needs time to open before Continue is clicked,
        // and the daily rewards open only some time after that.
        h.host.StepSeconds(1f);
        UIManager.uiManagerRef.levelCompletedDialog.ContinueClicked();
        h.host.StepSeconds(2f);
        UIManager.uiManagerRef.dailyRewardsDialog.Close();
    }
}

public class ReplayTests
{
    static UIManager ui => UIManager.uiManagerRef;

    [Fact]
    public void AReplayWatchedFromTheLevelCompletePanelPlaysTheRunAgainAndChangesNothingInTheSave()
    {
        using var h = ReplayRuns.FinishedLevelThree(out var played);
        // The panel used below opens only for a finished level, so a run that ended otherwise must
        // stop the test here.
        Assert.Equal(RunResult.Finish, played.result.end);
        h.host.StepSeconds(2f);
        var panel = ui.levelCompletedDialog;
        Assert.True(panel.watchButton.node.activeInHierarchy);
        // The whole file is kept as bytes, so a change to any saved value would show, not just to
        // the few compared by name.
        var saved = File.ReadAllBytes(Path.Combine(h.dataFolder, "player.dat"));
        int gems = h.state.diamonds, unlocked = h.state.levelUnlocked, next = h.session.lastSelectedLevel;

        h.host.Tap(panel.watchButton.node.GetComponent<Widget>());
        h.host.StepSeconds(0.5f);
        var controls = h.world.FindFirst<ReplayControls>();
        Assert.True(controls.Exists() && controls.node.activeInHierarchy, "the replay's controls show");
        // The player's own tap does not start a replay; the log's start does, and the keys steer nothing.
        h.host.Tap(new System.Numerics.Vector2(h.world.screen.width / 2f, h.world.screen.height / 3f));
        h.world.input.SetKey(Key.Left, true);
        var recorder = RunRecorder.runRecorderRef;
        // Null while the replay is running; it is filled when the replayed run ends.
        Assert.True(h.host.StepUntil(() => recorder.last != null, 60f));
        h.world.input.SetKey(Key.Left, false);
        Assert.Equal(played.hashes, recorder.last.hashes);
        Assert.Equal(played.result, recorder.last.result);

        h.host.StepSeconds(1f);
        Assert.Equal(gems, h.state.diamonds);
        Assert.Equal(unlocked, h.state.levelUnlocked);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(h.dataFolder, "player.dat")));
        Assert.False(ui.levelCompletedDialog.node.activeSelfFlag, "a replay's finish opens no panel");

        // Leaving (Escape, as the leave button) brings the main screen back on the level chosen before.
        h.host.Press(Key.Escape);
        h.host.StepSeconds(0.5f);
        Assert.False(RunReplayer.replaying);
        Assert.Equal(next, h.game.currentLevel);
    }

    /// <summary>Level 1 started and steered for a few seconds, then left: the log a crash report or an abandoned run keeps.</summary>
    static RunLog LeftOnTheFirstLevel(GameHarness h)
    {
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.7f);
        h.host.Press(Key.Space);
        Assert.True(ui.hintsRotation.All(w => w.enabled), "the first level shows its steering tutorial");
        // Half a second of steering, so the log holds a press and a release to be replayed.
        h.world.input.SetKey(Key.Left, true);
        h.host.StepSeconds(0.5f);
        h.world.input.SetKey(Key.Left, false);
        h.host.StepSeconds(2f);
        // Takes the log while the run is still going; such a log ends as Left.
        var left = RunRecorder.runRecorderRef.SoFar();
        Assert.Equal(RunResult.Left, left.result.end);
        return left;
    }

    [Theory]
    [InlineData(RunResult.Left)]
    [InlineData(RunResult.Death)] // given up at the revive offer
    public void AReplayEndingShortOfTheFinishHoldsTheCameraWhereItEndsAndOffersOnlyRestartAndLeave(string end)
    {
        using var h = new GameHarness(seed: 17).BootMain();
        RunLog run;
        if (end == RunResult.Left) run = LeftOnTheFirstLevel(h);
        else
        {
            h.state.levelUnlocked = 3;
            h.session.lastSelectedLevel = 3;
            h.DailyRewardTaken().ReloadMain();
            // Steering one way throughout brings the run to a death, which is checked just below.
            run = RunLogTests.PlayWithKeys(h, _ => 1);
        }
        Assert.Equal(end, run.result.end);
        RunReplayer.Watch(h.world, run);
        // The replay's scene loads in this step, so the recorder is fetched after it.
        h.host.Step();
        var recorder = RunRecorder.runRecorderRef;
        Assert.True(RunReplayer.replaying);
        Assert.True(h.host.StepUntil(() => recorder.last != null, 60f));
        Assert.Equal(end, recorder.last.result.end);
        h.host.Step();
        var camera = ScreenEffects.screenEffectsRef.cameraTransform;
        // Measured one step after the end, so the last movement of the run is not counted against
        // the camera.
        var held = camera.position;
        h.host.StepSeconds(3f);
        // Half a unit in three seconds leaves room for settling, not for a camera that goes on
        // down the track.
        Assert.True(System.Numerics.Vector3.Distance(held, camera.position) < 0.5f, $"the camera went on from {held} to {camera.position}");
        Assert.False(h.game.levelRunning);
        Assert.False(ui.reviveDialog.node.activeSelfFlag, "no revive offer left over the ended replay");
        var controls = h.world.FindFirst<ReplayControls>();
        Assert.False(controls.pauseButton.node.activeInHierarchy, "no pause once the replay has ended");
        Assert.False(controls.fastButton.node.activeInHierarchy);
        Assert.True(controls.restartButton.node.activeInHierarchy && controls.leaveButton.node.activeInHierarchy);
        // Enter presses restart, the first control left.
        h.host.Press(Key.Enter);
        h.host.StepSeconds(0.5f);
        Assert.True(RunReplayer.replaying);
        // The recorder is read anew, since the restart made a new scene; an empty last shows that
        // the run has begun again.
        Assert.Null(RunRecorder.runRecorderRef.last);
    }

    [Fact]
    public void AWatchedReplayHurriesThroughTheWaitBeforeTheStartAndStillPlaysTheRunAsItWas()
    {
        using var h = new GameHarness(seed: 17).BootMain();
        h.DailyRewardTaken().ReloadMain();
        // Eight seconds are about 480 ticks, clear of the 420 asked for below, so there is a long
        // wait for the replay to hurry through.
        h.host.StepSeconds(8f); // the player looks at the main screen before starting
        h.host.Press(Key.Space);
        h.world.input.SetKey(Key.Left, true);
        h.host.StepSeconds(1f);
        h.world.input.SetKey(Key.Left, false);
        h.host.StepSeconds(1f);
        var run = RunRecorder.runRecorderRef.SoFar();
        Assert.True(run.startTick > 7 * 60, $"the start came at tick {run.startTick}");

        long watchedAt = h.world.ticks;
        RunReplayer.Watch(h.world, run);
        h.host.StepSeconds(0.2f); // the replay's level is prepared
        var recorder = RunRecorder.runRecorderRef;
        // Guards against having picked up the recorder of the scene before, whose level was
        // prepared before Watch was called.
        Assert.True(recorder.preparedAt >= watchedAt);
        // At normal speed two seconds give 120 ticks, while the start comes after more than 420,
        // so this is reached in time only if the wait is hurried.
        Assert.True(h.host.StepUntil(() => h.world.ticks - recorder.preparedAt > run.startTick, 2f), "the wait before the start takes its own time again");
        h.host.StepSeconds(0.5f);
        Assert.Equal(1f, h.world.timeScale); // the play itself runs at its own speed
        Assert.True(h.host.StepUntil(() => recorder.last != null, 10f));
        // Hurrying changes how fast the ticks come and not what they do, so each hash still
        // agrees.
        Assert.Equal(run.hashes, recorder.last.hashes);
    }

    [Fact]
    public void AReplayOfTheFirstLevelShowsNoTutorialAndNoMainScreen()
    {
        using var h = new GameHarness(seed: 17).BootMain();
        var left = LeftOnTheFirstLevel(h);
        RunReplayer.Watch(h.world, left);
        h.host.Step();
        Assert.True(RunReplayer.replaying);
        Assert.False(ui.mainMenuPannel.activeInHierarchy);
        Assert.False(ui.tapToStart.node.activeInHierarchy);
        Assert.False(ui.levelLabel.node.activeInHierarchy, "no level title under the controls");
        Assert.False(ui.diamondsHUD.node.activeInHierarchy || ui.emmeraldsHUD.node.activeInHierarchy, "no counters under the controls");
        // The tutorial appears once the level is running, as the recorded play showed, so its
        // absence is worth checking only after this.
        Assert.True(h.host.StepUntil(() => h.game.levelRunning, 10f));
        h.host.StepSeconds(0.5f);
        Assert.All(ui.hintsRotation, w => Assert.False(w.enabled));
        Assert.All(ui.buttonsRotation, g => Assert.Equal(Color.clear, g.color));
    }

    [Fact]
    public void LeavingAReplayBringsBackTheLevelChosenJustBeforeItNotOneFromAnEarlierReplayNeverLeft()
    {
        using var h = ReplayRuns.FinishedLevelThree(out var played);
        RunReplayer.Watch(h.world, played);
        h.host.StepSeconds(0.5f);
        // As Leave is not called, whatever the first replay noted as the level to return to is now
        // out of date.
        h.ReloadMain(); // the replay gives way to a game scene without being left
        // Chosen between the two replays, so this is the level that leaving the second must bring
        // back, not index 3.
        h.SetLevel(1);
        RunReplayer.Watch(h.world, played);
        h.host.StepSeconds(0.5f);
        Assert.True(RunReplayer.replaying);
        RunReplayer.runReplayerRef.Leave();
        h.host.StepSeconds(0.5f);
        Assert.Equal(1, h.game.currentLevel);
    }

    [Fact]
    public void TheControlsPauseRunTwiceAsFastAndRestart()
    {
        using var h = ReplayRuns.FinishedLevelThree(out var played);
        RunReplayer.Watch(h.world, played);
        h.host.StepSeconds(2f);
        var controls = h.world.FindFirst<ReplayControls>();
        h.host.Tap(controls.pauseButton.node.GetComponent<Widget>());
        long before = h.world.ticks;
        // The host goes on stepping for a second while the world's ticks stand still.
        h.host.StepSeconds(1f);
        Assert.True(h.world.isGamePaused);
        Assert.Equal(before, h.world.ticks);
        h.host.Tap(controls.pauseButton.node.GetComponent<Widget>());
        Assert.False(h.world.isGamePaused);

        h.host.Tap(controls.fastButton.node.GetComponent<Widget>());
        before = h.world.ticks;
        h.host.StepSeconds(1f);
        // Twice 60 ticks in a second make 120; two either way allow for where the frames fall.
        Assert.InRange(h.world.ticks - before, 118, 122);
        var recorder = RunRecorder.runRecorderRef;
        Assert.True(h.host.StepUntil(() => recorder.last != null, 30f));
        // Neither the pause nor the double speed may alter the run.
        Assert.Equal(played.hashes, recorder.last.hashes);

        h.host.Tap(controls.restartButton.node.GetComponent<Widget>());
        h.host.StepSeconds(0.5f);
        Assert.True(RunReplayer.replaying);
        // The replay was at double speed when restarted; a restart goes back to normal.
        Assert.Equal(1f, h.world.timeScale);
        Assert.Null(RunRecorder.runRecorderRef.last);
    }

    [Fact]
    public void TheLevelSelectorReplaysBestRunsAndPlaysAFinishedLevelOnItsBestRunsTrack()
    {
        using var h = ReplayRuns.FinishedLevelThree(out var best);
        Assert.NotNull(RunLogStore.Best(3, h.world.log));
        ReplayRuns.BackToMain(h);
        // Opens levels without a best run, so the watching mode has all three cases: index 3 with
        // one, index 2 open without one, index 6 locked.
        h.state.levelUnlocked = 5;

        // Played again, level 4 has the best run's seed, so its track.
        ui.LevelsButton.Click();
        h.host.Step();
        var selector = (LevelSelectorDialog)ui.levelSelectorDialog;
        var buttons = selector.gridLayout.node.Children.Select(c => c.GetComponent<LevelButton>()).ToList();
        h.host.Tap(buttons[3].GetComponent<Widget>());
        // Seed and road length together stand for the track here, and both must come from the best
        // run's setup.
        Assert.Equal(best.setup.seed, h.game.setup.seed);
        Assert.Equal(best.setup.roadLength, h.game.setup.roadLength);

        // In the selector's watching mode a level with a best run replays it; an open one without is
        // passed over with no padlock (the level is not shut), and a locked one keeps its padlock.
        ui.LevelsButton.Click();
        h.host.Step();
        h.host.Tap(selector.watchButton.node.GetComponent<Widget>());
        h.host.Step();
        // Fetched again, so that the checks look at the buttons now in the grid and not at those
        // from the first opening.
        buttons = selector.gridLayout.node.Children.Select(c => c.GetComponent<LevelButton>()).ToList();
        Assert.False(buttons[2].button.interactable);
        Assert.False(buttons[2].lockImage.activeSelfFlag);
        Assert.True(buttons[6].lockImage.activeSelfFlag);
        h.host.Tap(buttons[3].GetComponent<Widget>());
        h.host.StepSeconds(0.5f);
        Assert.True(RunReplayer.replaying);
        Assert.Equal(3, h.game.currentLevel);
    }
}

public class GhostTests
{
    static UIManager ui => UIManager.uiManagerRef;

    /// <summary>Finishes level 4 once (its best run), then picks it again from the level selector.</summary>
    static (GameHarness h, RunLog best) PlayedAgain(bool showGhost = true)
    {
        var h = ReplayRuns.FinishedLevelThree(out var best);
        ReplayRuns.BackToMain(h);
        // Set before the level is picked, because picking it prepares the level and its ghost.
        SettingsManager.settingsManagerRef.SetShowGhost(showGhost);
        ui.LevelsButton.Click();
        h.host.Step();
        var selector = (LevelSelectorDialog)ui.levelSelectorDialog;
        h.host.Tap(selector.gridLayout.node.GetChild(3).GetComponent<Widget>());
        // The harness is handed over still running; the caller disposes of it.
        return (h, best);
    }

    [Fact]
    public void TheBestRunsGhostRacesAlongsideOnItsTrackTouchingNothing()
    {
        var (h, best) = PlayedAgain();
        using var _ = h;
        var ghost = h.game.ghost;
        Assert.True(ghost.racing && ghost.node.activeInHierarchy);
        // Inactive children are searched too, so no trigger can appear when a part of the ghost is
        // switched on.
        Assert.Empty(ghost.node.GetComponentsInChildren<TriggerVolume>(includeInactive: true));
        // Started and steered as the best run was, the ball and its ghost keep together the whole way.
        var ball = Ravelo.Ball.Player.playerRef;
        var recorder = RunRecorder.runRecorderRef;
        // Counts from the tick at which the level was prepared, the same count that the log uses
        // for its start and its steering.
        long Tick() => h.world.ticks - recorder.preparedAt;
        int at = 0;
        // The log's steering is a flat list of pairs, a tick and then the value held from it on.
        // With 10, 1, 50, -1 the ball gets 0 up to tick 9, 1 from 10 to 49 and -1 from 50. The
        // index only moves forward, so this must be asked in the order of the ticks.
        InputManager.inputManagerRef.steeringSource = () =>
        {
            while (at + 2 < best.steer.Count && best.steer[at + 2] <= Tick()) at += 2;
            return best.steer[at] <= Tick() ? best.steer[at + 1] : 0;
        };
        while (Tick() < best.startTick - 1) h.host.Step();
        // The loop above stops one tick short, so the posted start runs in the next tick, the one
        // at which the best run started. A tick's difference would set ball and ghost apart.
        h.world.mainThread.Post(h.game.StartLevel);
        float farthest = 0f;
        int together = 0;
        // The run is over when current is null. The limit of 3600 ticks, a minute of play, ends
        // the loop if it never finishes.
        while (recorder.current != null && Tick() < 60 * 60)
        {
            h.host.Step();
            // Distances count only while both are there to compare, not after a death or once the
            // ghost has gone.
            if (!ball.isAlive || !ghost.body.activeSelfFlag) continue;
            farthest = MathF.Max(farthest, System.Numerics.Vector3.Distance(ball.modelAnchor.position, ghost.body.position));
            together++;
        }
        // The greatest distance starts at zero, so with few or no ticks compared the next check
        // would pass without proving anything; 600 ticks are ten seconds.
        Assert.True(together > 600, $"only {together} ticks run side by side");
        Assert.True(farthest < 0.5f, $"the ghost strayed {farthest:F2} from the ball");
        Assert.False(ghost.body.activeSelfFlag, "the ghost is gone at its finish");
    }

    [Fact]
    public void ARetryOfAFinishedLevelRacesItsBestRunAgainOnItsTrack()
    {
        var (h, best) = PlayedAgain();
        using var _ = h;
        h.InTick(h.game.StartLevel);
        h.host.StepSeconds(2f);
        h.InTick(h.game.FailAndResetScene); // given up: the level is tried again in a new scene
        h.host.StepSeconds(1f);
        // The retry is a new scene and would draw another track if the best run's seed were not
        // taken up again.
        Assert.Equal(best.setup.seed, h.game.setup.seed);
        Assert.Equal(3, h.game.currentLevel);
        Assert.True(h.game.ghost.racing);
    }

    /// <summary>
    /// Each text both chooses the damage and is the start of the reason expected in the log line.
    /// </summary>
    [Theory]
    [InlineData("not a run log")]
    [InlineData("a run of level index 5")]
    public void ABestRunThatIsDamagedIsRefusedWithALineAndRacesNoGhost(string damage)
    {
        using var h = ReplayRuns.FinishedLevelThree(out var best);
        ReplayRuns.BackToMain(h);
        var path = RunLogStore.BestPath(Path.Combine(h.platform.platform.persistentDataPath, RunLogStore.FolderName), 3);
        // Copied by way of its JSON, so that changing the setup leaves best as it was for the
        // comparison of seeds below.
        var other = RunLog.Parse(best.ToJson(), out _);
        // This log reads well but belongs to index 5, while it is stored as the best run of index
        // 3, so the level has to be checked too.
        other.setup = other.setup with { level = 5 };
        File.WriteAllText(path, damage == "not a run log" ? "{\"format\":1,\"setup\":" : other.ToJson());
        // Choosing the level is what makes the game read the stored run, so the file must be
        // damaged before this.
        h.SetLevel(3);
        Assert.False(h.game.ghost.racing);
        // A refused run lends neither its ghost nor its track.
        Assert.NotEqual(best.setup.seed, h.game.setup.seed);
        Assert.Contains(h.host.logLines, l => l.StartsWith("Best run best-3.run refused: " + damage, StringComparison.Ordinal));
        Assert.DoesNotContain(HousePromotions.Available(h.world), p => p.kind == PromotionKind.Ghost);
    }

    [Fact]
    public void TheSettingHidesTheGhost()
    {
        var (h, _) = PlayedAgain(showGhost: false);
        using var _ = h;
        Assert.False(h.game.ghost.node.activeInHierarchy);
    }
}
