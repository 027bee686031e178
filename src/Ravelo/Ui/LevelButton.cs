using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Ui;

/// <summary>
/// One button of the level selector: shows a level's number, and picking it prepares that level in
/// the current scene and closes the selector. Levels beyond the first one not yet completed are locked.
/// The button comes unlocked from its template; <see cref="SetLevel"/> only ever locks it.
/// </summary>
public sealed class LevelButton : Component
{
    public Dialog parentDialog;
    public Label levelLabel;
    public Node lockImage;
    /// <summary>The button's own control, made clickable only while the level is unlocked.</summary>
    public Button button;
    /// <summary>The tile, which takes <see cref="currentLevelColor"/> on the level about to be played.</summary>
    public Image background;
    public Color currentLevelColor = UiFactory.Accent;
    int level;
    bool isLocked;

    public void SetLevel(int level)
    {
        this.level = level;
        if (levelLabel.Exists()) levelLabel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        var state = StateManager.stateManagerRef;
        int unlocked = state.Exists() ? state.levelUnlocked : 0;
        var game = GameManager.gameManagerRef;
        if (background.Exists() && game.Exists() && game.currentLevel == level)
        {
            background.color = currentLevelColor;
            if (levelLabel.Exists()) levelLabel.color = UiFactory.InkOn(currentLevelColor);
        }
        if (unlocked < level) SetUnlocked(false);
    }

    public void SetUnlocked(bool enabled)
    {
        isLocked = !enabled;
        if (lockImage.Exists()) lockImage.SetActive(isLocked);
        if (levelLabel.Exists()) levelLabel.enabled = enabled;
        if (button.Exists()) button.interactable = enabled;
    }

    /// <summary>
    /// In the selector's watching mode, a level with no run kept to watch: its tile and number dimmed and
    /// passed over, with no padlock, since the level itself is open. A locked level keeps its padlock.
    /// </summary>
    public void ShowNoRunKept()
    {
        if (isLocked) return;
        if (button.Exists()) button.interactable = false;
        if (background.Exists()) background.color = UiFactory.Panel;
        if (levelLabel.Exists()) levelLabel.color = UiFactory.TextDim;
    }

    public void SetParentDialog(Dialog dialog) => parentDialog = dialog;

    public void OnClick()
    {
        if (isLocked) return;
        var game = GameManager.gameManagerRef;
        if (parentDialog is LevelSelectorDialog { watching: true })
        {
            var state = StateManager.stateManagerRef;
            var best = state.Exists() && level < state.levelUnlocked ? RunLogStore.Best(level, world.log) : null;
            if (best != null) RunReplayer.Watch(world, best);
            return;
        }
        // A level finished before is played on its best run's track, with its ghost (GameManager.PrepareLevel).
        if (game.Exists()) game.SetLevel(level);
        if (parentDialog.Exists()) parentDialog.Close();
        // The level chosen, the main screen's next press starts it.
        var ui = UIManager.uiManagerRef;
        if (ui.Exists() && ui.tapToStart.Exists()) ui.FocusOnReturn(ui.tapToStart);
    }
}
