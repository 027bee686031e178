/*
 * Boots the game in a headless harness and checks the player's settings: volumes, language,
 * display, comfort, key bindings and quitting. Most tests go through Boot, which lets a test
 * prepare the device and the stored settings, starts the main scene and waits out its fade;
 * OpenSettings then brings up one page of the dialog. Input goes in through the host as taps and
 * key presses, or straight to a manager's setter, and the result is read from the managers, the
 * stored settings, the mixer, the graphics and the labels. The managers are reached through static
 * references that a boot sets, so they are read after booting.
 */
using System.Numerics;
using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Tests.Game;

/// <summary>The desktop's settings beside the original switches: volumes, language, display, comfort, quitting.</summary>
public class PlayerChoicesTests
{
    /// <summary>
    /// The callback runs before BootMain because stored settings and the device's language are read
    /// during the boot; a value placed later would not take part in the first start. The daily
    /// reward is taken and a second stepped, so taps and keys afterwards meet the main screen
    /// itself.
    /// </summary>
    static GameHarness Boot(Action<GameHarness> before = null)
    {
        var h = new GameHarness();
        before?.Invoke(h);
        h.BootMain().DailyRewardTaken();
        h.host.StepSeconds(1f); // the scene's fade has cleared
        return h;
    }

    /// <summary>
    /// These are properties, not fields, so every use reads the static reference again. After a
    /// Restart the same name gives the manager of the new run, which lets a test write through it
    /// before and check through it after.
    /// </summary>
    static SettingsManager choices => SettingsManager.settingsManagerRef;
    static AudioManager audio => AudioManager.audioManagerRef;
    static LocManager loc => LocManager.locManagerRef;

    /// <summary>
    /// The page is given by its caption key, such as SETTINGS_TAB_SOUND, which PageOf turns into an
    /// index into the tabs. The step after the click lets the dialog come up before it is searched
    /// for, and the one after the tap lets the page show before a test taps something on it.
    /// </summary>
    static SettingsDialog OpenSettings(GameHarness h, string page)
    {
        UIManager.uiManagerRef.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click();
        h.host.Step();
        var dialog = h.world.FindFirst<SettingsDialog>();
        h.host.Tap(dialog.tabs[SettingsDialog.PageOf(page)].node.GetComponent<Widget>());
        h.host.Step();
        return dialog;
    }

    [Fact]
    public void EveryChoiceIsStoredAndReadBackAtTheNextStart()
    {
        // Held without using, because Restart ends this run and hands back the next harness, which
        // is the one disposed.
        var h = Boot();
        // The values chosen here differ from the fallbacks listed in BadValues, so a setting that
        // was lost and fell back to its default would fail the comparison after the restart.
        audio.SetVolume(AudioManager.MasterVolumeKey, 30);
        audio.SetVolume(AudioManager.MusicVolumeKey, 0);
        audio.SetVolume(AudioManager.FxVolumeKey, 65);
        loc.SetLanguage("de");
        choices.SetFrameCap(30);
        choices.SetVsync(false);
        choices.SetFrameCounter(true);
        choices.SetInterfaceScale(150);
        choices.SetScreenShake(false);
        choices.SetReducedMotion(true);
        choices.SetGlowIntensity(40);
        choices.SetColourBlindPalette(true);
        choices.SetInterstitialPromotions(false);

        using var next = h.Restart();
        next.BootMain();
        Assert.Equal((30, 0, 65), (audio.masterVolume, audio.musicLevel, audio.fxLevel));
        Assert.Equal("de", loc.language);
        Assert.Equal((30, false, true, 150, false, true, 40, true, false),
            (choices.frameCap, choices.vsync, choices.frameCounter, choices.interfaceScale, choices.screenShake, choices.reducedMotion,
                choices.glowIntensity, choices.colourBlindPalette, choices.interstitialPromotions));
        // And they are in force, not only remembered.
        var graphics = next.world.graphics;
        // Percentages become factors on the way to the engine: a glow of 40 is 0.4 and an
        // interface scale of 150 is 1.5.
        Assert.Equal((30, false, 0.4f, 1.5f), (graphics.frameRate, graphics.vsync, graphics.glowIntensity, next.world.ui.interfaceScale));
        // Zero percent must give a gain of exactly 0. A level of -80 dB taken as a plain ratio
        // would still be 0.0001, which this comparison refuses.
        Assert.Equal(0f, next.world.audio.mixer.Gain(AudioGroups.Music));
        // Master and group percentages multiply and the product is squared: 0.3 × 0.65 = 0.195,
        // and 0.195² is about 0.0380.
        Assert.Equal(MathF.Pow(0.3f * 0.65f, 2f), next.world.audio.mixer.Gain(AudioGroups.Effects), 4);
        Assert.True(next.world.FindFirst<FrameCounter>().label.node.activeInHierarchy);
        Assert.Equal("Einstellungen", UIManager.uiManagerRef.mainMenuPannel.Find("SettingsButton/Label").GetComponent<Label>().text);
    }

