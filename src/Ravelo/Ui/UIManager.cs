using System.Globalization;
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Ui;

/// <summary>
/// The screen of the game scene: the main screen before a level starts (menu, tap to start, the
/// level's title), the gameplay overlay while the ball runs (speed, distance, progress bar, the two
/// steering areas and the steering tutorial), the fades between scene loads, and the dialogs other
/// screens open. At the main screen it also decides whether an offer opens by itself.
/// Built by <see cref="HudBuilder"/>; a fresh one comes with every load of the game scene.
/// </summary>
public sealed class UIManager : FocusScope
{
    public static UIManager uiManagerRef;

    public Canvas canvas;
    public Node gameplayPannel;
    public Node mainMenuPannel;
    public Button LevelsButton;
    public Button giftGemsButton;
    public Button skinButton;
    public Player player;
    /// <summary>The two steering touch areas, each half of the window wide; placed under <see cref="steeringAreas"/>.</summary>
    public Widget leftButton, rightButton;
    /// <summary>The overlay's bottom layer that holds the steering areas, below every read-out.</summary>
    public Node steeringAreas;
    public Node panelSpeed;
    public Label textSpeed;
    public Node panelDistance;
    public Label textDistance;
    public LocLabel levelLabel;
    public Node presentInditactor;
    /// <summary>On the main screen while saves are refused (the data folder cannot be written).</summary>
    public Node progressNotKeptNotice;
    /// <summary>Says that the previous run stopped on an error and where its report is; on the session's first main screen.</summary>
    public LocLabel lastCrashNotice;
    public Animator textCurrentLevelController;
    public CurrencyHUD diamondsHUD;
    public CurrencyHUD emmeraldsHUD;
    public Node progressAnchor;
    public Slider progressSlider;
    public Label textProgressCurrentLevel, textProgressNextLevel;
    public List<Image> buttonsRotation = new();
    public List<Widget> hintsRotation = new();
    public Button tapToStart;
    bool initialState = true;
    public ReviveDialog reviveDialog;
    public PauseMenu pauseMenu;
    /// <summary>Asks before quitting; the back key opens it on the main screen.</summary>
    public QuitDialog quitDialog;
    public LevelCompleteDialog levelCompletedDialog;
    public Dialog ratingPromptDialog;
    public DailyRewardsDialog dailyRewardsDialog;
    /// <summary>The gift offer the gift button opens.</summary>
    public GiftGemsDialog giftGemsDialog;
    /// <summary>What the levels button opens; the button stays hidden while there is none.</summary>
    public Dialog levelSelectorDialog;
    /// <summary>What the skins button opens; the button stays hidden while there is none.</summary>
    public Dialog skinSelectorDialog;
    public Animator fadeController;
    /// <summary>The daily challenge's board and results, opened by the main screen's challenge button and after each challenge run.</summary>
    public ChallengeDialog challengeDialog;
    /// <summary>The names over the ghosts of a challenge, one for each ghost ball that can race.</summary>
    public GhostTag[] ghostTags = [];

    int shownKmh = int.MinValue, shownMetres = int.MinValue;
    int layoutWidth, layoutHeight;

    static StateManager state => StateManager.stateManagerRef;
    static PersistentInSession session => PersistentInSession.persistentInSessionRef;

    public override void Awake() => uiManagerRef = this;

    public override void Start()
    {
        if (!RunReplayer.replaying) MainScreenHUD();
        RecalculateTouchArea();
    }

    /// <summary>
    /// A replay shows the run under its controls, no menu, level title or counters; set as the scene
    /// loads (by the replayer), so even its first frame, drawn before anything starts, shows no main screen.
    /// </summary>
    public void ReplayHUD()
    {
        GamePlayHUD();
        if (textCurrentLevelController.Exists()) textCurrentLevelController.node.SetActive(false);
        if (diamondsHUD.Exists()) diamondsHUD.node.SetActive(false);
        if (emmeraldsHUD.Exists()) emmeraldsHUD.node.SetActive(false);
    }

