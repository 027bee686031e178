using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The level selector of the main screen: one page of consecutive level buttons at a time, with
/// arrows a page back or forward. It opens on the page of the level about to be played; pages past
/// the levels reached show locked buttons only.
/// </summary>
public sealed class LevelSelectorDialog : Dialog
{
    public GridLayout gridLayout;
    public Template levelButtonPrefab;
    public int maxLevelsPerScroll = 15;
    public int targetLevel;
    /// <summary>The arrow a page back: there is none before the first page, so it is off there.</summary>
    public Button leftArrow;

    static int currentLevel
    {
        get
        {
            var game = GameManager.gameManagerRef;
            return game.Exists() ? game.currentLevel : 0;
        }
    }

    public override void Awake() => targetLevel = currentLevel;

    /// <summary>Picking a level shows its best run again instead of playing it; levels with none kept are dimmed and passed over.</summary>
    public bool watching { get; private set; }
    public Button watchButton;

    public void WatchClicked()
    {
        SetWatching(!watching);
        FillToTarget();
    }

    void SetWatching(bool on)
    {
        watching = on;
        if (watchButton.Exists()) watchButton.node.GetComponent<Image>().color = watching ? UiFactory.AccentDeep : UiFactory.PanelLight;
    }

    public override void Open()
    {
        base.Open();
        targetLevel = currentLevel;
        // With no best run kept (progress from before runs were kept, or the runs folder cleared) the
        // watching mode would show every level shut: the button waits for the first finished run.
        if (watchButton.Exists())
        {
            bool any = AnyBestRunKept();
            watchButton.node.SetActive(any);
            if (!any) SetWatching(false);
        }
        FillToTarget();
    }

    static bool AnyBestRunKept()
    {
        var state = StateManager.stateManagerRef;
        int unlocked = state.Exists() ? state.levelUnlocked : 0;
        for (int level = 0; level < unlocked; level++)
            if (RunLogStore.HasBest(level)) return true;
        return false;
    }

    public override void Close() => base.Close();

    public void NavigateLeft()
    {
        targetLevel = Math.Max(targetLevel - maxLevelsPerScroll, 0);
        FillToTarget();
    }

    public void NavigateRight()
    {
        targetLevel += maxLevelsPerScroll;
        FillToTarget();
    }

    void FillToTarget()
    {
        ClearLevels();
        int p = maxLevelsPerScroll;
        if (p < 1 || !gridLayout.Exists() || levelButtonPrefab == null) return;
        int first = targetLevel - targetLevel % p;
        if (leftArrow.Exists()) ShowArrow(leftArrow, first > 0);
        for (int i = 0; i < p; i++)
        {
            var item = world.Instantiate(levelButtonPrefab, gridLayout.node);
            var button = item.GetComponent<LevelButton>();
            button.SetLevel(first + i);
            button.SetParentDialog(this);
            if (watching && !RunLogStore.HasBest(first + i)) button.ShowNoRunKept();
            // The keyboard starts on the level about to be played.
            if (first + i == targetLevel) firstFocus = button.button;
            item.localScale = Vector3.One;
        }
    }

    /// <summary>An arrow that leads nowhere is a muted surface with a dim glyph, passed by the keyboard.</summary>
    static void ShowArrow(Button arrow, bool usable)
    {
        arrow.interactable = usable;
        arrow.node.GetComponent<Image>().color = usable ? UiFactory.Accent : UiFactory.PanelLight;
        arrow.node.Find("Label").GetComponent<Label>().color = usable ? UiFactory.Ink : UiFactory.TextDim;
    }

    void ClearLevels()
    {
        if (!gridLayout.Exists()) return;
        foreach (var child in gridLayout.node.Children) world.Destroy(child);
    }

    const int ButtonTemplateId = 7101;
    static readonly Vector2 Cell = new(150, 150);

    /// <summary>
    /// The dialog's scene data: a veil, a panel with the title, a grid of five columns (three rows
    /// for a page of fifteen), the two arrows and a close button. It starts hidden.
    /// </summary>
    public static LevelSelectorDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "LevelSelectorDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<LevelSelectorDialog>();

        var panel = WidgetParts.DialogPanel(root, "Panel", 0.12f, new Vector2(940, 1080));

        var title = UiFactory.LocLabel(panel.node, "Title", "LEVEL_SELECT_TITLE", 84f, Color.white, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(700, 120));

        var grid = UiFactory.Group(panel.node, "Grid");
        grid.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(846, 498), new Vector2(0.5f, 0f));
        dialog.gridLayout = grid.AddComponent<GridLayout>();
        dialog.gridLayout.columns = 5;
        dialog.gridLayout.cellSize = Cell;
        dialog.gridLayout.spacing = new Vector2(24, 24);
        dialog.levelButtonPrefab = new Template(ButtonTemplateId, "LevelButton", BuildButton);

        var left = Arrow(panel.node, "Left", "‹", -1);
        left.onClick += dialog.NavigateLeft;
        dialog.leftArrow = left;
        var right = Arrow(panel.node, "Right", "›", 1);
        right.onClick += dialog.NavigateRight;

        // Between the grid and the bottom row, with room from each, so it never reads as part of either.
        dialog.watchButton = WidgetParts.LocButton(panel.node, "Watch", "REPLAY_BEST_RUNS", new Vector2(0.5f, 0f), new Vector2(0, 790), new Vector2(560, 100), UiFactory.PanelLight, 46f);
        dialog.watchButton.onClick += dialog.WatchClicked;

        var close = WidgetParts.LocButton(panel.node, "Close", "COMMON_CLOSE", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(360, 130), UiFactory.PanelLight, 52f);
        dialog.CloseWith(close);

        root.SetActive(false);
        return dialog;
    }

    static Button Arrow(Node panel, string name, string glyph, int side)
    {
        var arrow = UiFactory.Button(panel, name, glyph, new Vector2(130, 130), UiFactory.Accent, 96f);
        arrow.node.GetComponent<Image>().shape = ImageShape.Circle;
        arrow.node.GetComponent<Widget>().Centered(new Vector2(0.5f + 0.33f * side, 1f), new Vector2(0, -110), new Vector2(130, 130));
        var label = arrow.node.Find("Label").GetComponent<Label>();
        label.color = UiFactory.Ink;
        label.bold = true;
        return arrow;
    }

    /// <summary>One level button, unlocked: a rounded tile with its number, and a padlock kept hidden.</summary>
    static Node BuildButton()
    {
        var node = UiFactory.Image(null, "LevelButton", UiFactory.PanelLight, ImageShape.RoundedRectangle);
        node.GetComponent<Image>().cornerRadius = 0.3f;
        var button = node.AddComponent<Button>();
        var levelButton = node.AddComponent<LevelButton>();
        levelButton.button = button;
        levelButton.background = node.GetComponent<Image>();
        levelButton.levelLabel = UiFactory.Label(node, "Number", "1", 64f, Color.white, bold: true);
        levelButton.levelLabel.Stretch(10, 0, 10, 0);
        levelButton.lockImage = WidgetParts.LockIcon(node, "Lock", new Vector2(0.5f, 0.5f), Vector2.Zero, 64f);
        levelButton.lockImage.SetActive(false);
        button.onClick += levelButton.OnClick;
        return node;
    }
}
