/*
 * Checks the choice of graphics quality and the settings dialog, including the editing of the
 * display name. Boot describes a device before the game starts, because the quality is chosen
 * during the boot, and OpenDialog builds a dialog on a canvas of its own, apart from the main
 * menu. The name tests put a small in-memory Names service in place of the platform's, and compare
 * what was typed with what the service was asked to store.
 */
using Xunit;
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Services;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Tests.Game;

public class SettingsTests
{
    /// <summary>
    /// A null stored quality leaves the setting absent, as on a first start, so the game has to
    /// judge the device; a number is written before the boot and takes the place of that judgement.
    /// </summary>
    static GameHarness Boot(int shader, bool hdr, int vram, int cores = 4, int? stored = null)
    {
        var h = new GameHarness();
        var d = h.platform.device;
        (d.shaderLevel, d.supportsHDR, d.graphicsMemoryMB, d.processorCount) = (shader, hdr, vram, cores);
        if (stored is int q) h.platform.storedSettings.SetInt(SettingsManager.QualityKey, q);
        return h.BootMain();
    }

    /// <summary>
    /// The first two rows mark the memory limit: 1024 is enough, 1023 is not. The other two show
    /// that the conditions hold together: 8192 of memory does not make up for shader level 35, nor
    /// does level 50 make up for missing HDR.
    /// </summary>
    [Theory]
    [InlineData(45, true, 1024, 1)]
    [InlineData(45, true, 1023, 0)]
    [InlineData(35, true, 8192, 0)]
    [InlineData(50, false, 4096, 0)]
    public void FirstStartChoosesHighQualityExactlyWhenTheDeviceSupportsIt(int shader, bool hdr, int vram, int expected)
    {
        using var h = Boot(shader, hdr, vram);
        Assert.Equal(expected, SettingsManager.settingsManagerRef.qualityLevel);
        Assert.Equal(expected, h.world.graphics.qualityLevel);
        // The choice is also stored, so the next start finds a value and need not judge the device
        // again. The default of -1 would show a missing entry.
        Assert.Equal(expected, h.platform.storedSettings.GetInt(SettingsManager.QualityKey, -1));
        Assert.Equal(expected == 1, SettingsManager.settingsManagerRef.HasHDSupport());
    }

    [Fact]
    public void AStoredQualityIsUsedWithoutAskingTheDevice()
    {
        // This device fails all three conditions, so high quality can come from nowhere but the
        // stored 1.
        using var h = Boot(35, false, 256, stored: 1);
        Assert.Equal(1, h.world.graphics.qualityLevel);
        Assert.DoesNotContain(h.host.logLines, l => l.StartsWith("HD supported?"));
    }

    /// <summary>
    /// The page is shown directly rather than by tapping its tab, and the step lets the dialog be
    /// laid out so that taps find its widgets.
    /// </summary>
    static SettingsDialog OpenDialog(GameHarness h, string page = "SETTINGS_TAB_DISPLAY")
    {
        var canvas = h.world.Add(UiFactory.Canvas("TestCanvas"));
        var dialog = SettingsDialog.Build(canvas);
        dialog.Open();
        dialog.ShowPage(SettingsDialog.PageOf(page));
        h.host.Step();
        return dialog;
    }

    [Fact]
    public void OpeningTheDialogChangesNothingAndTheChoicesActAndAreStored()
    {
        using var h = Boot(45, true, 1024);
        // A copy, since the dictionary itself would change along with the settings. Opening the
        // dialog sets its toggles to the current choices, and that must not count as the player
        // choosing.
        var before = new Dictionary<string, object>(h.platform.storedSettings.values);
        var dialog = OpenDialog(h);
        Assert.Equal(before, h.platform.storedSettings.values);
        Assert.True(dialog.highToggle.isOn);
        Assert.False(dialog.fastToggle.isOn);
        Assert.Equal("v1.0.0", dialog.versionCode.text);

        h.host.Tap(dialog.fastToggle.node.GetComponent<Widget>());
        Assert.Equal(0, h.world.graphics.qualityLevel);
        Assert.False(dialog.highToggle.isOn);
        Assert.Equal(0, h.platform.storedSettings.GetInt(SettingsManager.QualityKey));

        // The music switch is on another page than the graphics pair, so its tab is tapped before
        // the switch can be.
        h.host.Tap(dialog.tabs[SettingsDialog.PageOf("SETTINGS_TAB_SOUND")].node.GetComponent<Widget>());
        h.host.Tap(dialog.musicToggle.node.GetComponent<Widget>());
        Assert.False(AudioManager.audioManagerRef.musicEnabled);
        Assert.Equal(0, h.platform.storedSettings.GetInt(AudioManager.MusicKey, -1));

        dialog.ShareGame();
        Assert.Contains(h.platform.sharing.shared, s => s.text.StartsWith("Check this awesome game!") && s.chooserTitle == "Share Ravelo!");
    }