    void MainScreenHUD()
    {
        if (gameplayPannel.Exists()) gameplayPannel.SetActive(false);
        if (tapToStart.Exists()) tapToStart.node.SetActive(true);
        if (mainMenuPannel.Exists()) mainMenuPannel.SetActive(true);

        int unlocked = state.Exists() ? state.levelUnlocked : 0;
        if (LevelsButton.Exists()) LevelsButton.node.SetActive(unlocked >= 4 && levelSelectorDialog.Exists());
        if (skinButton.Exists()) skinButton.node.SetActive(unlocked >= 1 && skinSelectorDialog.Exists());
        TellOfTheLastCrash();
        ShowWhetherProgressIsKept();

        // At most one prompt opens by itself: the rating prompt, then the daily rewards, then the gift
        // offer; coming back from a loot box opened from the skins, the skins come back instead, and
        // coming back from a run of the daily challenge, its result.
        bool promptOpened;
        var rating = RatingManager.ratingManagerRef;
        var skins = SkinManager.skinManagerRef;
        var s = session;
        if (s.Exists() && s.challengeResult != null && challengeDialog.Exists())
        {
            challengeDialog.OpenResult(s.challengeResult);
            s.challengeResult = null;
            promptOpened = true;
        }
        else if (skins.Exists() && skins.reopenSkins)
        {
            skins.reopenSkins = skins.lootBoxFromSkins = false;
            if (skinSelectorDialog.Exists()) skinSelectorDialog.Open();
            promptOpened = skinSelectorDialog.Exists();
        }
        else if (rating.Exists() && rating.MustShowRating())
        {
            rating.LaunchReview();
            promptOpened = true;
        }
        else promptOpened = OpenDailyRewardsIfDue();
        CheckGiftGemmsButton(!promptOpened);
    }

    void TellOfTheLastCrash()
    {
        string report = Ravelo.Platform.GamePlatform.platformRef?.device?.GetLastCrashReport();
        var session = PersistentInSession.persistentInSessionRef;
        if (report == null || !lastCrashNotice.Exists() || !session.Exists() || session.crashTold) return;
        session.crashTold = true;
        lastCrashNotice.node.SetActive(true);
        // The folder and the file on lines of their own: a path has no space to wrap at.
        lastCrashNotice.ApplyDynText(System.IO.Path.GetDirectoryName(report) + System.IO.Path.DirectorySeparatorChar + ";" + System.IO.Path.GetFileName(report));
    }

    /// <summary>Opens the daily rewards once the player is past the first levels and today's reward is due.</summary>
    bool OpenDailyRewardsIfDue()
    {
        var daily = DailyRewardsManager.dailyRewardsManagerRef;
        if (!state.Exists() || state.levelUnlocked < 4 || !daily.Exists() || !daily.mustShowDialog) return false;
        if (!dailyRewardsDialog.Exists() || dailyRewardsDialog.isOpen) return false;
        dailyRewardsDialog.Open();
        return true;
    }

    /// <summary>
    /// A resume may bring a new day, and with it today's reward; it opens only over the main screen,
    /// never over a level being played. A level being played when the window loses focus gets the pause panel.
    /// </summary>
    public override void OnApplicationPause(bool paused)
    {
        if (paused && pauseMenu.Exists()) pauseMenu.FocusLost();
        if (!paused && initialState && mainMenuPannel.Exists() && mainMenuPannel.activeInHierarchy) OpenDailyRewardsIfDue();
    }

    /// <summary>
    /// Shows the gift button when the advertising policy offers the gift and the main screen is up,
    /// and now and then (once a session, after seven plays, one time in ten) presses it by itself.
    /// </summary>
    public void CheckGiftGemmsButton(bool allowedToAutoShow)
    {
        if (!giftGemsButton.Exists()) return;
        var ads = AdManager.adManagerRef;
        bool offered = ads.Exists() && ads.CanShowAd(AdManager.GiftGems);
        if (!offered || !mainMenuPannel.Exists() || !mainMenuPannel.activeInHierarchy)
        {
            giftGemsButton.node.SetActive(false);
            return;
        }
        giftGemsButton.node.SetActive(true);
        var s = session;
        if (allowedToAutoShow && s.Exists() && !s.sessionGiftAdShown && s.playedInSession >= 7
            && world.metaRandom.Range(0f, 1f) <= 0.1f)
            giftGemsButton.Click();
    }

    /// <summary>Sizes each steering area to half the canvas width, whatever its anchors.</summary>
    public void RecalculateTouchArea()
    {
        layoutWidth = world.screen.width;
        layoutHeight = world.screen.height;
        if (!canvas.Exists()) return;
        float half = canvas.rect.width * 0.5f;
        SetWidth(leftButton, half);
        SetWidth(rightButton, half);
    }

    static void SetWidth(Widget area, float width)
    {
        if (!area.Exists()) return;
        var parent = area.parentWidget;
        float parentWidth = parent.Exists() ? parent.rect.width : (area.canvas.Exists() ? area.canvas.rect.width : 0f);
        float anchorSpan = (area.anchorMax.X - area.anchorMin.X) * parentWidth;
        area.size = new Vector2(width - anchorSpan, area.size.Y);
    }