    /// <summary>
    /// Each row holds a key, an unusable stored value, a reader and the value expected instead. The
    /// reader is a function because the rows are built apart from the boot; it must look at the
    /// manager after the game has started. The rows cover numbers out of range (250), numbers
    /// between the permitted choices (a frame cap of 45), wrong types ("loud" for a volume, 4 for a
    /// pad button) and unknown names. A binding stored as the digit "3" is refused too, since
    /// bindings are stored by name.
    /// </summary>
    public static TheoryData<string, object, Func<object>, object> BadValues => new()
    {
        { AudioManager.MasterVolumeKey, 250, () => audio.masterVolume, AudioManager.DefaultVolume },
        { AudioManager.FxVolumeKey, "loud", () => audio.fxLevel, AudioManager.DefaultVolume },
        { LocManager.LanguageKey, "xx", () => loc.language, "fr" },
        { LocManager.LanguageKey, "../../etc", () => loc.language, "fr" },
        { LocManager.LanguageKey, 2, () => loc.language, "fr" },
        { SettingsManager.FrameCapKey, 45, () => choices.frameCap, 60 },
        { SettingsManager.VsyncKey, 2, () => choices.vsync, true },
        { SettingsManager.FrameCounterKey, -1, () => choices.frameCounter, false },
        { SettingsManager.InterfaceScaleKey, 85, () => choices.interfaceScale, 100 },
        { SettingsManager.InterfaceScaleKey, 300, () => choices.interfaceScale, 100 },
        { SettingsManager.ScreenShakeKey, "off", () => choices.screenShake, true },
        { SettingsManager.ReducedMotionKey, 9, () => choices.reducedMotion, false },
        { SettingsManager.GlowKey, 101, () => choices.glowIntensity, 100 },
        { SettingsManager.PaletteKey, 5, () => choices.colourBlindPalette, false },
        { InputBindings.KeySetting(GameAction.Pause), "Nope", () => choices.bindings.KeyOf(GameAction.Pause), Key.P },
        { InputBindings.KeySetting(GameAction.SteerLeft), "3", () => choices.bindings.KeyOf(GameAction.SteerLeft), Key.Left },
        { InputBindings.PadSetting(GameAction.Confirm), 4, () => choices.bindings.PadOf(GameAction.Confirm), PadButton.South },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AStoredValueTheGameCannotUseFallsBackWithOneLogLine(string key, object stored, Func<object> read, object expected)
    {
        using var h = Boot(g =>
        {
            // An unusable language falls back to the device's, so the device is set to French here
            // and the language rows expect "fr".
            g.platform.device.languageCode = "fr";
            // Written straight into the dictionary, since the typed setters could not put a string
            // under a key that is read as a number, or the reverse.
            g.platform.storedSettings.values[key] = stored;
        });
        Assert.Equal(expected, read());
        // Exactly one line per bad value: none would hide the problem, and a second would mean the
        // value is reported at more than one place.
        Assert.Single(h.host.logLines, l => l.StartsWith($"Stored setting \"{key}\""));
        Assert.Equal(stored, h.platform.storedSettings.values[key]); // left as it was
    }

    /// <summary>
    /// The level is 40 · log10(percent / 100), the decibels of a squared ratio: 50 % gives 40 ×
    /// -0.30103 = -12.041, and 10 % gives -40. At 1 % the curve reaches -80, and 0 %, whose
    /// logarithm has no finite value, is held at that same floor.
    /// </summary>
    [Theory]
    [InlineData(100, 0f)]
    [InlineData(50, -12.041f)]
    [InlineData(10, -40f)]
    [InlineData(1, -80f)]
    [InlineData(0, -80f)]
    public void VolumesLieOnAPerceptualCurve(int percent, float db) => Assert.Equal(db, AudioManager.VolumeDb(percent), 2);

    [Fact]
    public void AVolumeSliderSetsTheMixerAsItMovesAndTheSwitchStillMutes()
    {
        using var h = Boot();
        var dialog = OpenSettings(h, "SETTINGS_TAB_SOUND");
        var mixer = h.world.audio.mixer;
        // A tap lands at the centre of the widget, so the slider jumps to 50 without a drag.
        h.host.Tap(dialog.musicSlider.node.GetComponent<Widget>()); // the middle of the bar
        Assert.Equal(50, audio.musicLevel);
        Assert.Equal(50, h.platform.storedSettings.GetInt(AudioManager.MusicVolumeKey));
        // Music at 50 % gives 0.5² = 0.25 and the untouched master at 80 % gives 0.8² = 0.64, so
        // the expected gain is 0.16.
        Assert.Equal(0.25f * 0.64f, mixer.Gain(AudioGroups.Music), 0.001f);
        Assert.Equal("50%", dialog.musicValue.textField.text);

        h.world.ui.focus.Focus(dialog.masterSlider);
        // The first arrow press only makes the focus ring visible and leaves the value alone; the
        // second moves the master from 80 to 90, and its factor becomes 0.9² = 0.81. With a single
        // press the assertion below would still find 80.
        h.host.Press(Key.Right); // shows the ring
        h.host.Press(Key.Right); // a tenth up
        Assert.Equal(90, audio.masterVolume);
        Assert.Equal(0.25f * 0.81f, mixer.Gain(AudioGroups.Music), 0.001f);

        // The switch silences the group without touching the stored level, so the slider's 50 is
        // still there when the music is switched on again.
        h.host.Tap(dialog.musicToggle.node.GetComponent<Widget>());
        Assert.Equal(0f, mixer.Gain(AudioGroups.Music));
        Assert.Equal(50, audio.musicLevel);
    }

    [Fact]
    public void TheFirstStartFollowsTheSystemAndAChoiceInSettingsTranslatesEverythingAtOnce()
    {
        using var h = Boot(g => g.platform.device.languageCode = "es");
        Assert.Equal("es", loc.language);
        var levelLabel = UIManager.uiManagerRef.levelLabel;
        // Puts a run-time value into the translated text. The label has to keep the 7 itself,
        // because a change of language builds the sentence anew from another template.
        levelLabel.ApplyDynText("7");
        var boardTitle = h.world.FindFirst<LeaderboardPanel>().title;
        // The Spanish text is kept as a string before the language changes; reading the label
        // later would give the German one and leave nothing to compare with.
        string spanishTitle = boardTitle.textField.text;
        var dialog = OpenSettings(h, "SETTINGS_TAB_GENERAL");
        // The toggles stand in the order of LocManager.Languages, so an index into that array
        // finds the matching toggle.
        Assert.True(dialog.languageToggles[Array.IndexOf(LocManager.Languages, "es")].isOn);

        h.host.Tap(dialog.languageToggles[Array.IndexOf(LocManager.Languages, "de")].node.GetComponent<Widget>());
        Assert.Equal("de", h.platform.storedSettings.GetString(LocManager.LanguageKey));
        Assert.Equal("Einstellungen", dialog.node.Find("Panel/Title").GetComponent<Label>().text);
        Assert.Equal("Allgemein", dialog.tabs[SettingsDialog.PageOf("SETTINGS_TAB_GENERAL")].node.Find("Caption").GetComponent<Label>().text);
        Assert.Equal("Beenden", UIManager.uiManagerRef.mainMenuPannel.Find("QuitButton/Label").GetComponent<Label>().text);
        Assert.Contains("7", levelLabel.textField.text); // a dynamic text keeps its value
        Assert.NotEqual(spanishTitle, boardTitle.textField.text); // and the board's title, written from code, follows
        Assert.Equal(LocManager.Text(boardTitle.key), boardTitle.textField.text);
        // German is the last of the four languages, so its toggle alone is lit and Spanish has
        // gone out.
        Assert.Equal(new[] { false, false, false, true }, dialog.languageToggles.Select(t => t.isOn));
        // Choosing the language in use again leaves it lit and changes nothing.
        h.host.Tap(dialog.languageToggles[3].node.GetComponent<Widget>());
        Assert.True(dialog.languageToggles[3].isOn);
        // The language was tapped twice but logged once, which shows that the second tap did not
        // run the change again.
        Assert.Single(h.host.logLines, l => l == "Language de");
    }

    [Fact]
    public void EscapeOnTheMainScreenAsksAndQuitSavesWhatThePlayerHad()
    {
        var h = Boot();
        var quit = UIManager.uiManagerRef.quitDialog;
        h.host.Press(Key.Escape);
        Assert.True(quit.node.activeInHierarchy);
        h.host.Press(Key.Escape); // back is Cancel
        Assert.False(quit.node.activeInHierarchy);
        Assert.False(h.world.quitRequested);

        // The gems are added in memory and no save is called here, so finding them after the
        // restart proves that quitting stored them.
        h.state.diamonds += 17;
        int gems = h.state.diamonds;
        h.host.Press(Key.Escape);
        Assert.Same(quit.cancelButton, h.world.ui.focus.focused); // a reflexive Enter stays in the game
        // Focus starts on Cancel. The first Left only shows the ring, the second moves to the
        // button beside it, and Enter then confirms the quit; with one Left the Enter would press
        // Cancel.
        h.host.Press(Key.Left); // shows the ring
        h.host.Press(Key.Left);
        h.host.Press(Key.Enter);
        Assert.True(h.world.quitRequested);
        using var next = h.Restart(); // the host ends the run: the quit calls save
        next.BootMain();
        Assert.Equal(gems, StateManager.stateManagerRef.diamonds);
    }

    [Fact]
    public void QuitInThePausePanelKeepsTheGemsOfTheAttempt()
    {
        var h = Boot();
        h.game.StartLevel();
        h.host.StepSeconds(1f);
        UIManager.uiManagerRef.pauseMenu.Open();
        h.host.Step();
        // Changed in the middle of an attempt that is neither won nor lost, so no end of level can
        // have saved these gems; the quit from the pause panel has to.
        h.state.diamonds += 5;
        int gems = h.state.diamonds;
        UIManager.uiManagerRef.pauseMenu.node.Find("Panel/Quit").GetComponent<Button>().Click();
        Assert.True(h.world.quitRequested);
        using var next = h.Restart();
        next.BootMain();
        Assert.Equal(gems, StateManager.stateManagerRef.diamonds);
    }

    [Fact]
    public void TheCalmerCameraHoldsTheViewAndLagsLessAndShakingCanBeTurnedOff()
    {
        using var h = Boot();
        var effects = ScreenEffects.screenEffectsRef;
        choices.SetReducedMotion(true);
        // With reduced motion on, a request to widen the view must leave the camera at its minimum
        // field of view.
        effects.SetFOV(1f);
        Assert.Equal(effects.minFOV, effects.theCamera.fieldOfView);

        choices.SetScreenShake(false);
        var camera = effects.cameraTransform;
        // Taken before any shake, as the position both halves compare with.
        var rest = camera.localPosition;
        effects.DoScreenShake(1f, 0.5f);
        h.host.StepSeconds(0.3f);
        Assert.Equal(rest, camera.localPosition);
        // The same shake with the switch on has to move the camera. Without this half, the
        // stillness checked above could also come from a shake that does nothing at all.
        choices.SetScreenShake(true);
        effects.DoScreenShake(1f, 0.5f);
        h.host.StepSeconds(0.3f);
        Assert.NotEqual(rest, camera.localPosition);
    }

    /// <summary>
    /// The steps build on one another: every swap starts from the bindings the previous step left,
    /// so moving or removing one changes the keys expected further down. All of it goes through the
    /// buttons of the controls page, save one direct call to BindKey.
    /// </summary>
    [Fact]
    public void ABindingIsMadeByPressingTheKeyAndTheActionThatHadItSwaps()
    {
        using var h = Boot();
        var dialog = OpenSettings(h, "SETTINGS_TAB_CONTROLS");
        // An action has one button for the keyboard and another for the gamepad, so both the
        // action and the device are needed to find the right one.
        BindingButton Button(GameAction action, bool pad) => dialog.bindingButtons.First(b => b.action == action && b.pad == pad);
        var left = Button(GameAction.SteerLeft, pad: false);
        Assert.Equal("←", left.caption.textField.text);

        h.world.ui.focus.Focus(left);
        h.host.Press(Key.Enter);
        Assert.True(left.capturing);
        Assert.Equal("Press a key", left.caption.textField.text);
        // Down would normally move the focus. While the button is capturing, the press is consumed
        // by the binding, which is why the same button is still focused afterwards.
        h.host.Press(Key.Down); // taken whole: it binds, the focus stays
        Assert.False(left.capturing);
        Assert.Same(left, h.world.ui.focus.focused);
        Assert.Equal((Key.Down, "Down"), (choices.bindings.KeyOf(GameAction.SteerLeft), h.platform.storedSettings.GetString(InputBindings.KeySetting(GameAction.SteerLeft))));

        // A key another action has: the two swap, and the screen says so.
        h.host.Press(Key.Enter);
        h.host.Press(Key.Right);
        // Steer left held Down and asked for Right, which steer right had. Left gets Right and
        // steer right receives the Down given up, so neither action is left without a key.
        Assert.Equal((Key.Right, Key.Down), (choices.bindings.KeyOf(GameAction.SteerLeft), choices.bindings.KeyOf(GameAction.SteerRight)));
        Assert.Equal("↓", Button(GameAction.SteerRight, pad: false).caption.textField.text);
        Assert.Equal("Swapped with: Steer right", dialog.bindingNote.textField.text);

        // The gamepad's binding takes a button, drawn; a key while waiting gives the wait up.
        var pause = Button(GameAction.Pause, pad: true);
        h.world.ui.focus.Focus(pause);
        h.host.Press(Key.Enter);
        // A keyboard key cannot serve as a pad button, so Q ends the wait and Start stays bound.
        // The wait has to be opened again with Enter before North is taken.
        h.host.Press(Key.Q);
        Assert.False(pause.capturing);
        Assert.Equal(PadButton.Start, choices.bindings.PadOf(GameAction.Pause));
        h.host.Press(Key.Enter);
        h.host.Press(PadButton.North);
        Assert.Equal(PadButton.North, choices.bindings.PadOf(GameAction.Pause));
        Assert.True(pause.glyph.node.activeInHierarchy);

        // Confirm cannot take a key that moves the focus, nor be handed one by a swap: the wait goes on.
        var confirm = Button(GameAction.Confirm, pad: false);
        h.world.ui.focus.Focus(confirm);
        h.host.Press(Key.Enter);
        // Up moves the focus and is refused for Confirm, but the capture stays open, so the M that
        // follows is bound without another Enter.
        h.host.Press(Key.Up);
        Assert.True(confirm.capturing);
        h.host.Press(Key.M);
        Assert.Equal(Key.M, choices.bindings.KeyOf(GameAction.Confirm));
        // BindKey returns null when it refuses. M belongs to Confirm, and a swap would hand
        // Confirm the Down that steer right holds, a key that moves the focus; so nothing changes.
        Assert.Null(choices.bindings.BindKey(GameAction.SteerRight, Key.M)); // steer right's Down would be confirm's
        Assert.Equal(Key.M, choices.bindings.KeyOf(GameAction.Confirm));

        // Escape where it cannot be bound (back would be handed steer left's Right) gives the wait up.
        h.world.ui.focus.Focus(left);
        h.host.Press(Key.Enter);
        h.host.Press(Key.Escape);
        Assert.False(left.capturing);
        Assert.Equal((Key.Right, Key.Escape), (choices.bindings.KeyOf(GameAction.SteerLeft), choices.bindings.KeyOf(GameAction.Back)));
        Assert.True(dialog.node.activeInHierarchy); // and closes nothing

        // The reset must undo the swaps made above, on keyboard and gamepad alike, and write the
        // defaults to the stored settings as well as to the live bindings.
        dialog.resetBindings.Click();
        Assert.Equal((Key.Left, Key.Right, PadButton.Start), (choices.bindings.KeyOf(GameAction.SteerLeft), choices.bindings.KeyOf(GameAction.SteerRight), choices.bindings.PadOf(GameAction.Pause)));
        Assert.Equal("Left", h.platform.storedSettings.GetString(InputBindings.KeySetting(GameAction.SteerLeft)));
    }

    [Fact]
    public void ReboundKeysSteerPauseAndConfirmAndThePromptsNameThem()
    {
        using var h = Boot();
        var bindings = choices.bindings;
        bindings.BindKey(GameAction.SteerLeft, Key.Q);
        bindings.BindKey(GameAction.Confirm, Key.K);
        bindings.BindKey(GameAction.Pause, Key.Tab);
        // The bindings are changed directly here, not through the dialog, so they must be handed
        // to the world's input before the new keys are pressed.
        bindings.Apply(h.world.input);

        // A prompt names keys once the keyboard was the last device used, so a key is pressed
        // before the caption is read.
        h.host.Press(Key.Up); // the keyboard in hand
        var prompt = UIManager.uiManagerRef.tapToStart.node.Find("Caption").GetComponent<Label>();
        Assert.Equal("Press K to start", prompt.text);
        h.host.Press(Key.K);
        Assert.True(h.game.levelRunning || h.platform.analytics.Named("level_start").Any());
        h.host.StepSeconds(1.5f);

        var input = h.world.input;
        var steering = InputManager.inputManagerRef;
        // SetKey holds the key down until it is released, where Press lets it go again; the axis
        // has to be read while the key is down. Each key is released before the next is tried, so
        // that one cannot answer for the other.
        input.SetKey(Key.Q, true);
        h.host.Step();
        Assert.Equal(-1f, steering.GetHorizontalAxis());
        input.SetKey(Key.Q, false);
        input.SetKey(Key.Left, true); // no longer a steering key
        h.host.Step();
        Assert.Equal(0f, steering.GetHorizontalAxis());
        input.SetKey(Key.Left, false);
        input.SetKey(Key.A, true); // the second key still steers, nothing else having it
        h.host.Step();
        Assert.Equal(-1f, steering.GetHorizontalAxis());
        input.SetKey(Key.A, false);

        h.host.Press(Key.Tab);
        Assert.True(UIManager.uiManagerRef.pauseMenu.isOpen);
    }

    /// <summary>
    /// Each stored name is valid by itself; the clash shows only when the bindings are looked at
    /// together. Both actions then return to their defaults, since keeping Q for one of them would
    /// be an arbitrary pick.
    /// </summary>
    [Fact]
    public void StoredBindingsThatGiveOneKeyToTwoActionsFallBackToTheDefaults()
    {
        using var h = Boot(g =>
        {
            g.platform.storedSettings.SetString(InputBindings.KeySetting(GameAction.SteerLeft), "Q");
            g.platform.storedSettings.SetString(InputBindings.KeySetting(GameAction.SteerRight), "Q");
        });
        Assert.Equal((Key.Left, Key.Right), (choices.bindings.KeyOf(GameAction.SteerLeft), choices.bindings.KeyOf(GameAction.SteerRight)));
        Assert.Single(h.host.logLines, l => l.StartsWith("Stored bindings bind one key"));
    }

    [Fact]
    public void NothingTheInterfaceLaysOverTheWholeWindowIsBright()
    {
        // A death and its reload, then a level won: every fade and veil of the way, frame by frame.
        using var h = Boot();
        var window = new PixelRect(0, 0, h.world.screen.width, h.world.screen.height);
        var brightest = 0f;
        int covered = 0;
        // Steps the game a frame at a time for the given seconds and inspects the interface after
        // every step, so a flash lasting a single frame is still seen.
        void Watch(float seconds)
        {
            for (float t = 0; t < seconds; t += h.host.frameDuration)
            {
                h.host.Step();
                foreach (var e in UiDump.Capture(h.world))
                {
                    var c = Color.FromHex(e.color ?? "#00000000");
                    // Keeps images that cover the whole window to within a tolerance of 2 and are
                    // more than 5 % opaque; text, smaller panels and nearly clear layers are
                    // passed over.
                    if (e.kind != "image" || !window.Inside(e.rect, 2f) || c.a <= 0.05f) continue;
                    // Opacity weighs the luminance: a black veil counts 0 however opaque it is,
                    // while a white one would reach the limit at an alpha of 0.1.
                    brightest = MathF.Max(brightest, c.luminance * c.a);
                    // Counts the layers more than half opaque. Without this count the test would
                    // also pass if the capture had found no veil at all.
                    if (c.a > 0.5f) covered++;
                }
            }
        }
        h.game.StartLevel();
        Watch(1f);
        // The death is staged by hand: the player is marked dead first and the game is then told,
        // with no collision needed.
        Ravelo.Ball.Player.playerRef.isAlive = false;
        h.game.PlayerKilled();
        Watch(3f);
        h.game.StartLevel();
        Watch(1f);
        h.game.FinishedLevel();
        Watch(3f);
        // The photosensitivity guidelines count a flash from a change of 10 % in relative luminance: the
        // interface's whole-window layers never reach that.
        Assert.InRange(brightest, 0f, 0.1f);
        Assert.True(covered > 0, "no fade or veil was seen");
    }

    [Fact]
    public void TheFrameCounterCountsTheFramesDrawnNotTheTicks()
    {
        // Thirty frames a second: each runs two ticks of the sixty-a-second simulation.
        using var h = new GameHarness(frameDuration: 1f / 30f).BootMain();
        choices.SetFrameCounter(true);
        // In 1.2 seconds the host draws 36 frames and runs 72 ticks, so a counter fed by ticks
        // would show 60 instead of 30.
        h.host.StepSeconds(1.2f);
        var counter = h.world.FindFirst<FrameCounter>();
        Assert.Equal("30 fps", counter.label.textField.text);
        choices.SetFrameCounter(false);
        Assert.False(counter.label.node.activeInHierarchy);
    }

    [Fact]
    public void APagesCaptionsAreDrawnAtOneSizeWhenTheTextIsLarger()
    {
        using var h = Boot(g => g.platform.device.languageCode = "de");
        h.world.screen.width = 1280;
        h.world.screen.height = 800;
        choices.SetInterfaceScale(150);
        OpenSettings(h, "SETTINGS_TAB_COMFORT");
        // The first capture is thrown away; it is made so that the texts are laid out, and the
        // group's common size is read from the second capture, a step later.
        float[] Sizes()
        {
            UiDump.Capture(h.world);
            h.host.Step(); // the group's size shows a frame after its members were laid out
            return UiDump.Capture(h.world).Where(e => e.kind == "text" && e.path.Contains("Page_COMFORT/") && e.path.EndsWith("Caption"))
                .Select(e => e.fontPx ?? 0f).ToArray();
        }
        var sizes = Sizes();
        // With few or no captions found, the comparison of largest and smallest would say nothing,
        // so their number is checked first.
        Assert.True(sizes.Length >= 4, string.Join(", ", sizes));
        // "Bildschirmwackeln" is one long word: it sets the size of the whole column, and the column is still larger than at 100 %.
        Assert.True(sizes.Max() - sizes.Min() < 0.5f, string.Join(", ", sizes));
        choices.SetInterfaceScale(100);
        // The sizes taken at 150 % are already copied into an array, so they keep their values
        // while the second call measures the page at 100 %.
        Assert.True(sizes.Min() > Sizes().Min(), "the larger text is no larger");
    }
}
