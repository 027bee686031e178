using System.Globalization;
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The pause panel of a level: Resume, Settings, Give up, Quit. While it is open the game stands paused (no
/// world frame runs). Resume counts down three seconds, the panel gone and the game still paused, so
/// the player's hands are back on the controls before the ball rolls again; Give up ends the attempt as
/// the revive dialog's give-up does. It opens on the back key or the gamepad's start button during a
/// level, and by itself when the window loses focus during one, so the ball waits on the player's return.
/// </summary>
public sealed class PauseMenu : Dialog, IUpdatesWhileGamePaused
{
    /// <summary>Seconds counted down after Resume.</summary>
    public const int CountdownSeconds = 3;

    public Node panel;
    public Label countdownLabel;
    /// <summary>The settings dialog, which opens above the panel.</summary>
    public Dialog settingsDialog;
    public Button resumeButton;
    float countdown;
    bool gaveUp;

    static GameManager game => GameManager.gameManagerRef;

    public bool isOpen => node.activeSelfFlag;
    public bool isCountingDown => isOpen && countdown > 0f;

    /// <summary>Whether a level is being played with nothing over it, so a pause can open.</summary>
    public bool CanOpen() => !isOpen && game.Exists() && game.levelRunning && world.ui.focus.topScope is UIManager;

    /// <summary>Pauses the level being played and shows the panel; does nothing outside a level.</summary>
    public override void Open()
    {
        if (!CanOpen() && !isCountingDown) return;
        world.SetGamePaused(true);
        countdown = 0f;
        gaveUp = false;
        base.Open();
        panel.SetActive(true);
        countdownLabel.node.SetActive(false);
        firstFocus = resumeButton;
        world.ui.focus.Focus(resumeButton);
    }

    /// <summary>Resume: the panel goes and the count starts; the game goes on when it runs out.</summary>
    public override void Close()
    {
        if (!isOpen || isCountingDown) return;
        panel.SetActive(false);
        countdown = CountdownSeconds;
        ShowCount();
    }

    public void OpenSettings() {
        if (settingsDialog.Exists()) settingsDialog.Open();
    }

    /// <summary>Gives up the attempt: the level counts as failed and the main screen comes back, once.</summary>
    public void GiveUp()
    {
        if (gaveUp || !game.Exists()) return;
        gaveUp = true;
        base.Close();
        world.SetGamePaused(false);
        game.FailAndResetScene();
        // The ball stands still through the fade; stopped after the run's end is recorded, which a
        // replay of the give-up reaches with the ball as it was.
        if (Player.playerRef.Exists()) Player.playerRef.isAlive = false;
    }

    /// <summary>The back key on the panel resumes; during the count it brings the panel back.</summary>
    public override bool Back()
    {
        if (isCountingDown) Open();
        else Close();
        return true;
    }

    public override void Update()
    {
        var bindings = SettingsManager.currentBindings;
        if (bindings.Down(world.input, GameAction.Pause))
        {
            bindings.Use(world.input, GameAction.Pause);
            Back();
        }
        if (!isCountingDown) return;
        countdown -= world.clock.interfaceDeltaTime;
        if (countdown > 0f)
        {
            ShowCount();
            return;
        }
        countdown = 0f;
        base.Close();
        world.SetGamePaused(false);
    }

    void ShowCount()
    {
        countdownLabel.node.SetActive(true);
        countdownLabel.text = ((int)MathF.Ceiling(countdown)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The window lost focus: during a level (or its count) the panel opens at once, so it is what the
    /// player sees on coming back and the ball waits for Resume.
    /// </summary>
    public void FocusLost()
    {
        if (CanOpen() || isCountingDown) Open();
    }

    public override void OnDestroy()
    {
        if (isOpen) world.SetGamePaused(false);
    }

    /// <summary>The panel's scene data: a veil, the title and the four buttons, and the count's big number. It starts hidden.</summary>
    public static PauseMenu Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "PauseMenu");
        var menu = root.AddComponent<PauseMenu>();
        UiFactory.Backdrop(root);

        var panel = WidgetParts.DialogPanel(root, "Panel", 0.15f, new Vector2(800, 1000));
        menu.panel = panel.node;
        var title = UiFactory.LocLabel(panel.node, "Title", "PAUSE_TITLE", UiFactory.TitleSize, UiFactory.Accent, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(700, 140));

        var size = new Vector2(560, 140);
        menu.resumeButton = WidgetParts.LocButton(panel.node, "Resume", "PAUSE_RESUME", new Vector2(0.5f, 0f), new Vector2(0, 320), size, UiFactory.Good);
        menu.CloseWith(menu.resumeButton);
        WidgetParts.LocButton(panel.node, "Settings", "MENU_SETTINGS", new Vector2(0.5f, 0f), new Vector2(0, 500), size, UiFactory.PanelLight, 52f)
            .onClick += menu.OpenSettings;
        WidgetParts.LocButton(panel.node, "GiveUp", "REVIVE_GIVE_UP", new Vector2(0.5f, 0f), new Vector2(0, 680), size, UiFactory.PanelLight, 52f)
            .onClick += menu.GiveUp;
        // Quitting from a level keeps what the attempt picked up: the quit calls save the state.
        WidgetParts.LocButton(panel.node, "Quit", "MENU_QUIT", new Vector2(0.5f, 0f), new Vector2(0, 860), size, UiFactory.PanelLight, 52f)
            .onClick += () => QuitDialog.QuitGame(menu.world);

        menu.countdownLabel = UiFactory.Label(root, "Countdown", "3", 320f, Color.white, bold: true);
        menu.countdownLabel.Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 420));
        menu.countdownLabel.outlineColor = UiFactory.Ink;
        menu.countdownLabel.node.SetActive(false);

        root.SetActive(false);
        return menu;
    }
}