    public void StartPlaying()
    {
        GamePlayHUD();
        if (textCurrentLevelController.Exists()) textCurrentLevelController.SetTrigger("Hide");
        initialState = false;
        if (tapToStart.Exists()) tapToStart.node.SetActive(false);
    }

    public void GamePlayHUD()
    {
        if (gameplayPannel.Exists()) gameplayPannel.SetActive(true);
        if (tapToStart.Exists()) tapToStart.node.SetActive(false);
        if (mainMenuPannel.Exists()) mainMenuPannel.SetActive(false);
        var game = GameManager.gameManagerRef;
        bool firstLevel = game.Exists() && game.currentLevel == 0;
        EnableRotationTutorial(firstLevel && !RunReplayer.replaying); // a replay steers itself
        if (progressAnchor.Exists()) progressAnchor.SetActive(!firstLevel);
        if (panelDistance.Exists()) panelDistance.SetActive(!firstLevel);
        if (panelSpeed.Exists()) panelSpeed.SetActive(!firstLevel);
    }

    public void HideGameplayHUD()
    {
        if (panelDistance.Exists()) panelDistance.SetActive(false);
        if (panelSpeed.Exists()) panelSpeed.SetActive(false);
        EnableRotationTutorial(false);
        if (progressAnchor.Exists()) progressAnchor.SetActive(false);
    }

    /// <summary>
    /// Switches the steering tutorial: its hints show or hide, and the steering areas' graphics are lit
    /// or made fully transparent (they stay enabled).
    /// </summary>
    public void EnableRotationTutorial(bool state)
    {
        foreach (var hint in hintsRotation) hint.enabled = state;
        foreach (var graphic in buttonsRotation)
        {
            if (state) graphic.enabled = true;
            else graphic.color = Color.clear;
        }
        if (player.Exists()) player.rotationTutorialEnabled = state;
    }

    public void OpenSkinSelectorHUD()
    {
        if (textCurrentLevelController.Exists()) textCurrentLevelController.SetTrigger("Hide");
        if (gameplayPannel.Exists()) gameplayPannel.SetActive(false);
        if (mainMenuPannel.Exists()) mainMenuPannel.SetActive(false);
        // The prompt to start lies over the whole window; it comes back with the main screen.
        if (tapToStart.Exists()) tapToStart.node.SetActive(false);
    }

    public void CloseSkinSelectorHUD()
    {
        if (textCurrentLevelController.Exists()) textCurrentLevelController.SetTrigger("Show");
        if (mainMenuPannel.Exists()) mainMenuPannel.SetActive(true);
        if (tapToStart.Exists()) tapToStart.node.SetActive(true);
    }

    /// <summary>
    /// Shows the level index about to be played (as its number) and whether finishing it brings a gift;
    /// the title names the daily challenge instead while one is played.
    /// </summary>
    public void SetLevel(int level, bool dailyChallenge)
    {
        if (levelLabel.Exists())
        {
            levelLabel.ChangeKey(dailyChallenge ? "HUD_DAILY_CHALLENGE" : "HUD_LEVEL");
            if (!dailyChallenge) levelLabel.ApplyDynText((level + 1).ToString(CultureInfo.InvariantCulture));
        }
        if (textProgressCurrentLevel.Exists()) textProgressCurrentLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (textProgressNextLevel.Exists()) textProgressNextLevel.text = (level + 2).ToString(CultureInfo.InvariantCulture);
        if (presentInditactor.Exists()) presentInditactor.SetActive(BringsGift(level));
        if (!initialState && textCurrentLevelController.Exists()) textCurrentLevelController.SetTrigger("ShowHide");
    }

    /// <summary>Whether finishing <paramref name="level"/> hands out a gift, as the main screen's marker tells.</summary>
    static bool BringsGift(int level)
    {
        var s = state;
        if (!s.Exists() || s.unlockAllSkins) return false;
        int unlocked = s.levelUnlocked;
        return unlocked == 2 || (unlocked == level && level >= 1 && (unlocked + 1) % 5 == 0);
    }

    public void FadeIn() {
        if (fadeController.Exists()) fadeController.SetTrigger("fade_in");
    }

    public void FadeOut() {
        if (fadeController.Exists()) fadeController.SetTrigger("fade_out");
    }

