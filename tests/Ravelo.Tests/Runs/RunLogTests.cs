using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Game.Runs;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Runs;

public class RunLogTests
{
    /// <summary>Plays a level from the main screen with the keyboard, steering by the script until the run ends; its log.</summary>
    internal static RunLog PlayWithKeys(int level, Func<long, int> steer, int seed = 17, float maxSeconds = 200f, bool revive = false)
    {
        using var h = new GameHarness(seed).BootMain();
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
        var recorder = RunRecorder.runRecorderRef;
        Assert.NotNull(recorder.current);
        var input = h.world.input;
        int revives = 0;
        for (long i = 0; recorder.last == null && i < maxSeconds * 60; i++)
        {
            int d = steer(h.world.ticks);
            input.SetKey(Key.Left, d < 0);
            input.SetKey(Key.Right, d > 0);
            h.host.Step();
            var dialog = UIManager.uiManagerRef.reviveDialog;
            if (dialog.Exists() && dialog.node.activeSelfFlag)
            {
                h.host.StepSeconds(0.5f);
                if (revive && revives++ == 0) dialog.ReviveWithGemsClicked();
                else dialog.Close(); // gives up
            }
        }
        Assert.NotNull(recorder.last);
        return recorder.last;
    }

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
        Assert.Equal(log.hashes.Count, check.hashesCompared);

        // One steering change moved by a tick is another run.
        var edited = RunLog.Parse(log.ToJson(), out _);
        edited.steer[4] += 1;
        var wrong = RunVerifier.Verify(edited);
        Assert.False(wrong.matched);
        Assert.InRange(wrong.firstMismatchTick, edited.steer[4], edited.steer[4] + RunLog.HashEvery);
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
        h.host.StepSeconds(3f);
        var report = new Ravelo.Desktop.Hosting.CrashReport(h.world.log, h.dataFolder);
        LoggedErrors.Expect("Ravelo stopped on an error; the crash report is");
        var path = report.Write(new InvalidOperationException("staged"), DateTime.Now, h.world.log);
        var text = File.ReadAllText(path);
        var json = text[(text.IndexOf("Run being played", StringComparison.Ordinal) + 1)..];
        json = json[json.IndexOf('{')..].Trim();
        var run = RunLog.Parse(json, out var problem);
        Assert.True(run != null, problem);
        Assert.True(run.startTick >= 0 && run.hashes.Count >= 2);
    }
}
