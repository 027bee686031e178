/*
 * Plays levels in a test harness with simulated key presses and checks that a recorded run replays
 * to the same hashes. While a run is open RunRecorder holds it in current, and its log appears in
 * last once it ends. That log goes through JSON and into RunVerifier, which replays it and reports
 * the first difference. Further tests cover which runs are recorded at all and what a crash report
 * holds of an unfinished one. RunRecorder.runRecorderRef is shared static state, so the tests read
 * it again after a scene reload.
 */
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Ball;
using Ravelo.Game.Runs;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Runs;

public class RunLogTests
{
    /// <summary>Plays a level from the main screen with the keyboard, steering by the script until the run ends; its log.</summary>
    internal static RunLog PlayWithKeys(int level, Func<long, int> steer, int seed = 17, float maxSeconds = 200f, bool revive = false)
    {
        using var h = new GameHarness(seed).BootMain();
        // The unlocked level, the diamonds and the selection are set before ReloadMain, so the
        // reloaded screen starts from them. The diamonds are there for a revive paid with gems.
        h.state.levelUnlocked = level;
        h.state.diamonds = 100;
        h.session.lastSelectedLevel = level;
        h.DailyRewardTaken().ReloadMain();
        return PlayWithKeys(h, steer, maxSeconds, revive);
    }

    /// <summary>Plays the level of the main screen shown, as above, in a harness the caller keeps.</summary>
    internal static RunLog PlayWithKeys(GameHarness h, Func<long, int> steer, float maxSeconds = 200f, bool revive = false)
    {
        h.host.StepSeconds(0.7f);
        h.host.Press(Key.Space);
        // Kept in a local, so the loop goes on watching the recorder that took this run even if
        // the static reference changes.
        var recorder = RunRecorder.runRecorderRef;
        Assert.NotNull(recorder.current);
        var input = h.world.input;
        int revives = 0;
        // Ends when the recorder has a finished log, or after maxSeconds counted at 60 steps a
        // second. The half seconds spent on a revive dialog are not counted.
        for (long i = 0; recorder.last == null && i < maxSeconds * 60; i++)
        {
            // Steers by the world's tick and not by i, because the two drift apart whenever a
            // dialog takes extra steps.
            int d = steer(h.world.ticks);
            input.SetKey(Key.Left, d < 0);
            input.SetKey(Key.Right, d > 0);
            h.host.Step();
            var dialog = UIManager.uiManagerRef.reviveDialog;
            if (dialog.Exists() && dialog.node.activeSelfFlag)
            {
                h.host.StepSeconds(0.5f);
                // The counter only moves when revive is true, so the first dialog revives and a
                // second one gives up. Without that limit a run could be revived until time or
                // gems ran out.
                if (revive && revives++ == 0) dialog.ReviveWithGemsClicked();
                else dialog.Close(); // gives up
            }
        }
        Assert.NotNull(recorder.last);
        return recorder.last;
    }

    /// <summary>
    /// Holds each direction for 41 ticks in the order left, none, right: ticks 0 to 40 give -1, 41
    /// to 81 give 0, 82 to 122 give 1, and 123 starts again at -1.
    /// </summary>
    static int Weave(long tick) => (int)(tick / 41 % 3) - 1;

    [Fact]
    public void ARunPlayedWithTheKeyboardReplaysToEveryHashAndAnEditedOneDoesNot()
    {
        var log = PlayWithKeys(3, Weave);
        Assert.Equal(RunLog.CurrentFormat, log.format);
        Assert.True(log.hashes.Count > 5, $"{log.hashes.Count} hashes");
        Assert.True(log.steer.Count > 10);

        var read = RunLog.Parse(log.ToJson(), out var problem);
        Assert.Null(problem);
        var check = RunVerifier.Verify(read);
        Assert.True(check.matched, check.problem);
        // A match alone could come from comparing too little, so the number of hashes compared
        // must equal the number logged.
        Assert.Equal(log.hashes.Count, check.hashesCompared);

        // One steering change moved by a tick is another run.
        var edited = RunLog.Parse(log.ToJson(), out _);
        edited.steer[4] += 1;
        var wrong = RunVerifier.Verify(edited);
        Assert.False(wrong.matched);
        // The difference can only show at a hash taken after the moved change, so the first
        // mismatch is expected no more than HashEvery ticks past the edited tick.
        Assert.InRange(wrong.firstMismatchTick, edited.steer[4], edited.steer[4] + RunLog.HashEvery);
    }

