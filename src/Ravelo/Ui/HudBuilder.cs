using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Ui;

/// <summary>
/// Builds the game scene's interface on one portrait canvas, bottom layer first: the tap-to-start
/// area, the gameplay overlay, the level title, the main-screen menu, the dialogs (revive, gift, pause,
/// settings above it, level complete), the two currency counters and the fade on top.
/// </summary>
public static class HudBuilder
{
    /// <summary>The width of the main screen's middle column on a wide canvas, between the side panels.</summary>
    const float WideColumn = 700f;
    /// <summary>What the left-hand column's buttons take from a wide canvas's edge (the challenge button and its margins).</summary>
    const float WideSideColumn = 400f;

    public static UIManager Build(Player player)
    {
        var canvasNode = UiFactory.Canvas("HUD");
        var ui = canvasNode.AddComponent<UIManager>();
        ui.canvas = canvasNode.GetComponent<Canvas>();
        ui.player = player;

        ui.tapToStart = TapToStart(canvasNode);
        // Space, Enter or the gamepad's south button start the level while nothing else has the focus.
        ui.firstFocus = ui.tapToStart;
        ui.tapToStart.onClick += () =>
        {
            var game = GameManager.gameManagerRef;
            if (game.Exists()) game.StartLevel();
        };
        GameplayOverlay(canvasNode, ui);
        LevelTitle(canvasNode, ui);
        MainMenu(canvasNode, ui);
        var prompt = ui.tapToStart.focusTarget.node.AddComponent<StartPromptColumn>();
        prompt.board = LeaderboardPanelBuilder.Build(ui.mainMenuPannel);
        prompt.besideBoard = WideColumn;
        prompt.sideColumn = WideSideColumn;

        ui.reviveDialog = ReviveDialog.Build(canvasNode);
        ui.giftGemsDialog = GiftGemsDialog.Build(canvasNode);
        ui.giftGemsButton.onClick += ui.giftGemsDialog.Open;
        ui.pauseMenu = PauseMenu.Build(canvasNode);
        var settings = SettingsDialog.Build(canvasNode);
        ui.pauseMenu.settingsDialog = settings;
        ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().onClick += settings.Open;
        ui.quitDialog = QuitDialog.Build(canvasNode);
        ui.mainMenuPannel.Find("QuitButton").GetComponent<Button>().onClick += ui.quitDialog.Open;
        ui.levelCompletedDialog = LevelCompleteDialog.Build(canvasNode);
        ui.skinSelectorDialog = SkinSelectorDialog.Build(canvasNode);
        ui.levelSelectorDialog = LevelSelectorDialog.Build(canvasNode);
        ui.ratingPromptDialog = RatingPromptDialog.Build(canvasNode);
        ui.dailyRewardsDialog = DailyRewardsDialog.Build(canvasNode);
        ui.challengeDialog = ChallengeDialog.Build(canvasNode);
        ui.mainMenuPannel.Find("ChallengeButton").GetComponent<ChallengeButton>().dialog = ui.challengeDialog;
        CheatsButton(canvasNode, ui.mainMenuPannel, CheatsDialog.Build(canvasNode));
        ReplayControls.Build(canvasNode);

        // The counters lie above the dialogs: the revive offer shows the gems the player has.
        ui.diamondsHUD = Counter(canvasNode, "GemsHUD", 40, UiFactory.Gem);
        ui.emmeraldsHUD = Counter(canvasNode, "EmeraldsHUD", 150, UiFactory.Emerald);
        ui.fadeController = UiFactory.Fade(canvasNode);
        return ui;
    }

