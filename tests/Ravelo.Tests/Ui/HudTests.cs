/*
 * Runs the main scene in a test harness and checks what the HUD shows for a given progress, speed,
 * dialog or window size. A test gets its game from Boot or sets up its own harness, changes the
 * player, session or screen, and steps the host or reloads the scene so the widgets catch up. It
 * then reads them through the static UIManager.uiManagerRef, which the helpers share.
 */
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

public class HudTests
{
    /// <summary>The game scene with the given progress, on its main screen, its first frames run.</summary>
    static GameHarness Boot(int levelUnlocked = 0, int selected = -1, int seed = 12345, Action<UIManager> beforeStart = null)
    {
        // BootMain already brings up a main scene, but the progress is written only afterwards, so
        // Main is loaded again to build the screen from it. The hook runs between that load and
        // the first stepped frame, in time to change what the manager starts with.
        var h = new GameHarness(seed).BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.session.lastSelectedLevel = selected;
        h.DailyRewardTaken();
        h.world.LoadSceneNow(GameScenes.Main);
        beforeStart?.Invoke(UIManager.uiManagerRef);
        h.host.StepSeconds(0.5f); // past the fade-in, which holds the pointers while it covers the window
        return h;
    }

    /// <summary>
    /// Looked up on every use, so a test that reloads the scene reads the manager current at that
    /// moment.
    /// </summary>
    static UIManager ui => UIManager.uiManagerRef;

    /// <summary>
    /// The text is speed * 7.2 / multiplier, rounded to a whole number: a unit counts as 2 m, and
    /// 3.6 turns m/s into km/h. Third row: 12 * 7.2 = 86.4, and 86.4 / 1.2 = 72.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, "72 km/h")]
    [InlineData(1f, 1f, "7 km/h")]       // 7.2
    [InlineData(12f, 1.2f, "72 km/h")]   // the dynamic-difficulty boost is left out
    [InlineData(0.125f, 1f, "1 km/h")]   // 0.9
    public void TheSpeedReadsInKilometresAnHour(float speed, float metaDiffMult, string shown)
    {
        using var h = Boot(levelUnlocked: 3);
        var player = Ravelo.Ball.Player.playerRef;
        player.SetMetaDiffSpeedMult(metaDiffMult);
        player.speed = speed;
        h.host.Step();
        Assert.Equal(shown, ui.textSpeed.text);
    }

    /// <summary>
    /// The text is distance * 2 / multiplier: 60 * 2 / 1.2 = 100. The two ties pin the rounding
    /// together, since rounding halves up would turn 2.5 into 3, and cutting the fraction off would
    /// turn 3.5 into 3.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1f, "2 m")]   // 2.5: ties go to the even number
    [InlineData(1.75f, 1f, "4 m")]   // 3.5
    [InlineData(60f, 1.2f, "100 m")]
    public void TheDistanceReadsInMetresOfTwoPerUnit(float distance, float metaDiffMult, string shown)
    {
        using var h = Boot(levelUnlocked: 3);
        var player = Ravelo.Ball.Player.playerRef;
        player.SetMetaDiffSpeedMult(metaDiffMult);
        player.totalDistanceInGameplay = distance;
        h.host.Step();
        Assert.Equal(shown, ui.textDistance.text);
    }