    [Theory]
    [InlineData("give up")]
    [InlineData("quit")]
    public void ARunLeftFromThePausePanelReplaysToEveryHash(string how)
    {
        // Both are declared outside the using block because the quit case reads its log only after
        // the harness has been disposed.
        RunLog log = null;
        RunRecorder recorder;
        using (var h = new GameHarness(seed: 21).BootMain())
        {
            h.state.levelUnlocked = 3;
            h.session.lastSelectedLevel = 3;
            h.DailyRewardTaken().ReloadMain();
            h.host.StepSeconds(0.7f);
            h.host.Press(Key.Space);
            recorder = RunRecorder.runRecorderRef;
            for (int i = 0; i < 290; i++)
            {
                int d = Weave(h.world.ticks);
                h.world.input.SetKey(Key.Left, d < 0);
                h.world.input.SetKey(Key.Right, d > 0);
                h.host.Step();
            }
            Assert.True(Player.playerRef.isAlive, "still playing when paused");
            var pause = h.world.FindFirst<PauseMenu>(includeInactive: true);
            // Opens the panel inside a tick, since this call comes from the test and not from the
            // game's own step.
            h.InTick(pause.Open);
            h.host.Step(20); // the panel open, the game standing
            if (how == "give up")
            {
                pause.GiveUp();
                // Takes the log before the replay starts; the replay is followed through a
                // recorder read afresh after the next step.
                log = recorder.last;
                // Watched, the replay holds the ball where it was given up, as the game did.
                RunReplayer.Watch(h.world, log);
                h.host.Step();
                var replayed = RunRecorder.runRecorderRef;
                Assert.True(h.host.StepUntil(() => replayed.last != null, 30f));
                var ball = Player.playerRef.node;
                var held = ball.position;
                h.host.StepSeconds(2f);
                Assert.True(System.Numerics.Vector3.Distance(held, ball.position) < 0.01f, $"the replayed ball rolled on from {held} to {ball.position}");
            }
            else
            {
                QuitDialog.QuitGame(h.world);
                h.host.Step();
            }
        } // the app ends: a run still open is left
        // Giving up has already set log, while quitting leaves it null and falls back to what the
        // recorder kept at shutdown. Either way the log is checked after a round trip through
        // JSON.
        log = RunLog.Parse((log ?? recorder.last).ToJson(), out var problem);
        Assert.True(log != null, problem);
        // Giving up is logged as a death, and quitting as a run that was left.
        Assert.Equal(how == "give up" ? RunResult.Death : RunResult.Left, log.result.end);
        var check = RunVerifier.Verify(log);
        Assert.True(check.matched, $"{check.problem}: {check.hashesCompared} hashes compared, the log has {RunVerifier.Describe(log.result)}, the replay {RunVerifier.Describe(check.replayed)}");
    }

    [Fact]
    public void ALevelPreparedButNeverStartedIsNoRun()
    {
        using var h = new GameHarness(seed: 8).BootMain();
        h.DailyRewardTaken();
        var recorder = RunRecorder.runRecorderRef;
        h.SetLevel(1); // another level picked before the first was started
        h.ReloadMain(); // and that one left unstarted with the scene
        Assert.Null(recorder.last);
        Assert.False(File.Exists(RunLogStore.LastPath()), "no run kept");

        // Read again because the scene was reloaded. This run is started before another level is
        // set, so it does count and ends as Left.
        var next = RunRecorder.runRecorderRef;
        h.game.StartLevel();
        h.host.StepSeconds(2f);
        h.SetLevel(2);
        Assert.Equal(RunResult.Left, next.last.result.end);
        Assert.True(next.last.startTick >= 0);
    }

    [Fact]
    public void ALevelPreparedBetweenTicksIsRefusedWithAnError()
    {
        using var h = new GameHarness(seed: 8).BootMain();
        h.DailyRewardTaken();
        LoggedErrors.Expect("Run of level 1 prepared between ticks: not recorded");
        // Called straight on the game, this falls between ticks. The recorder logs the expected
        // error and keeps current null, and playing the level afterwards still leaves no file.
        h.game.SetLevel(1);
        Assert.Null(RunRecorder.runRecorderRef.current);
        h.game.StartLevel();
        h.host.StepSeconds(2f);
        h.ReloadMain();
        Assert.False(File.Exists(RunLogStore.LastPath()), "no log kept of a run that could not be checked");
    }
}

public class CrashReportRunTests
{
    [Fact]
    public void ACrashReportEndsWithTheRunBeingPlayed()
    {
        using var h = new GameHarness(seed: 4).BootMain();
        h.DailyRewardTaken();
        h.game.StartLevel();
        // Three seconds of play give the open run at least the two hashes asserted at the end.
        h.host.StepSeconds(3f);
        var report = new Ravelo.Desktop.Hosting.CrashReport(h.world.log, h.dataFolder);
        LoggedErrors.Expect("Ravelo stopped on an error; the crash report is");
        var path = report.Write(new InvalidOperationException("staged"), DateTime.Now, h.world.log);
        var text = File.ReadAllText(path);
        // Cuts from the first brace after the heading to the end of the text, so the slice holds
        // the log alone only if the log comes last in the report.
        var json = text[(text.IndexOf("Run being played", StringComparison.Ordinal) + 1)..];
        json = json[json.IndexOf('{')..].Trim();
        var run = RunLog.Parse(json, out var problem);
        Assert.True(run != null, problem);
        Assert.True(run.startTick >= 0 && run.hashes.Count >= 2);
    }
}
