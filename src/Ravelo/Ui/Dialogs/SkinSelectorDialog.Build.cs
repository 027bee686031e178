using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

partial class SkinSelectorDialog
{
    static readonly SkinCategoryEnum[] Categories =
    {
        SkinCategoryEnum.Common, SkinCategoryEnum.Rare, SkinCategoryEnum.Epic, SkinCategoryEnum.Legendary, SkinCategoryEnum.Unique,
    };

    /// <summary>The dialog, hidden, on the HUD's canvas; the main screen's skin button opens it.</summary>
    public static SkinSelectorDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "SkinSelectorDialog");
        var dialog = root.AddComponent<SkinSelectorDialog>();
        dialog.categories.AddRange(Categories);

        var drag = UiFactory.Image(root, "DragArea", Color.clear);
        drag.GetComponent<Widget>().Stretch();
        dialog.firstFocus = drag.AddComponent<SkinDragArea>();

        BuildTop(root, dialog);
        BuildMarks(root, dialog);
        BuildBottom(root, dialog);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The centre line of the category row on a wide canvas, clear above the ball's ring.</summary>
    const float WideCategoryRow = 235f;

    static void BuildTop(Node root, SkinSelectorDialog dialog)
    {
        // On a wide window the ball sits higher in the picture: the title and the category row take
        // the top band, the collection's count its left corner.
        var top = new Vector2(0.5f, 0f);
        var corner = Vector2.Zero;
        UiFactory.LocLabel(root, "Title", "SKINS_TITLE", 96f, Color.white).OverScene().Centered(top, new Vector2(0, 110), new Vector2(900, 130))
            .WhenWide(top, new Vector2(0, 95), new Vector2(900, 130), new Vector2(0.5f, 0.5f));
        UiFactory.LocLabel(root, "Collection", "COMMON_COLLECTION", 42f, UiFactory.TextDim).OverScene().Centered(top, new Vector2(0, 205), new Vector2(600, 60))
            .WhenWide(corner, new Vector2(40, 40), new Vector2(460, 60));
        var progress = UiFactory.Label(root, "Progress", "0/0", 56f, Color.white).OverScene();
        progress.Centered(top, new Vector2(0, 270), new Vector2(600, 70)).WhenWide(corner, new Vector2(40, 100), new Vector2(460, 70));
        dialog.progressText = progress;

        var left = UiFactory.Button(root, "CategoryLeft", "\u2039", new Vector2(130, 130), UiFactory.Panel, 90f);
        left.node.GetComponent<Widget>().Centered(top, new Vector2(-340, 390), new Vector2(130, 130))
            .WhenWide(top, new Vector2(-340, WideCategoryRow), new Vector2(130, 130), new Vector2(0.5f, 0.5f));
        left.onClick += dialog.ClickLeftCategory;
        var right = UiFactory.Button(root, "CategoryRight", "\u203A", new Vector2(130, 130), UiFactory.Panel, 90f);
        right.node.GetComponent<Widget>().Centered(top, new Vector2(340, 390), new Vector2(130, 130))
            .WhenWide(top, new Vector2(340, WideCategoryRow), new Vector2(130, 130), new Vector2(0.5f, 0.5f));
        right.onClick += dialog.ClickRightCategory;
        var category = UiFactory.Label(root, "Category", "", 76f, Color.white);
        category.Centered(top, new Vector2(0, 390), new Vector2(520, 120))
            .WhenWide(top, new Vector2(0, WideCategoryRow), new Vector2(520, 120), new Vector2(0.5f, 0.5f));
        category.outlineColor = WidgetParts.Dark;
        dialog.categoryLabel = category;
    }

    static void BuildMarks(Node root, SkinSelectorDialog dialog)
    {
        var ring = UiFactory.Image(root, "InUse", UiFactory.Emerald.WithAlpha(0.85f), ImageShape.Ring);
        ring.GetComponent<Widget>().Centered(Vector2.Zero, Vector2.Zero, new Vector2(300));
        ring.GetComponent<Widget>().raycastTarget = false;
        ring.GetComponent<Image>().ringThickness = 0.09f;
        ring.AddComponent<ScreenFollow>().worldSize = SkinModels.BallRadius * 2.6f;
        ring.SetActive(false);
        dialog.useSprite = ring;

        var padlock = WidgetParts.LockIcon(root, "Locked", Vector2.Zero, Vector2.Zero, 130f);
        padlock.AddComponent<ScreenFollow>();
        padlock.SetActive(false);
        dialog.lockedSprite = padlock;

        // What the focus ring goes round: the ball itself, locked or not, clear of the name below it. An
        // unseen disc, so the ring is round like the ball.
        var focusMark = new Node("FocusMark");
        root.AddChild(focusMark);
        var disc = focusMark.AddComponent<Image>();
        disc.shape = ImageShape.Circle;
        disc.color = Color.clear;
        disc.raycastTarget = false;
        disc.Centered(Vector2.Zero, Vector2.Zero, new Vector2(200));
        focusMark.AddComponent<ScreenFollow>().worldSize = SkinModels.BallRadius * 2f;
        focusMark.SetActive(false);
        dialog.focusMark = focusMark;
    }

    /// <summary>
    /// On a wide canvas, the centre lines of the two rows under the ball's name (up from the bottom):
    /// the description, the use button and the chest on one, back and unlock-all on the last, with a
    /// clear gap between them.
    /// </summary>
    const float WideActionRow = -290f, WideLastRow = -100f;

    static void BuildBottom(Node root, SkinSelectorDialog dialog)
    {
        var bottom = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);
        var panel = UiFactory.Image(root, "Description", UiFactory.Panel, ImageShape.RoundedRectangle);
        // On a wide window the actions take the band under the ball's name: the description at the
        // left, the use button in the middle, the chest at the right, and the last row below.
        panel.GetComponent<Widget>().Centered(bottom, new Vector2(0, -610), new Vector2(920, 190))
            .WhenWide(new Vector2(0f, 1f), new Vector2(40, WideActionRow), new Vector2(640, 170), new Vector2(0f, 0.5f));
        var text = UiFactory.Label(panel, "Text", "", 46f, Color.white);
        text.wrap = true;
        text.Stretch(30, 10, 30, 10);
        panel.SetActive(false);
        dialog.descriptionPanel = panel;
        dialog.descriptionText = text;

        var use = WidgetParts.LocButton(root, "Use", "SKINS_USE", bottom, new Vector2(0, -425), new Vector2(620, 150), UiFactory.Accent, 64f);
        use.node.GetComponent<Widget>().WhenWide(bottom, new Vector2(0, WideActionRow), new Vector2(500, 150), middle);
        use.onClick += dialog.UseClicked;
        use.node.SetActive(false);
        dialog.buttonUse = use.node;
        dialog.useCaption = use.node.Find("Label").GetComponent<Label>();

        var box = WidgetParts.LocButton(root, "LootBox", "SKINS_OPEN_LOOT_BOX", bottom, new Vector2(0, -265), new Vector2(620, 130), UiFactory.Emerald, 54f);
        box.node.GetComponent<Widget>().WhenWide(Vector2.One, new Vector2(-40, WideActionRow), new Vector2(560, 130), new Vector2(1f, 0.5f));
        box.onClick += dialog.LootboxButtonClicked;
        dialog.lootBoxButton = box.node;

        // Back and unlock-all share the last row, a gap of 30 between them; unlock-all is wide enough
        // for its longest caption ("Desbloquear todo") on one line beside the price.
        var backSize = new Vector2(360, 120);
        var back = WidgetParts.LocButton(root, "Back", "COMMON_BACK", bottom, new Vector2(-315, -110), backSize, UiFactory.Panel, 52f);
        back.node.GetComponent<Widget>().WhenWide(bottom, new Vector2(-315, WideLastRow), backSize, middle);
        dialog.CloseWith(back);

        var unlockSize = new Vector2(600, 120);
        var unlock = UiFactory.LocButton(root, "UnlockAll", "SKINS_UNLOCK_ALL", unlockSize, UiFactory.Panel, 44f);
        unlock.node.GetComponent<Widget>().Centered(bottom, new Vector2(195, -110), unlockSize)
            .WhenWide(bottom, new Vector2(195, WideLastRow), unlockSize, middle);
        var caption = unlock.node.Find("Label").GetComponent<Label>();
        caption.Stretch(16, 0, 175, 0);
        // The price in the currency it charges: the gem icon and colour of the gem counter.
        var gem = UiFactory.Image(unlock.node, "Gem", UiFactory.Gem, ImageShape.Circle).GetComponent<Widget>();
        gem.Centered(new Vector2(1f, 0.5f), new Vector2(-145, 0), new Vector2(40, 40));
        gem.raycastTarget = false;
        var cost = UiFactory.Label(unlock.node, "Cost", "", 48f, UiFactory.Gem, TextAlign.Left, bold: true);
        cost.Place(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(100, 80), new Vector2(1f, 0.5f));
        unlock.onClick += dialog.UnlockAllClicked;
        dialog.unlockAllButton = unlock.node;
        dialog.unlockAllCostText = cost;
    }
}