    [Fact]
    public void TheGraphicsPairAlwaysShowsExactlyOneChoice()
    {
        using var h = Boot(45, true, 1024);
        var dialog = OpenDialog(h);
        var fast = dialog.fastToggle.node.GetComponent<Widget>();
        var high = dialog.highToggle.node.GetComponent<Widget>();
        // The sequence taps the choice already in use as well as the other one: high while high is
        // on, then fast twice, then high twice. A second tap on the lit toggle must leave it lit,
        // or the pair would show no choice.
        foreach (var (tap, expected) in new[] { (high, 1), (fast, 0), (fast, 0), (high, 1), (high, 1) })
        {
            h.host.Tap(tap);
            Assert.Equal(expected, h.world.graphics.qualityLevel);
            Assert.Equal(expected == 0, dialog.fastToggle.isOn);
            Assert.Equal(expected == 1, dialog.highToggle.isOn);
            // The checkmark is what the player sees, so it is compared apart from the toggle's own
            // state.
            Assert.Equal(expected == 0, dialog.fastToggle.checkmark.activeSelfFlag);
            Assert.Equal(expected == 1, dialog.highToggle.checkmark.activeSelfFlag);
        }
    }

    [Fact]
    public void HighQualityCannotBeChosenWithoutSupport()
    {
        // 512 is under the memory limit while shader level and HDR are sufficient, so memory alone
        // disables the high toggle.
        using var h = Boot(45, true, 512);
        var dialog = OpenDialog(h);
        Assert.False(dialog.highToggle.interactable);
        h.host.Tap(dialog.highToggle.node.GetComponent<Widget>());
        Assert.Equal(0, h.world.graphics.qualityLevel);
    }

    /// <summary>A display name kept in memory, with every change it was asked for.</summary>
    sealed class Names : Ravelo.Platform.IDisplayName
    {
        public string displayName { get; private set; } = "Ann";
        /// <summary>
        /// Holds each request as it was typed, before trimming, so the tests can count the requests
        /// and see their text.
        /// </summary>
        public readonly List<string> asked = new();

        /// <summary>
        /// Notes the request first and then trims: "Annie " is recorded with its space but becomes
        /// "Annie", which is also what the caller gets back.
        /// </summary>
        public string ChangeDisplayName(string typed)
        {
            asked.Add(typed);
            return displayName = typed.Trim();
        }
    }

    public enum Leaving { Close, Quit, FocusMoved, OtherDialogOnTop }

    /// <summary>
    /// The field starts with "Ann", so typing "ie" gives "Annie". Three Backspaces empty it, and
    /// "&lt;&lt;&lt;Ann " retypes the same name with a trailing space; a null expectation means the
    /// service must not be asked at all.
    /// </summary>
    [Theory]
    [InlineData(Leaving.Close, "ie", "Annie")]
    [InlineData(Leaving.Quit, "ie", "Annie")]
    [InlineData(Leaving.FocusMoved, "ie", "Annie")]
    [InlineData(Leaving.OtherDialogOnTop, "ie", "Annie")]
    [InlineData(Leaving.Close, "<<<", null)]      // emptied: no change
    [InlineData(Leaving.Quit, "<<<Ann ", null)]   // the same name again: no change
    public void ANameTypedButNotConfirmedIsKeptWhenTheFieldIsLeft(Leaving leaving, string keys, string expected)
    {
        // Disposed by hand, not with using, because in the Quit case ending the run is itself the
        // way the field is left.
        var h = Boot(45, true, 1024);
        var names = new Names();
        // Set before the dialog is built, so that the field takes its starting text from this
        // service.
        h.platform.platform.displayName = names;
        var dialog = OpenDialog(h, "SETTINGS_TAB_GENERAL");
        var field = dialog.nameField;
        h.host.Tap(field.node.GetComponent<Widget>());
        Assert.True(field.editing);
        foreach (char c in keys) // '<' stands for Backspace
        {
            // A letter is typed as text while Backspace is held as a key for one step and released
            // for the next, so that three in a row count as three presses.
            if (c != '<') h.world.input.Type(c);
            else h.world.input.SetKey(Key.Backspace, true);
            h.host.Step();
            h.world.input.SetKey(Key.Backspace, false);
            h.host.Step();
        }
        Assert.True(field.editing);

        switch (leaving)
        {
            case Leaving.Close: dialog.Close(); break;
            case Leaving.Quit: h.Dispose(); break;
            case Leaving.FocusMoved: h.world.ui.focus.Focus(dialog.tabs[0]); h.host.Step(); break;
            case Leaving.OtherDialogOnTop:
                // The high sort order puts this canvas over the first one, so the dialog being
                // edited loses its place without being closed.
                var above = h.world.Add(UiFactory.Canvas("Above", sortOrder: 100));
                SettingsDialog.Build(above).Open();
                h.host.Step();
                break;
        }
        Assert.False(field.editing);
        // The requests are compared trimmed, because the service records them raw.
        Assert.Equal(expected == null ? new string[0] : new[] { expected }, names.asked.Select(n => n.Trim()));
        Assert.Equal(expected ?? "Ann", names.displayName);
        // After a quit the run is over, so the field's text is checked only in the cases where the
        // dialog is still there.
        if (leaving != Leaving.Quit)
        {
            Assert.Equal(expected ?? "Ann", field.text);
            h.Dispose();
        }
        // Counted again once the run has ended in every case: a name already handed over when the
        // field was left must not be sent a second time by the shutdown.
        Assert.Equal(expected == null ? 0 : 1, names.asked.Count);
    }

