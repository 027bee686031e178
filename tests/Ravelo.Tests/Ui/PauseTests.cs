/*
 * Drives the pause panel of a running level through the game harness and checks what the world
 * does meanwhile. Playing builds the shared starting point, a level already rolling, and each test
 * then pauses it by key, gamepad or focus loss. The host keeps stepping while the world's clock
 * and the ball's distance are compared with values read at the pause. The ui and player shortcuts
 * read static references, so Playing must have booted the scene before they are used.
 */
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>The pause panel of a level: opened by the back key, the gamepad's start button or a focus loss.</summary>
public class PauseTests
{
    static UIManager ui => UIManager.uiManagerRef;
    static Ravelo.Ball.Player player => Ravelo.Ball.Player.playerRef;

    /// <summary>The main screen of a player at level 6, then a level started with Space and rolling.</summary>
    static GameHarness Playing()
    {
        var h = new GameHarness().BootMain();
        // The index counts from zero, so 5 means level 6. The scene is loaded again below because
        // the main screen has to be built from this state.
        h.state.levelUnlocked = 5;
        h.DailyRewardTaken();
        h.world.LoadSceneNow(GameScenes.Main);
        h.host.StepSeconds(0.5f);
        h.host.Press(Key.Space);
        h.host.StepSeconds(1.5f);
        Assert.True(GameManager.gameManagerRef.levelRunning);
        Assert.True(player.isAlive);
        return h;
    }

    /// <summary>
    /// Both flags are needed, since Resume hides the panel at once while the world stays paused
    /// until the count has run out.
    /// </summary>
    static bool PanelShown => ui.pauseMenu.isOpen && ui.pauseMenu.panel.activeSelfFlag;

    [Fact]
    public void EscapeStopsTheWorldUntilResumeAndItsCountOfThreeHaveRun()
    {
        using var h = Playing();
        h.host.Press(Key.Escape);
        Assert.True(PanelShown);
        Assert.True(h.world.isGamePaused);
        Assert.Same(ui.pauseMenu.resumeButton, h.world.ui.focus.focused);
        long frames = h.world.clock.frameCount;
        double time = h.world.clock.time;
        float distance = player.GetDistanceInLevel();
        // Five seconds of host steps must not add a single world frame, hence the exact
        // comparisons without tolerance.
        h.host.StepSeconds(5f);
        Assert.Equal(frames, h.world.clock.frameCount);
        Assert.Equal(time, h.world.clock.time);
        Assert.Equal(distance, player.GetDistanceInLevel());

        h.host.Press(Key.Enter); // Resume
        Assert.False(ui.pauseMenu.panel.activeSelfFlag);
        Assert.Equal("3", ui.pauseMenu.countdownLabel.text);
        // Each number stands for one second: 1.5 s falls in the middle of the "2", and the further
        // 1.6 s bring the total to 3.1 s, just past the end of the count.
        h.host.StepSeconds(1.5f);
        Assert.Equal("2", ui.pauseMenu.countdownLabel.text);
        Assert.Equal(distance, player.GetDistanceInLevel());
        h.host.StepSeconds(1.6f);
        Assert.False(h.world.isGamePaused);
        Assert.False(ui.pauseMenu.isOpen);
        h.host.StepSeconds(0.5f);
        Assert.True(player.GetDistanceInLevel() > distance);
        Assert.Empty(h.platform.analytics.Named("level_fail"));
    }

    [Fact]
    public void GiveUpFailsTheLevelOnceAndBringsBackTheMainScreen()
    {
        using var h = Playing();
        h.host.Press(PadButton.Start);
        Assert.True(PanelShown);
        var giveUp = ui.pauseMenu.panel.Find("GiveUp").GetComponent<Button>();
        giveUp.Click();
        // The second click comes before any step, while the level is still closing; the single
        // level_fail below proves that it does not count twice.
        giveUp.Click();
        h.host.StepSeconds(1.5f);
        Assert.Single(h.platform.analytics.Named("level_fail"));
        Assert.False(h.world.isGamePaused);
        Assert.False(GameManager.gameManagerRef.levelRunning);
        Assert.True(ui.mainMenuPannel.activeInHierarchy);
    }

    [Fact]
    public void SettingsOpenAboveThePanelAndTheBackKeyReturnsToIt()
    {
        using var h = Playing();
        h.host.Press(Key.Escape);
        // Focus starts on Resume, so one Down reaches Settings.
        h.host.Press(Key.Down);
        h.host.Press(Key.Enter); // Settings
        var settings = h.world.FindFirst<SettingsDialog>();
        Assert.Same(settings, h.world.ui.focus.topScope);
        // The back key goes to the topmost focus scope, so it closes Settings only and leaves the
        // panel below open.
        h.host.Press(Key.Escape);
        Assert.False(settings.node.activeInHierarchy);
        Assert.True(PanelShown);
        h.host.Press(Key.Escape); // the back key on the panel resumes
        Assert.Equal("3", ui.pauseMenu.countdownLabel.text);
        h.host.Press(PadButton.Start); // and during the count brings the panel back
        Assert.True(PanelShown);
        Assert.True(h.world.isGamePaused);
    }

    [Fact]
    public void AFocusLossDuringALevelOrItsResumeCountLeavesThePanelShownOnReturnButNotOnTheMainScreen()
    {
        using var h = Playing();
        float distance = player.GetDistanceInLevel();
        // No step runs between loss and return, so the pause has to come from the notification
        // itself and outlast the return.
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        h.host.StepSeconds(2f);
        Assert.True(PanelShown);
        Assert.Equal(distance, player.GetDistanceInLevel());

        // A focus loss during the count after Resume brings the panel back, and the ball keeps waiting.
        h.host.Press(Key.Enter);
        h.host.StepSeconds(1f);
        Assert.False(ui.pauseMenu.panel.activeSelfFlag);
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        // The loss came 1 s into the count of three. Four more seconds exceed the 2 s left, so a
        // count still running would have released the world by now.
        h.host.StepSeconds(4f);
        Assert.True(PanelShown);
        Assert.True(h.world.isGamePaused);
        Assert.Equal(distance, player.GetDistanceInLevel());

        // Giving up leads back to the main screen, where the same loss and return must open
        // nothing because no level is running.
        ui.pauseMenu.GiveUp();
        h.host.StepSeconds(1.5f);
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        h.host.Step();
        Assert.False(ui.pauseMenu.isOpen);
        Assert.False(h.world.isGamePaused);
        h.host.Press(Key.Escape); // nothing to pause on the main screen
        Assert.False(ui.pauseMenu.isOpen);
    }
}