    /// <summary>
    /// The main screen's button to the cheats, which <see cref="CheatManager"/> hides when the scene
    /// starts and a developer's build shows with Tab.
    /// </summary>
    static void CheatsButton(Node canvas, Node menu, CheatsDialog dialog)
    {
        var size = new Vector2(280, 96);
        var button = UiFactory.LocButton(menu, "CheatsButton", "CHEATS_TITLE", size, UiFactory.Danger, 44f);
        button.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(30, 150), size, Vector2.Zero);
        button.node.AddComponent<MultiImageButton>().extraGraphics = new Widget[] { button.node.Find("Label").GetComponent<Label>() };
        button.onClick += dialog.Open;
        canvas.AddComponent<CheatManager>().cheatsMenuButton = button.node;
    }

    /// <summary>The whole window is the button; its caption breathes in the lower part of the screen.</summary>
    static Button TapToStart(Node canvas)
    {
        var node = UiFactory.Image(canvas, "TapToStart", Color.clear);
        node.GetComponent<Image>().Stretch();
        var button = node.AddComponent<Button>();
        var caption = UiFactory.LocLabel(node, "Caption", "HUD_TAP_TO_START", 76f, Color.white, bold: true);
        caption.Place(new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(900, 120), new Vector2(0.5f, 0.5f));
        // On a wide canvas the middle column is narrower while the leaderboard stands beside it: two
        // lines if need be (StartPromptColumn widens it while the board is not there).
        caption.WhenWide(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(WideColumn, 190), new Vector2(0.5f, 0.5f));
        caption.outlineColor = UiFactory.Ink;
        // The prompt breathes but hardly fades: in bold with its outline it has to read over every
        // look's tube, the pale ones too.
        var pulse = node.AddComponent<Pulse>();
        pulse.target = caption;
        pulse.minAlpha = 0.92f;
        DevicePrompt.On(caption, GameAction.Confirm);
        button.focusTarget = caption;
        return button;
    }

    static void GameplayOverlay(Node canvas, UIManager ui)
    {
        var overlay = UiFactory.Group(canvas, "GameplayPannel");
        overlay.GetComponent<Widget>().Stretch();
        ui.gameplayPannel = overlay;

        // First child, so every read-out lies above the steering areas the ball's input builds here.
        ui.steeringAreas = UiFactory.Group(overlay, "SteeringAreas");
        ui.steeringAreas.GetComponent<Widget>().Stretch();
        (ui.leftButton, ui.rightButton) = SteeringAreas.Build(ui.steeringAreas);

        // Over the steering areas, under the read-outs: a name never hides the speed or the distance.
        ui.ghostTags = [.. Enumerable.Range(1, GameManager.MostRivals).Select(i => GhostTag.Build(overlay, "GhostTag" + i))];
        SteeringTutorial(overlay, ui);
        ProgressBar(overlay, ui);
        (ui.panelSpeed, ui.textSpeed) = ReadOut(overlay, "PanelSpeed", "HUD_SPEED", new Vector2(0f, 1f), new Vector2(40, -50));
        (ui.panelDistance, ui.textDistance) = ReadOut(overlay, "PanelDistance", "HUD_DISTANCE", new Vector2(1f, 1f), new Vector2(-40, -50));
    }

    /// <summary>Each half of the window lit with its arrow, and a hint in the middle; shown on the first level.</summary>
    static void SteeringTutorial(Node overlay, UIManager ui)
    {
        foreach (var (name, from, arrow) in new[] { ("LeftHalf", 0f, "‹"), ("RightHalf", 0.5f, "›") })
        {
            var half = UiFactory.RoundedPanel(overlay, name, Color.white.WithAlpha(0.08f), 0.08f);
            half.anchorMin = new Vector2(from, 0.3f);
            half.anchorMax = new Vector2(from + 0.5f, 0.95f);
            half.size = new Vector2(-40, 0);
            ui.buttonsRotation.Add(half);
            var chevron = UiFactory.Label(half.node, "Arrow", arrow, 260f, Color.white.WithAlpha(0.6f)).OverScene();
            chevron.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(300, 300), new Vector2(0.5f, 0.5f));
            ui.hintsRotation.Add(chevron);
        }
        var hint = UiFactory.RoundedPanel(overlay, "Hint", UiFactory.Panel, 0.5f);
        hint.Place(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900, 130), new Vector2(0.5f, 0.5f));
        var text = UiFactory.LocLabel(hint.node, "Text", "HUD_TUTORIAL_STEER", UiFactory.BodySize, Color.white);
        text.Stretch(30, 0, 30, 0);
        DevicePrompt.On(text, GameAction.SteerLeft, GameAction.SteerRight);
        ui.hintsRotation.Add(hint);
        ui.hintsRotation.Add(text);
    }

    /// <summary>The level's number, a bar that fills with the distance run, and the next level's number.</summary>
    static void ProgressBar(Node overlay, UIManager ui)
    {
        var anchor = UiFactory.Group(overlay, "ProgressAnchor");
        // Narrow enough to leave room beside the currency counters in the corner of a tall window.
        anchor.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(500, 100), new Vector2(0.5f, 0f));
        ui.progressAnchor = anchor;

        var bar = UiFactory.RoundedPanel(anchor, "ProgressSlider", UiFactory.PanelLight, 1f);
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 32), new Vector2(0.5f, 0.5f));
        var fill = UiFactory.RoundedPanel(bar.node, "Fill", UiFactory.Accent, 1f);
        fill.Stretch();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var slider = bar.node.AddComponent<Slider>();
        slider.interactable = false;
        slider.onValueChanged += _ => fill.fillAmount = slider.normalizedValue;
        ui.progressSlider = slider;

        ui.textProgressCurrentLevel = LevelBadge(anchor, "CurrentLevel", 0f, UiFactory.Accent, UiFactory.Ink);
        ui.textProgressNextLevel = LevelBadge(anchor, "NextLevel", 1f, UiFactory.PanelLight, Color.white);
    }

    static Label LevelBadge(Node anchor, string name, float side, Color disc, Color ink)
    {
        var badge = UiFactory.Icon(anchor, name, disc, 100);
        badge.Place(new Vector2(side, 0.5f), Vector2.Zero, badge.size, new Vector2(side, 0.5f));
        var number = UiFactory.Label(badge.node, "Number", "1", 50f, ink, bold: true);
        number.Stretch(8, 0, 8, 0);
        return number;
    }

    /// <summary>A rounded read-out in a bottom corner: a small caption over a big number.</summary>
    static (Node, Label) ReadOut(Node overlay, string name, string captionKey, Vector2 corner, Vector2 offset)
    {
        var panel = UiFactory.RoundedPanel(overlay, name, UiFactory.Panel, 0.3f);
        panel.Place(corner, offset, new Vector2(320, 150), corner);
        var caption = UiFactory.LocLabel(panel.node, "Caption", captionKey, UiFactory.CaptionSize, UiFactory.TextDim);
        // The caption's box and the number's stand apart, so neither overlaps the other at any interface scale.
        caption.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(280, 48), new Vector2(0.5f, 0f));
        var value = UiFactory.Label(panel.node, "Value", "0", 64f, Color.white, bold: true);
        value.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(290, 78), new Vector2(0.5f, 1f));
        return (panel.node, value);
    }

    /// <summary>The level's title, which comes and goes with its triggers "Show", "Hide" and "ShowHide".</summary>
    static void LevelTitle(Node canvas, UIManager ui)
    {
        var title = UiFactory.Group(canvas, "TextCurrentLevel").GetComponent<Widget>();
        title.Place(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(1000, 170), new Vector2(0.5f, 0.5f));
        var label = UiFactory.LocLabel(title.node, "LevelLabel", "HUD_LEVEL", 128f, Color.white, bold: true);
        label.Stretch();
        label.outlineColor = UiFactory.Ink;
        ui.levelLabel = label.node.GetComponent<LocLabel>();
        ui.textCurrentLevelController = UiFactory.ShowHideAnimator(title, new Vector2(0, -40), hold: 1.5f);
    }

    static void MainMenu(Node canvas, UIManager ui)
    {
        var menu = UiFactory.Group(canvas, "MainMenuPannel");
        menu.GetComponent<Widget>().Stretch();
        ui.mainMenuPannel = menu;

        var gift = UiFactory.RoundedPanel(menu, "PresentIndicator", UiFactory.Panel, 0.5f);
        gift.Place(new Vector2(0.5f, 0.22f), new Vector2(0, 130), new Vector2(860, 100), new Vector2(0.5f, 0f));
        gift.WhenWide(new Vector2(0.5f, 0.22f), new Vector2(0, 130), new Vector2(WideColumn, 100), new Vector2(0.5f, 0f));
        var box = UiFactory.Image(gift.node, "Box", UiFactory.Accent, ImageShape.RoundedRectangle).GetComponent<Image>();
        box.raycastTarget = false;
        box.Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(60, 60), new Vector2(0f, 0.5f));
        box.cornerRadius = 0.35f;
        foreach (var (ribbon, bandSize) in new[] { ("RibbonUp", new Vector2(12, 60)), ("RibbonAcross", new Vector2(60, 12)) })
        {
            var band = UiFactory.Image(box.node, ribbon, UiFactory.Danger).GetComponent<Image>();
            band.raycastTarget = false;
            band.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, bandSize, new Vector2(0.5f, 0.5f));
        }
        var giftText = UiFactory.LocLabel(gift.node, "Text", "HUD_GIFT_HINT", 42f, UiFactory.Accent);
        giftText.Stretch(100, 0, 24, 0);
        ui.presentInditactor = gift.node;

        var size = new Vector2(300, 140);
        ui.LevelsButton = UiFactory.LocButton(menu, "LevelsButton", "MENU_LEVELS", size, UiFactory.PanelLight, 50f);
        ui.LevelsButton.node.GetComponent<Widget>().Place(new Vector2(0f, 1f), new Vector2(40, -60), size, new Vector2(0f, 1f));
        ui.LevelsButton.onClick += () => { if (ui.levelSelectorDialog.Exists()) ui.levelSelectorDialog.Open(); };

        ui.skinButton = UiFactory.LocButton(menu, "SkinButton", "MENU_SKINS", size, UiFactory.PanelLight, 50f);
        ui.skinButton.node.GetComponent<Widget>().Place(new Vector2(1f, 1f), new Vector2(-40, -60), size, new Vector2(1f, 1f));
        ui.skinButton.onClick += () => { if (ui.skinSelectorDialog.Exists()) ui.skinSelectorDialog.Open(); };

        // Tall, in the left-hand column under the level's title, clear of the leaderboard panel at every scale
        // (and on the keyboard's way down from Quit to Levels); wide, low in the left-hand column,
        // clear of the level's title and of the start prompt even on a 4:3 window. Tall, it is wide enough
        // for "Daily challenge: online only" in two lines in every language; wide, it keeps to the side
        // column that leaves the start prompt its one line.
        var challengeSize = new Vector2(480, 140);
        var wideChallengeSize = new Vector2(WideSideColumn - 80, 140);
        var challenge = UiFactory.LocButton(menu, "ChallengeButton", ChallengeButton.OfflineKey, challengeSize, UiFactory.PanelLight, 44f);
        challenge.node.GetComponent<Widget>().Place(new Vector2(0f, 0.43f), new Vector2(30, 0), challengeSize, new Vector2(0f, 0.5f))
            .WhenWide(new Vector2(0f, 0.5f), new Vector2(40, 230), wideChallengeSize, new Vector2(0f, 0.5f));
        var challengeLabel = challenge.node.Find("Label");
        challengeLabel.GetComponent<Label>().wrap = true;
        var challengeButton = challenge.node.AddComponent<ChallengeButton>();
        challengeButton.caption = challengeLabel.GetComponent<LocLabel>();
        challenge.onClick += challengeButton.OnClick;

        var settingsSize = new Vector2(280, 96);
        var settings = UiFactory.LocButton(menu, "SettingsButton", "MENU_SETTINGS", settingsSize, UiFactory.Panel, 44f);
        // Quit keeps the corner, Settings beside it: going up from the middle of the screen reaches Settings first.
        var quitSize = new Vector2(220, 96);
        var quit = UiFactory.LocButton(menu, "QuitButton", "MENU_QUIT", quitSize, UiFactory.Panel, 44f);
        quit.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(30, 40), quitSize, Vector2.Zero);
        settings.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(270, 40), settingsSize, Vector2.Zero);

        var giftSize = new Vector2(340, 140);
        ui.giftGemsButton = UiFactory.LocButton(menu, "GiftGemsButton", "MENU_FREE_GIFT", giftSize, UiFactory.Good, 50f);
        ui.giftGemsButton.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(0, -60), giftSize, new Vector2(0.5f, 1f));
        var glow = ui.giftGemsButton.node.AddComponent<Pulse>();
        glow.glow = ui.giftGemsButton.node.GetComponent<Image>();
        glow.glowColor = Color.Lerp(UiFactory.Good, Color.white, 0.3f);
        ui.giftGemsButton.node.SetActive(false);

        var notice = UiFactory.LocLabel(menu, "ProgressNotKept", "MENU_PROGRESS_NOT_KEPT", UiFactory.CaptionSize, UiFactory.Accent);
        // Tall, under the top row's buttons, beside the counters and above the level's title; wide, where
        // the title comes up near the top band, in the band between the buttons and the counters.
        notice.Place(Vector2.Zero, new Vector2(30, 146), new Vector2(770, 84), Vector2.Zero);
        notice.WhenWide(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(WideColumn, 110), new Vector2(0.5f, 0f));
        notice.outlineColor = UiFactory.Ink;
        ui.progressNotKeptNotice = notice.node;

        // After a crash, on the session's first main screen: under the level's title, in the left-hand column when wide.
        var crash = UiFactory.LocLabel(menu, "LastCrash", "MENU_LAST_CRASH", UiFactory.CaptionSize, Color.white);
        crash.wrap = true;
        crash.Place(new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(1000, 200), new Vector2(0.5f, 0f))
            .WhenWide(new Vector2(0f, 0.5f), new Vector2(40, -60), new Vector2(540, 320), new Vector2(0f, 0.5f));
        crash.outlineColor = UiFactory.Ink;
        crash.node.SetActive(false);
        ui.lastCrashNotice = crash.node.GetComponent<LocLabel>();
    }

    /// <summary>A currency counter in the top right corner: a coloured gem and the amount.</summary>
    public static CurrencyHUD Counter(Node canvas, string name, float top, Color color)
    {
        var pill = UiFactory.RoundedPanel(canvas, name, UiFactory.Panel, 1f);
        pill.Place(new Vector2(1f, 0f), new Vector2(-30, top), new Vector2(230, 96), new Vector2(1f, 0f));
        var icon = UiFactory.Icon(pill.node, "Icon", color, 56);
        icon.Place(new Vector2(0f, 0.5f), new Vector2(22, 0), icon.size, new Vector2(0f, 0.5f));
        var label = UiFactory.Label(pill.node, "Amount", "0", 60f, Color.white, TextAlign.Right, bold: true);
        label.Stretch(90, 0, 28, 0);
        var hud = pill.node.AddComponent<CurrencyHUD>();
        hud.gemsText = label;
        hud.HUDAnimator = UiFactory.ShowHideAnimator(pill, new Vector2(80, 0));
        return hud;
    }
}
