using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The skin collection: one category at a time on the carousel (<see cref="SkinSelector"/>), a
/// switch between categories, the marks of the focused skin (usable or locked), its description,
/// the use button, the collection progress, the way to the loot box screen and the offer to unlock
/// every skin with gems. Opened from the main screen's skin button.
/// </summary>
public sealed partial class SkinSelectorDialog : Dialog
{
    /// <summary>The mark of a usable skin (a ring round the focused ball).</summary>
    public Node useSprite;
    /// <summary>The padlock on a locked skin.</summary>
    public Node lockedSprite;
    /// <summary>Follows the focused ball at its own size: the focus ring of the carousel goes round it.</summary>
    public Node focusMark;
    public Node buttonUse;
    public static SkinSelectorDialog skinSelectorDialogRef;
    public Label progressText;
    public Label categoryLabel;
    public List<SkinCategoryEnum> categories = new();
    public int selectedCategory;
    public Node descriptionPanel;
    public Label descriptionText;
    public Node lootBoxButton;
    SkinPreview oldSelectedSkin;
    /// <summary>The counts the progress text shows: it is made again only when they change, not every frame.</summary>
    (int unlocked, int total) shownProgress = (-1, -1);
    /// <summary>The caption of the use button: use, in use, open a chest or locked.</summary>
    public Label useCaption;
    public Node unlockAllButton;
    public Label unlockAllCostText;
    public int unlockAllGemCost = 500;

    static SkinManager skins => SkinManager.skinManagerRef;
    static SkinSelector carousel => SkinSelector.skinSelectorRef;

    public override void Open()
    {
        base.Open();
        skinSelectorDialogRef = this;
        var ui = UIManager.uiManagerRef;
        if (ui.Exists()) ui.OpenSkinSelectorHUD();
        var selected = skins.Exists() ? skins.GetSelectedSkin() : null;
        if (selected != null)
        {
            int index = categories.LastIndexOf(selected.category);
            if (index >= 0) selectedCategory = index;
        }
        if (skins.Exists() && !skins.IsAnyRemainingRandomSkins() && lootBoxButton.Exists()) lootBoxButton.SetActive(false);
        if (unlockAllCostText.Exists()) unlockAllCostText.text = unlockAllGemCost.ToString();
        UpdateSelected();
    }

    public override void Close()
    {
        var ui = UIManager.uiManagerRef;
        if (ui.Exists()) ui.CloseSkinSelectorHUD();
        if (carousel.Exists()) carousel.Close();
        var ball = Player.playerRef;
        if (ball.Exists()) ball.WearSelectedSkin();
        base.Close();
    }

    public void ClickRightCategory()
    {
        if (categories.Count == 0) return;
        selectedCategory = (selectedCategory + 1) % categories.Count;
        UpdateSelected();
    }

    public void ClickLeftCategory()
    {
        if (categories.Count == 0) return;
        selectedCategory = selectedCategory - 1 < 0 ? categories.Count - 1 : selectedCategory - 1;
        UpdateSelected();
    }

    public void UpdateSelected()
    {
        if (selectedCategory < 0 || selectedCategory >= categories.Count) return;
        var category = categories[selectedCategory];
        if (skins.Exists() && categoryLabel.Exists() && skins.categoryConfigDictionary.TryGetValue(category, out var config))
        {
            categoryLabel.text = LocManager.Text(config.categoryName);
            categoryLabel.color = config.categoryColor;
        }
        if (carousel.Exists()) carousel.ShowSkins(category);
    }

    /// <summary>Forgets the focused item, so that the next frame sets the marks and buttons again.</summary>
    public void RecalculateAvailability() => oldSelectedSkin = null;

