/*
 * Checks where the focus goes, when its ring shows and what a press does on the main screen and in
 * its dialogs. A test boots a game with Boot, opens a screen by a press, a tap or a direct call,
 * steps the host, and reads the focus state in h.world.ui.focus: the focused control, the ring's
 * visibility and the scope on top. While the ring is hidden, the first arrow press only shows it,
 * so tests that count moves spend one press on that. Screens that animate need time stepped before
 * their state is read.
 */
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>The game's screens driven by the keyboard and the gamepad alone.</summary>
public class KeyboardTests
{
    /// <summary>
    /// The progress is written after BootMain has shown a first main scene, so Main is loaded again
    /// to build the screen from it. The half second takes the test past the fade-in, before which
    /// taps would not land.
    /// </summary>
    static GameHarness Boot(int levelUnlocked = 5)
    {
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.DailyRewardTaken();
        h.world.LoadSceneNow(GameScenes.Main);
        h.host.StepSeconds(0.5f);
        return h;
    }

    static UIManager ui => UIManager.uiManagerRef;

    static string Text(Node node, string path) => node.Find(path).GetComponent<Label>().text;

    [Fact]
    public void TheStartPromptAndTheSteeringHintFollowTheDeviceInHand()
    {
        using var h = Boot(levelUnlocked: 0);
        string Prompt() => Text(ui.tapToStart.node, "Caption");
        Assert.Equal("Click to start", Prompt());
        h.host.Press(Key.Up);
        Assert.Equal("Press Space to start", Prompt());
        h.host.Press(PadButton.West); // a pad press that moves no focus
        // A pad's button is drawn in a gap of the text, in the pad's style (this one has no name: generic).
        Assert.Equal("Press " + DevicePrompt.Gap + " to start", Prompt());
        var glyph = ui.tapToStart.node.Find("Caption/Glyph0").GetComponent<PadGlyph>();
        Assert.True(glyph.node.activeInHierarchy);
        Assert.Equal("◒", glyph.symbol.text);
        h.world.input.gamepadName = "Xbox Wireless Controller";
        h.host.Step();
        Assert.Equal("A", glyph.symbol.text);
        // Drawn over its gap: after "Press ", within the line.
        var caption = ui.tapToStart.node.Find("Caption").GetComponent<Label>();
        var line = h.world.ui.LayOut(caption).bounds;
        var at = glyph.face.screenRect.center;
        // The glyph's centre must lie right of the words before the gap. Their width is measured
        // at the size and weight the line is really drawn in, so the bound holds if the text is
        // scaled to fit.
        Assert.InRange(at.X, line.x + h.world.ui.textMeasurer.MeasureWidth("Press ", h.world.ui.LayOut(caption).drawSize, caption.bold), line.xMax);
        Assert.InRange(at.Y, line.y, line.yMax);
        h.host.Tap(new System.Numerics.Vector2(2, 2));
        h.host.Step();
        Assert.Equal("Click to start", Prompt());

        h.host.Press(Key.Space); // the first level teaches steering
        Assert.Single(h.platform.analytics.Named("level_start"));
        var hint = ui.gameplayPannel.Find("Hint/Text").GetComponent<Label>();
        Assert.Equal("Hold ← / → to steer", hint.text);
        // The button is held, not pressed and released, and the hint has to change in the middle
        // of the level.
        h.world.input.SetPadButton(PadButton.North, true);
        h.host.Step(2);
        Assert.Equal("Push the left stick to steer", hint.text);
    }