    /// <summary>The back key on the game's screen pauses a level being played; on the main screen it asks whether to quit.</summary>
    public override bool Back()
    {
        if (pauseMenu.Exists() && pauseMenu.CanOpen())
        {
            pauseMenu.Open();
            return true;
        }
        bool mainScreen = mainMenuPannel.Exists() && mainMenuPannel.activeInHierarchy && !(GameManager.gameManagerRef.Exists() && GameManager.gameManagerRef.levelRunning);
        if (!quitDialog.Exists() || !mainScreen) return false;
        quitDialog.Open();
        return true;
    }

    public override void Update()
    {
        // The pause binding (P and the gamepad's start button unless rebound) pauses a level as the back key does.
        var bindings = SettingsManager.currentBindings;
        if (bindings.Down(world.input, GameAction.Pause) && pauseMenu.Exists() && pauseMenu.CanOpen())
        {
            bindings.Use(world.input, GameAction.Pause);
            pauseMenu.Open();
        }
        var focus = world.ui.focus;
        var top = focus.topScope;
        // "Press Space to start" speaks for the start alone: with the ring on another control, Space
        // presses that control, so the prompt steps aside until the ring comes back to the start.
        bool ringElsewhere = focus.visible && focus.focused.Exists() && focus.focused != (IFocusable)tapToStart;
        ShowMainScreen(!top.Exists() || top == this, !ringElsewhere);
        world.graphics.sceneBackdrop = mainMenuPannel.Exists() && mainMenuPannel.activeInHierarchy;
        ShowWhetherProgressIsKept();
    }

    /// <summary>The notice that progress is not being kept, while saves are refused or failing (a full disk comes and goes).</summary>
    void ShowWhetherProgressIsKept()
    {
        bool shown = state.Exists() && state.progressNotKept;
        if (progressNotKeptNotice.Exists() && progressNotKeptNotice.activeSelfFlag != shown) progressNotKeptNotice.SetActive(shown);
    }

    public override void OnDisable() => world.graphics.sceneBackdrop = false;

    /// <summary>Back on top, the main screen shows at once, so the control it had can take the focus again.</summary>
    public override void CameOnTop() => ShowMainScreen(true);

    /// <summary>
    /// "Click to start" and the main screen's panel show only while the main screen itself is on top:
    /// under a dialog or a screen they would glow through the veil, a button there reading as one of
    /// the dialog's, and they could not be pressed anyway. The panel fades rather than switching off,
    /// so whatever shows or hides it meanwhile is kept.
    /// </summary>
    void ShowMainScreen(bool shown, bool prompt = true)
    {
        var caption = tapToStart.Exists() && tapToStart.focusTarget.Exists() ? tapToStart.focusTarget.node : null;
        if (caption.Exists() && caption.activeSelfFlag != (shown && prompt)) caption.SetActive(shown && prompt);
        var panel = mainMenuPannel.Exists() ? mainMenuPannel.GetComponent<Widget>() : null;
        if (panel.Exists()) panel.alpha = shown ? 1f : 0f;
    }

    public override void LateUpdate()
    {
        if (world.screen.width != layoutWidth || world.screen.height != layoutHeight) RecalculateTouchArea();
        if (!player.Exists()) return;
        // The read-outs leave out the dynamic-difficulty boost, so the same level always reads the same.
        float mult = player.GetMetaDiffSpeedMult();
        if (mult <= 0f) mult = 1f;
        // A text is rebuilt only when its number changes, so steady play allocates nothing here.
        float speed = player.speed / mult;
        if (RoundedKmh(speed) != shownKmh && textSpeed.Exists())
        {
            shownKmh = RoundedKmh(speed);
            textSpeed.SetNumber(shownKmh, " km/h");
        }
        int metres = ShownMetres(player);
        if (metres != shownMetres && textDistance.Exists())
        {
            shownMetres = metres;
            textDistance.SetNumber(shownMetres, " m");
        }
        var game = GameManager.gameManagerRef;
        if (progressSlider.Exists() && game.Exists())
        {
            float total = 2f * game.totalRoadDistance;
            progressSlider.value = total > 0f ? player.GetDistanceInLevel() / total : 0f;
        }
    }

    // The read-outs show "<km/h> km/h" and "<metres> m"; one world unit is 2 metres. The numbers
    // round in single precision, ties to the even number, as the read-outs have always rounded.
    static int RoundedKmh(float speed) => (int)MathF.Round(speed * 2f * 3.6f, MidpointRounding.ToEven);

    public static int RoundedMetres(float distance) => (int)MathF.Round(distance * 2f, MidpointRounding.ToEven);

    /// <summary>The distance the ball has run in this scene as the HUD shows it, in metres, without the dynamic-difficulty boost.</summary>
    public static int ShownMetres(Player player) => RoundedMetres(player.GetDistanceRun());
}