    [Fact]
    public void ARenameShowsOnTheMainScreensBoardAtOnce()
    {
        using var h = new GameHarness();
        var page = new Ravelo.Platform.LeaderboardScoreData { valid = true };
        // Three players with the values 9, 8 and 7; the second is the player's own entry and
        // carries the name Ann.
        for (int i = 1; i <= 3; i++)
        {
            page.scores.Add(new Ravelo.Platform.LeaderboardScore { userId = "p" + i, rank = i, value = 10 - i });
            h.platform.gameServices.profiles.Add(new Ravelo.Platform.UserProfile { id = "p" + i, userName = i == 2 ? "Ann" : "Player " + i });
        }
        page.playerScore = page.scores[1];
        h.platform.gameServices.pages[Ravelo.Platform.LeaderboardTimeSpan.Weekly] = page;
        h.BootMain();
        h.state.levelUnlocked = 5;
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(1f);
        h.platform.platform.displayName = new Names();
        var board = h.world.FindFirst<LeaderboardPanel>();
        // Walks the board's cards at each call, so it also sees cards that were rebuilt after the
        // rename.
        string[] Shown() => board.layoutGroup.node.Children.Select(c => c.GetComponent<ScoreCard>().playerNameText.text).ToArray();
        Assert.Contains(Shown(), n => n.StartsWith("Ann"));

        OpenDialog(h, "SETTINGS_TAB_GENERAL").SetDisplayName("Annie");
        h.host.Step();
        // Still three rows: the new name has to replace the old one, not add a card.
        Assert.Equal(3, Shown().Length);
        Assert.Contains(Shown(), n => n.StartsWith("Annie"));
        Assert.Contains(Shown(), n => n.StartsWith("Player 1"));
    }

    [Fact]
    public void WithAGamepadInHandTheNameIsTypedOnTheGamesKeyboard()
    {
        using var h = Boot(45, true, 1024);
        var names = new Names();
        h.platform.platform.displayName = names;
        var dialog = OpenDialog(h, "SETTINGS_TAB_GENERAL");
        h.world.ui.focus.Focus(dialog.nameField);
        // The South button on the focused field opens the game's own keyboard, and the field does
        // not go into editing; the letters are collected by the keyboard until Done.
        h.host.Press(PadButton.South);
        var keyboard = h.world.FindFirst<OnScreenKeyboard>();
        Assert.NotNull(keyboard);
        Assert.False(dialog.nameField.editing);
        h.host.Step();
        Assert.Same(keyboard.keys[0].button, h.world.ui.focus.focused);

        // 'o' is on the second row, five keys in: down once, right four times.
        foreach (var move in new[] { PadButton.Down, PadButton.Right, PadButton.Right, PadButton.Right, PadButton.Right, PadButton.South })
            h.host.Press(move);
        // The keyboard starts from the current name, so the picked letter is appended to "Ann".
        Assert.Equal("Anno", keyboard.text);
        // Erase takes the o off again and the a makes "Anna". The service is asked once, on Done,
        // so "Anno" does not reach it.
        keyboard.Erase();
        keyboard.Press('a');
        keyboard.doneButton.Click();
        Assert.False(keyboard.node.activeInHierarchy);
        Assert.Equal(new[] { "Anna" }, names.asked);
        Assert.Equal("Anna", dialog.nameField.text);
    }
}