    public override void Update()
    {
        var manager = skins;
        if (!manager.Exists()) return;
        var focused = carousel.Exists() ? carousel.selectedSkin : null;
        if (focused.Exists() && focused != oldSelectedSkin)
        {
            oldSelectedSkin = focused;
            ShowMarks(manager, focused);
        }
        int total = manager.GetTotalSkinCount();
        var progress = (manager.unlockAll ? total : manager.GetUnlockedSkinCount(), total);
        if (progressText.Exists() && progress != shownProgress)
        {
            shownProgress = progress;
            progressText.text = progress.Item1 + "/" + total;
        }
        if (!unlockAllButton.Exists()) return;
        unlockAllButton.SetActive(!manager.AreAllSkinsUnlocked());
        var unlock = unlockAllButton.GetComponent<Button>();
        var state = StateManager.stateManagerRef;
        if (unlock.Exists()) unlock.interactable = state.Exists() && state.diamonds >= unlockAllGemCost;
    }

    void ShowMarks(SkinManager manager, SkinPreview focused)
    {
        var skin = focused.skinBall;
        bool hasDescription = !string.IsNullOrEmpty(skin.skinDescription);
        if (descriptionPanel.Exists()) descriptionPanel.SetActive(hasDescription);
        if (hasDescription && descriptionText.Exists()) descriptionText.text = LocManager.Text(skin.skinDescription);

        bool usable = skin.isUnlocked || manager.unlockAll;
        // The marks learn their item first: a mark placed itself over its item when it is shown.
        Follow(useSprite, focused);
        Follow(lockedSprite, focused);
        Follow(focusMark, focused);
        if (focusMark.Exists()) focusMark.SetActive(true);
        if (useSprite.Exists()) useSprite.SetActive(usable);
        if (lockedSprite.Exists()) lockedSprite.SetActive(!usable);
        if (buttonUse.Exists()) buttonUse.SetActive(true);

        string caption = !usable ? "SKINS_LOCKED" : skin.id == manager.selectedId ? "SKINS_IN_USE" : "SKINS_USE";
        if (useCaption.Exists()) useCaption.text = LocManager.Text(caption);
        // A locked skin's button still leads to the loot box screen when a box can hold the skin.
        var button = buttonUse.Exists() ? buttonUse.GetComponent<Button>() : null;
        if (button.Exists())
        {
            // "Locked" looks disabled, so the keyboard passes it by; a click still leads to the loot
            // box when a box can hold the skin (the "Open a chest" button is the keyboard's way there).
            button.interactable = usable || skin.obtainedInLootbox;
            button.focusable = usable;
        }
        var look = buttonUse.Exists() ? buttonUse.GetComponent<Image>() : null;
        if (look.Exists()) look.color = usable ? UiFactory.Accent : UiFactory.Panel;
        // Muted but readable: the caption still says the skin is locked (ink on the muted surface was 1.2:1).
        if (useCaption.Exists()) useCaption.color = usable ? UiFactory.InkOn(UiFactory.Accent) : UiFactory.TextDim;
    }

    static void Follow(Node mark, SkinPreview item)
    {
        var follow = mark.Exists() ? mark.GetComponent<ScreenFollow>() : null;
        if (follow.Exists()) follow.target = item.modelTransform;
    }

    public void UseClicked()
    {
        var manager = skins;
        var skin = carousel.Exists() && carousel.selectedSkin.Exists() ? carousel.selectedSkin.skinBall : null;
        if (!manager.Exists() || skin == null) return;
        if (skin.isUnlocked || manager.unlockAll)
        {
            manager.SelectSkin(skin.id);
            Close();
        }
        else if (skin.obtainedInLootbox) OpenLootBox(manager);
    }

    public void LootboxButtonClicked()
    {
        if (skins.Exists()) OpenLootBox(skins);
    }

    void OpenLootBox(SkinManager manager)
    {
        manager.lootBoxFromSkins = true;
        world.LoadScene(GameScenes.LootBox);
    }

    /// <summary>The unlock-all offer: every skin for <see cref="unlockAllGemCost"/> gems, when the player has them.</summary>
    public void UnlockAllClicked()
    {
        if (!skins.Exists() || !skins.UnlockAllSkinsWithGems(unlockAllGemCost)) return;
        RecalculateAvailability();
    }
}