    [Fact]
    public void SettingsByKeyboardFromTheTabToTheFirstSwitchAndEscapeClosesBackToTheSettingsButton()
    {
        using var h = Boot();
        var settingsButton = ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>();
        var settings = h.world.FindFirst<SettingsDialog>(includeInactive: true);
        h.world.ui.focus.Focus(settingsButton);
        h.host.Press(Key.Enter);
        Assert.True(settings.node.activeInHierarchy);
        Assert.Same(settings.tabs[0], h.world.ui.focus.focused);

        h.host.Press(Key.Down);
        Assert.Same(settings.musicToggle, h.world.ui.focus.focused);
        h.host.Press(Key.Enter);
        Assert.False(AudioManager.audioManagerRef.musicEnabled);
        h.host.Press(Key.Escape);
        Assert.False(settings.node.activeInHierarchy);
        Assert.Same(settingsButton, h.world.ui.focus.focused);
        // Enter was pressed twice with the start prompt on the screen below; neither press may
        // have started a level.
        Assert.Empty(h.platform.analytics.Named("level_start"));
    }

    /// <summary>
    /// Each row fills either the key or the pad button and leaves the other null. The test presses
    /// the key if there is one and otherwise the pad button, so a row with neither would throw.
    /// </summary>
    public static IEnumerable<object[]> BackKeys() => new[]
    {
        new object[] { "settings", Key.Escape, null }, new object[] { "levels", Key.Backspace, null },
        new object[] { "skins", null, PadButton.East }, new object[] { "gift", Key.Escape, null },
        new object[] { "rating", Key.Backspace, null },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void TheBackKeyClosesTheTopmostDialogAsItsCloseButtonWould(string which, Key? key, PadButton? pad)
    {
        using var h = Boot();
        Dialog dialog = which switch
        {
            "settings" => h.world.FindFirst<SettingsDialog>(includeInactive: true),
            "levels" => ui.levelSelectorDialog,
            "skins" => ui.skinSelectorDialog,
            "gift" => ui.giftGemsDialog,
            _ => ui.ratingPromptDialog,
        };
        dialog.Open();
        h.host.Step();
        if (key is Key k) h.host.Press(k);
        else h.host.Press(pad!.Value);
        Assert.False(dialog.node.activeInHierarchy);
        Assert.True(ui.mainMenuPannel.activeInHierarchy);
        Assert.Same(ui, h.world.ui.focus.topScope);
    }

    [Fact]
    public void TheSkinCarouselStepsOneSkinPerPress()
    {
        using var h = Boot();
        ui.skinSelectorDialog.Open();
        h.host.StepSeconds(1.5f);
        var carousel = SkinSelector.skinSelectorRef;
        var items = carousel.instancedPreviewList;
        int start = items.IndexOf(carousel.selectedSkin);
        h.host.Press(Key.Right); // shows the ring on the carousel
        h.host.Press(Key.Right);
        h.host.StepSeconds(1.5f);
        Assert.Equal(start + 1, items.IndexOf(carousel.selectedSkin));
        // The ring already shows, so both presses move: from start + 1 two steps back is start -
        // 1. The list does not wrap, hence the Max: from 0 the selection goes to 1, back to 0 and
        // stays there.
        h.host.Press(PadButton.Left);
        h.host.Press(PadButton.Left);
        h.host.StepSeconds(1.5f);
        Assert.Equal(Math.Max(0, start - 1), items.IndexOf(carousel.selectedSkin));
    }

    [Fact]
    public void TheLevelSelectorOpensOnTheCurrentLevelAndEnterChoosesTheFocusedOne()
    {
        using var h = Boot(levelUnlocked: 10);
        ui.levelSelectorDialog.Open();
        h.host.Step();
        Assert.Same(ui.levelSelectorDialog, h.world.ui.focus.topScope);
        h.host.Press(Key.Right); // shows the ring on level 1, the current one
        h.host.Press(Key.Right);
        h.host.Press(Key.Right);
        h.host.Press(Key.Down);
        h.host.Press(Key.Enter);
        h.host.StepSeconds(1f);
        // Indexes count from 0. The first press only shows the ring on index 0, the next two reach
        // index 2, and Down adds a row of five: 2 + 5 = 7, titled level 8. Ten unlocked levels
        // keep it open to choose.
        Assert.Equal(7, GameManager.gameManagerRef.currentLevel);
        Assert.False(ui.levelSelectorDialog.node.activeInHierarchy);
        Assert.Same(ui.tapToStart, h.world.ui.focus.focused); // so the next press starts the level chosen
        h.host.Press(Key.Space);
        Assert.Single(h.platform.analytics.Named("level_start"));
    }

    [Fact]
    public void DownWalksEverySettingsRowInTurnOnEveryPage()
    {
        using var h = Boot();
        var settings = h.world.FindFirst<SettingsDialog>(includeInactive: true);
        settings.Open();
        h.host.Step();
        var focus = h.world.ui.focus;
        for (int page = 0; page < settings.pages.Length; page++)
        {
            settings.ShowPage(page);
            h.host.Step();
            var controls = settings.pages[page].GetComponentsInChildren<IFocusable>().Where(c => c.canFocus).ToList();
            if (controls.Count == 0) continue;
            float Y(IFocusable c) => c.focusFrame.screenRect.center.Y;
            // Rows: controls whose centres lie within a few pixels of each other.
            var rows = new List<float>();
            // Sorted from the top, a centre opens a new row when it lies more than 8 px below the
            // row's first one: 100, 103 and 140 give rows at 100 and 140. Controls side by side
            // thus count as one row.
            foreach (var y in controls.Select(Y).Order())
                if (rows.Count == 0 || y - rows[^1] > 8f) rows.Add(y);
            focus.Focus(controls.OrderBy(Y).ThenBy(c => c.focusFrame.screenRect.center.X).First());
            // Only pressed while the ring is hidden, when Down shows it without moving. On later
            // pages the ring is already there, and an extra press would skip the first row.
            if (!focus.visible) h.host.Press(Key.Down); // shows the ring where it is
            var visited = new List<float> { Y(focus.focused) };
            for (int i = 1; i < rows.Count; i++)
            {
                h.host.Press(Key.Down);
                visited.Add(Y(focus.focused));
            }
            // Both lists have one entry per row, so Zip drops nothing. The 8 px allowance matches
            // the grouping above, as Down may land on any control of a row.
            Assert.True(visited.Zip(rows).All(p => MathF.Abs(p.First - p.Second) <= 8f),
                $"page {page}: Down visited rows at {string.Join(", ", visited)}, the rows are at {string.Join(", ", rows)}");
        }
    }

    [Fact]
    public void ThePromptToPressSpaceShowsOnlyWhileTheRingIsOnTheStart()
    {
        using var h = Boot();
        var caption = ui.tapToStart.focusTarget.node;
        h.host.Press(Key.Up); // the ring on the start
        Assert.Same(ui.tapToStart, h.world.ui.focus.focused);
        Assert.True(caption.activeInHierarchy);
        h.world.ui.focus.Focus(ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>());
        h.host.Step();
        Assert.False(caption.activeInHierarchy, "the prompt to press Space shows while Space would press Settings");
        h.world.ui.focus.Focus(ui.tapToStart);
        h.host.Step();
        Assert.True(caption.activeInHierarchy);
    }

    [Fact]
    public void TheLevelSelectorsBackArrowIsOffOnTheFirstPageAndEscapeLeavesTheRingOnTheMainScreen()
    {
        using var h = Boot(levelUnlocked: 20);
        var levels = (LevelSelectorDialog)ui.levelSelectorDialog;
        var focus = h.world.ui.focus;
        // A tap and not Open(), because the test needs the pointer to be the last device used: the
        // ring must be hidden now and appear after Escape.
        h.host.Tap(ui.LevelsButton.node.GetComponent<Widget>()); // opened with the mouse: no ring yet
        h.host.Step();
        Assert.Same(levels, focus.topScope);
        Assert.False(focus.visible);
        Assert.False(levels.leftArrow.interactable);
        Assert.False(levels.leftArrow.canFocus);
        levels.NavigateRight();
        h.host.Step();
        Assert.True(levels.leftArrow.canFocus);

        h.host.Press(Key.Escape);
        h.host.Step();
        Assert.Same(ui, focus.topScope);
        Assert.True(focus.visible && focus.focused.focusFrame.isShown, "no focus ring after closing with Escape");
    }

    [Fact]
    public void BackFromALootBoxOpenedFromTheSkinsReturnsToTheSkins()
    {
        using var h = Boot();
        ui.skinSelectorDialog.Open();
        h.host.StepSeconds(1f);
        ((SkinSelectorDialog)ui.skinSelectorDialog).LootboxButtonClicked();
        h.host.StepSeconds(1f);
        var box = h.world.FindFirst<LootBoxDialog>();
        Assert.NotNull(box);
        box.ClickBack();
        h.host.StepSeconds(1.5f);
        Assert.True(ui.skinSelectorDialog.node.activeInHierarchy, "back from the loot box did not return to the skins");

        // Opened from elsewhere, back leads to the main screen as before.
        ui.skinSelectorDialog.Close();
        // The same dialog reached without the skins being open, so the way back depends on where
        // it was opened from. The skins are closed first for that reason.
        h.world.LoadScene(GameScenes.LootBox);
        h.host.StepSeconds(1f);
        h.world.FindFirst<LootBoxDialog>().ClickBack();
        h.host.StepSeconds(1.5f);
        Assert.False(ui.skinSelectorDialog.node.activeInHierarchy);
        Assert.Same(ui, h.world.ui.focus.topScope);
    }

    [Fact]
    public void TheCarouselsRingGoesRoundTheBallClearOfItsNameLockedOrNotAndPassesTheLockedButtonBy()
    {
        using var h = Boot();
        h.world.screen.width = 1280;
        h.world.screen.height = 720;
        ui.skinSelectorDialog.Open();
        h.host.StepSeconds(1.5f);
        var carousel = SkinSelector.skinSelectorRef;
        var focus = h.world.ui.focus;
        var dialog = (SkinSelectorDialog)ui.skinSelectorDialog;
        h.host.Press(Key.Right); // the ring on the carousel
        var sizes = new List<Rect>();
        foreach (var item in carousel.instancedPreviewList.Take(4))
        {
            // Walks one skin at a time towards the wanted one, Right if it lies later in the list
            // and Left if earlier. The wait lets the carousel settle, so that selectedSkin is
            // current when the loop reads it again.
            while (carousel.selectedSkin != item)
            {
                h.host.Press(carousel.instancedPreviewList.IndexOf(carousel.selectedSkin) < carousel.instancedPreviewList.IndexOf(item) ? Key.Right : Key.Left);
                h.host.StepSeconds(1.5f);
            }
            h.host.StepSeconds(0.5f);
            var frame = focus.focused.focusFrame.screenRect;
            // The ring stands 20 canvas units outside the frame.
            float ring = 20f * frame.height / focus.focused.focusFrame.size.Y;
            var name = h.world.ui.LayOut(item.nameLabel).bounds;
            Assert.True(frame.yMax + ring <= name.y + 1f, $"{item.skinBall.id}: the ring ({frame.yMax + ring:0}) crosses the top of the name ({name.y:0})");
            sizes.Add(frame);
            if (!item.skinBall.isUnlocked)
            {
                h.host.Press(Key.Down);
                Assert.NotSame(dialog.buttonUse.GetComponent<Button>(), focus.focused);
                // Down has taken the focus off the carousel. Without putting it back, the Left and
                // Right presses for the next skin would go to another control.
                focus.Focus(h.world.FindFirst<SkinDragArea>());
                h.host.Step();
            }
        }
        // At least one of the four must be locked, or the check that Down passes the locked button
        // by would never have run.
        Assert.Contains(carousel.instancedPreviewList.Take(4), i => !i.skinBall.isUnlocked);
        // The ring must keep its size from skin to skin, locked or not: each frame's width stays
        // within a tenth of the first one's.
        Assert.All(sizes, r => Assert.InRange(r.width, sizes[0].width * 0.9f, sizes[0].width * 1.1f));
    }
}