    [Fact]
    public void TheProgressBarDividesTheLevelDistanceByTwiceTheTrack()
    {
        using var h = Boot(levelUnlocked: 3);
        var player = Ravelo.Ball.Player.playerRef;
        // A level distance equal to the road's length fills half the bar: with a road of 300, 300
        // / (2 * 300) = 0.5.
        player.totalDistanceInLevel = h.game.totalRoadDistance;
        h.host.Step();
        Assert.Equal(0.5f, ui.progressSlider.value, 3);
        Assert.Equal(0.5f, ui.progressSlider.node.Find("Fill").GetComponent<Image>().fillAmount, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheFirstLevelTeachesSteeringInsteadOfShowingTheReadOuts(int level, bool readOuts)
    {
        using var h = Boot(levelUnlocked: level);
        Assert.True(ui.tapToStart.node.activeSelfFlag);
        Assert.False(ui.gameplayPannel.activeSelfFlag);

        h.host.Tap(ui.tapToStart.GetComponent<Widget>().screenRect.center);

        Assert.True(ui.gameplayPannel.activeSelfFlag);
        Assert.False(ui.tapToStart.node.activeSelfFlag);
        Assert.False(ui.mainMenuPannel.activeSelfFlag);
        Assert.Equal(readOuts, ui.panelSpeed.activeSelfFlag);
        Assert.Equal(readOuts, ui.panelDistance.activeSelfFlag);
        Assert.Equal(readOuts, ui.progressAnchor.activeSelfFlag);
        Assert.All(ui.hintsRotation, hint => Assert.Equal(!readOuts, hint.enabled));
        Assert.All(ui.buttonsRotation, area => Assert.Equal(readOuts ? 0f : 0.08f, area.color.a));
        Assert.Equal(!readOuts, Ravelo.Ball.Player.playerRef.rotationTutorialEnabled);
        Assert.Single(h.platform.analytics.Named("level_start"));
    }

    [Fact]
    public void TheSteeringAreasAreEachHalfTheWindowAtAnySize()
    {
        using var h = Boot(levelUnlocked: 1);
        // The odd width matters: half of 333 is 166.5, and comparing to one decimal fails if an
        // area is rounded to 166 or 167.
        foreach (var (width, height) in new[] { (540, 960), (1280, 720), (333, 1000) })
        {
            h.world.screen.width = width;
            h.world.screen.height = height;
            h.host.Step();
            Assert.Equal(width / 2f, ui.leftButton.screenRect.width, 1);
            Assert.Equal(width / 2f, ui.rightButton.screenRect.width, 1);
            Assert.Equal(width / 2f, ui.rightButton.screenRect.x, 1);
        }
    }

    [Theory]
    [InlineData(3, true, false, true)]
    [InlineData(4, true, true, true)]
    [InlineData(4, false, false, false)]   // no level selector or skin selector bound
    [InlineData(0, true, false, false)]
    public void MenuButtonsShowWithProgressAndOnlyWhenTheirScreenExists(int unlocked, bool screensBound, bool levels, bool skins)
    {
        using var h = Boot(levelUnlocked: unlocked, beforeStart: hud =>
        {
            if (!screensBound)
            {
                hud.levelSelectorDialog = null;
                hud.skinSelectorDialog = null;
                return;
            }
            // For this test it matters only that some dialog is bound, not which, so the gift
            // dialog serves for both buttons.
            hud.levelSelectorDialog = hud.giftGemsDialog;
            hud.skinSelectorDialog = hud.giftGemsDialog;
        });
        Assert.Equal(levels, ui.LevelsButton.node.activeSelfFlag);
        Assert.Equal(skins, ui.skinButton.node.activeSelfFlag);
    }

    /// <summary>
    /// Levels count from 0, so finishing level 4 gives 4 + 1 = 5 and a gift, while 8 + 1 = 9 and 5
    /// + 1 = 6 give none. The multiple of five is not the whole rule: level 0 shows the marker with
    /// two levels unlocked, but not with none.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(9, 9, true)]     // 9 + 1 is a multiple of 5
    [InlineData(9, 8, false)]
    [InlineData(4, 4, true)]
    [InlineData(0, 0, false)]
    [InlineData(5, 5, false)]
    public void TheGiftMarkerShowsWhenFinishingTheLevelBringsAGift(int unlocked, int level, bool shown)
    {
        using var h = Boot(levelUnlocked: unlocked, selected: level);
        Assert.Equal(shown, ui.presentInditactor.activeSelfFlag);
        // Unlocking all skins switches the marker off at every level tried. The flag comes before
        // SetLevel, which makes the HUD judge the marker again.
        h.state.unlockAllSkins = true;
        h.SetLevel(level);
        Assert.False(ui.presentInditactor.activeSelfFlag);
    }

    [Fact]
    public void TheLevelTitleShowsTheLevelNumber()
    {
        using var h = Boot(levelUnlocked: 6, selected: 4);
        var title = ui.levelLabel.textField;
        Assert.Equal("Level 5", title.text);
        Assert.Equal("5", ui.textProgressCurrentLevel.text);
        Assert.Equal("6", ui.textProgressNextLevel.text);

        h.game.StartLevel();
        Assert.Equal("Hide", ui.textCurrentLevelController.currentTrigger);
        h.SetLevel(2);
        Assert.Equal("Level 3", title.text);
        Assert.Equal("ShowHide", ui.textCurrentLevelController.currentTrigger);
    }

    /// <summary>How many of <paramref name="loads"/> fresh game scenes opened the gift offer by themselves.</summary>
    static int AutoOpenedGifts(int playedInSession, int loads)
    {
        // One harness serves all the loads, so they share a session, and an offer that opens once
        // a session is counted once however many loads follow.
        using var h = Boot(levelUnlocked: 5);
        h.platform.advertising.MakeReady(AdManager.GiftGems);
        int opened = 0;
        for (int i = 0; i < loads; i++)
        {
            h.session.playedInSession = playedInSession;
            h.ReloadMain();
            // The offer must be there on every load; otherwise a count of 0 could simply mean
            // there was no gift to offer.
            Assert.True(ui.giftGemsButton.node.activeSelfFlag);
            if (ui.giftGemsDialog.node.activeSelfFlag) opened++;
        }
        return opened;
    }

    [Fact]
    public void TheGiftOfferOpensByItselfOnlyAfterSevenPlaysAndOnceASession()
    {
        Assert.Equal(0, AutoOpenedGifts(playedInSession: 6, loads: 80));
        Assert.Equal(1, AutoOpenedGifts(playedInSession: 7, loads: 80));
    }

    [Fact]
    public void TheFreeGiftButtonGlowsWithoutFadingSoItNeverLooksDisabled()
    {
        using var h = Boot(levelUnlocked: 5);
        h.platform.advertising.MakeReady(AdManager.GiftGems);
        h.ReloadMain();
        var button = ui.giftGemsButton;
        Assert.True(button.node.activeInHierarchy);
        var image = button.node.GetComponent<Image>();
        float darkest = float.MaxValue, brightest = 0f;
        for (int i = 0; i < 120; i++)
        {
            h.host.Step();
            Assert.Equal(1f, button.node.GetComponent<Widget>().alpha);
            Assert.Equal(1f, image.color.a);
            // The sum of the three channels serves as brightness. Alpha is checked apart, in both
            // the widget and the image, because a drop in either would make the button look faded.
            float light = image.color.r + image.color.g + image.color.b;
            (darkest, brightest) = (MathF.Min(darkest, light), MathF.Max(brightest, light));
        }
        var good = UiFactory.Good;
        Assert.True(darkest >= good.r + good.g + good.b - 1e-3f, "never darker than its own green");
        Assert.True(brightest > darkest + 0.3f, "it breathes");
        Assert.True(button.interactable);
    }

    [Fact]
    public void TheGemCounterKeepsClearOfTheProgressBadgeAtEveryWindowShape()
    {
        using var h = Boot(levelUnlocked: 5);
        h.game.StartLevel();
        h.host.StepSeconds(1f);
        ui.diamondsHUD.ShowHideGems(12);
        h.host.StepSeconds(0.5f);
        foreach (var (shape, width, height) in LayoutTests.Shapes)
        {
            h.world.screen.width = width;
            h.world.screen.height = height;
            h.host.Step(2);
            var badge = ui.textProgressNextLevel.node.parent.GetComponent<Widget>().screenRect;
            var gems = ui.diamondsHUD.node.GetComponent<Widget>().screenRect;
            // They share a row when their vertical spans overlap: 10 to 40 and 30 to 60 do, 10 to
            // 40 and 40 to 60 do not. Only then must the counter start at least 6 px right of the
            // badge.
            bool sameRow = gems.y < badge.yMax && badge.y < gems.yMax;
            Assert.True(!sameRow || gems.x - badge.xMax >= 6f, $"{shape}: the gem counter starts {gems.x - badge.xMax:F0} px after the badge");
        }
    }

    [Fact]
    public void ClickToStartHidesUnderEveryDialogAndComesBackWhenItCloses()
    {
        using var h = Boot(levelUnlocked: 5);
        h.platform.advertising.MakeReady(AdManager.GiftGems);
        h.ReloadMain();
        var caption = ui.tapToStart.focusTarget.node;
        h.host.Step();
        Assert.True(caption.activeInHierarchy);
        foreach (Dialog dialog in new Dialog[] { ui.giftGemsDialog, ui.levelSelectorDialog, ui.dailyRewardsDialog, ui.ratingPromptDialog })
        {
            dialog.Open();
            h.host.StepSeconds(0.1f);
            Assert.False(caption.activeInHierarchy, dialog.node.name);
            dialog.Close();
            h.host.StepSeconds(0.1f);
            Assert.True(caption.activeInHierarchy, dialog.node.name);
        }
    }

    [Fact]
    public void SpaceStartsTheLevelUnlessSomethingCoversThePrompt()
    {
        using var h = Boot(levelUnlocked: 5);
        h.platform.advertising.MakeReady(AdManager.GiftGems);
        ui.giftGemsButton.Click();
        PressSpace(h);
        Assert.Empty(h.platform.analytics.Named("level_start"));

        ui.giftGemsDialog.Close();
        PressSpace(h);
        Assert.Single(h.platform.analytics.Named("level_start"));
    }

    /// <summary>
    /// Holds Space for one frame and releases it for the next, so a second call is a fresh press
    /// and not a key still held.
    /// </summary>
    static void PressSpace(GameHarness h)
    {
        h.world.input.SetKey(Key.Space, true);
        h.host.Step();
        h.world.input.SetKey(Key.Space, false);
        h.host.Step();
    }

    [Fact]
    public void AfterACrashTheSessionsFirstMainScreenSaysWhereTheReportIsAndTheNextDoesNot()
    {
        // Set up by hand because the report must be in place before the first main scene loads.
        // Boot loads Main twice, and only the session's first main screen carries the notice.
        using var h = new GameHarness();
        h.platform.device.lastCrashReport = "/data/crash-20270102-043700.txt";
        h.BootMain();
        h.host.StepSeconds(0.5f);
        Assert.True(ui.lastCrashNotice.node.activeInHierarchy);
        Assert.EndsWith("/data/\ncrash-20270102-043700.txt", ui.lastCrashNotice.textField.text);
        Assert.StartsWith("Ravelo stopped on an error last time.", ui.lastCrashNotice.textField.text);
        h.ReloadMain();
        h.host.StepSeconds(0.5f);
        Assert.False(ui.lastCrashNotice.node.activeInHierarchy);
    }
}
