using Ravelo.Engine;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>The game's screens driven by the keyboard and the gamepad alone.</summary>
public class KeyboardTests
{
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
        h.host.Press(PadButton.Up);
        // A pad's button is drawn in a gap of the text, in the pad's style (this one has no name: generic).
        Assert.Equal("Press " + DevicePrompt.Gap + " to start", Prompt());
        var glyph = ui.tapToStart.node.Find("Caption/Glyph0").GetComponent<PadGlyph>();
        Assert.True(glyph.node.activeInHierarchy);
        Assert.Equal("↓", glyph.symbol.text);
        h.world.input.gamepadName = "Xbox Wireless Controller";
        h.host.Step();
        Assert.Equal("A", glyph.symbol.text);
        h.host.Tap(new System.Numerics.Vector2(2, 2));
        h.host.Step();
        Assert.Equal("Click to start", Prompt());

        h.host.Press(Key.Space); // the first level teaches steering
        Assert.Single(h.platform.analytics.Named("level_start"));
        var hint = ui.gameplayPannel.Find("Hint/Text").GetComponent<Label>();
        Assert.Equal("Hold ← / → to steer", hint.text);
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
        Assert.Empty(h.platform.analytics.Named("level_start"));
    }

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
        Assert.Equal(7, GameManager.gameManagerRef.currentLevel);
        Assert.False(ui.levelSelectorDialog.node.activeInHierarchy);
        Assert.Same(ui.tapToStart, h.world.ui.focus.focused); // so the next press starts the level chosen
        h.host.Press(Key.Space);
        Assert.Single(h.platform.analytics.Named("level_start"));
    }
}
