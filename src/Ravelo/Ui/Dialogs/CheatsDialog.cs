using System.Numerics;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The developer's shortcuts: the rating prompt without its bookkeeping, dynamic difficulty off, every
/// skin unlocked, loot boxes of every kind, the versus search, and the skins and box odds in the log.
/// </summary>
public sealed class CheatsDialog : Dialog
{
    public VersusMatchDialog versusMatchDialog;

    /// <summary>Opens the HUD's rating prompt directly; the rating manager's schedule is left alone.</summary>
    public void OpenRatingPrompt()
    {
        var ui = UIManager.uiManagerRef;
        if (ui.Exists() && ui.ratingPromptDialog.Exists()) ui.ratingPromptDialog.Open();
    }

    public void DisableDynDiff()
    {
        var meta = MetaDiffManager.metaDiffManagerRef;
        if (meta.Exists()) meta.DisableDynDiff();
    }

    public void UnlockAllSkins()
    {
        var skins = SkinManager.skinManagerRef;
        if (skins.Exists()) skins.UnlockAllSkins();
    }

    public void OpenRandomLootBox()
    {
        var skins = SkinManager.skinManagerRef;
        if (skins.Exists()) skins.OpenRandomLootbox();
    }

    /// <summary>Opens the loot box for a random skin of <paramref name="category"/> (a <see cref="SkinCategoryEnum"/> value).</summary>
    public void OpenLootBoxCategory(int category)
    {
        var skins = SkinManager.skinManagerRef;
        if (!skins.Exists()) return;
        if (!Enum.IsDefined(typeof(SkinCategoryEnum), category))
        {
            world.log.Line("No skin category " + category);
            return;
        }
        skins.OpenLootBox(skins.GetRandomSkin((SkinCategoryEnum)category));
    }

    public void OpenCheapLootBox()
    {
        var skins = SkinManager.skinManagerRef;
        if (skins.Exists()) skins.GiftCheapLootBox();
    }

    /// <summary>Logs the skin catalogue with what is unlocked, and the categories of 100 random boxes.</summary>
    public void LogSkins()
    {
        var skins = SkinManager.skinManagerRef;
        if (!skins.Exists()) return;
        skins.DebugSkins();
        skins.DebugRandomLootboxesCategories();
    }

    public void OpenVersusMatch()
    {
        if (!versusMatchDialog.Exists()) return;
        Close();
        versusMatchDialog.Open();
    }

    static readonly (SkinCategoryEnum category, string key)[] categories =
    {
        (SkinCategoryEnum.Common, "SKIN_CATEGORY_COMMON"), (SkinCategoryEnum.Rare, "SKIN_CATEGORY_RARE"),
        (SkinCategoryEnum.Epic, "SKIN_CATEGORY_EPIC"), (SkinCategoryEnum.Legendary, "SKIN_CATEGORY_LEGENDARY"),
        (SkinCategoryEnum.Unique, "SKIN_CATEGORY_UNIQUE"),
    };

    /// <summary>The dialog with one button per action, and the versus dialog it reaches.</summary>
    public static CheatsDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "CheatsDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<CheatsDialog>();

        // As tall as the daily rewards' panel and as low, so a tall window's currency counters stay above it.
        var panel = WidgetParts.DialogPanel(root, "Panel", 0.1f, new Vector2(940, 1500), new Vector2(0, 70));
        var title = UiFactory.LocLabel(panel.node, "Title", "CHEATS_TITLE", UiFactory.HeadingSize, UiFactory.Accent, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(800, 110));

        var list = UiFactory.Group(panel.node, "Actions");
        list.GetComponent<Widget>().Stretch(70, 160, 70, 200);
        list.AddComponent<VerticalLayout>().spacing = 14f;
        var row = new Vector2(800, 100);
        void Action(string name, string key, Action act) => UiFactory.LocButton(list, name, key, row, UiFactory.PanelLight, 44f).onClick += act;
        Action("RatingPrompt", "CHEATS_RATING_PROMPT", dialog.OpenRatingPrompt);
        Action("DisableDynDiff", "CHEATS_DISABLE_DYN_DIFF", dialog.DisableDynDiff);
        Action("UnlockAllSkins", "CHEATS_UNLOCK_SKINS", dialog.UnlockAllSkins);
        Action("RandomLootBox", "CHEATS_RANDOM_BOX", dialog.OpenRandomLootBox);
        Action("CheapLootBox", "CHEATS_CHEAP_BOX", dialog.OpenCheapLootBox);
        Action("Versus", "MENU_VERSUS", dialog.OpenVersusMatch);
        Action("LogSkins", "CHEATS_LOG_SKINS", dialog.LogSkins);

        var caption = UiFactory.LocLabel(list, "CategoryCaption", "CHEATS_CATEGORY_BOX", UiFactory.CaptionSize, UiFactory.TextDim);
        caption.size = new Vector2(800, 60);
        var grid = UiFactory.Group(list, "Categories");
        grid.GetComponent<Widget>().size = new Vector2(800, 230);
        var layout = grid.AddComponent<GridLayout>();
        layout.columns = 3;
        layout.cellSize = new Vector2(250, 100);
        layout.spacing = new Vector2(25, 20);
        foreach (var (category, key) in categories)
            UiFactory.LocButton(grid, "Box" + category, key, layout.cellSize, UiFactory.PanelLight, 38f).onClick += () => dialog.OpenLootBoxCategory((int)category);

        var close = WidgetParts.LocButton(panel.node, "Close", "COMMON_CLOSE", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(420, 120), UiFactory.Accent, 50f);
        dialog.CloseWith(close);

        dialog.versusMatchDialog = VersusMatchDialog.Build(canvas);
        root.SetActive(false);
        return dialog;
    }
}
