using System.Collections;
using System.Numerics;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The loot box screen of the "LootBox" scene. A box prepared by the skin catalogue opens by itself
/// on arrival; otherwise the buy panel offers one for emeralds. The opening unlocks the skin (or
/// credits the emeralds) and saves at once, then plays the chest, its glow, its sounds and the
/// reveal. Continue puts the revealed skin on; back leaves it unlocked but unused; both fade back to
/// "Main". Another box reloads this scene.
/// </summary>
public sealed class LootBoxDialog : Dialog
{
    public CurrencyHUD emmeraldsHUD;
    public Node backHomeButton;
    public Node lootboxButton;
    public Node buyLootBoxDialog;
    public Node skinDialog;
    public SkinBall skinInLootbox;
    int emmeraldCost = 100;
    public Label costText;
    public Animator chestAnimator;
    public ParticleEmitter particlesCharging;
    public ParticleEmitter particlesAcc;
    public ParticleEmitter particleExplosion;
    public ParticleEmitter emeraldsExplosion;
    public Label titleText;
    public Label categoryText;
    public Label textProgress;
    public Node emeraldGift;
    public Label amountEmeraldGift;
    public AudioSource openBoxClip, ratchetClip, chargingBoxClip, giftClip;
    public Node skinPreviewAnchor;
    public Animator fadeController;
    bool boxWasOpen;
    /// <summary>The buy button, greyed while the balance is below the price, and the hint shown then.</summary>
    public Button buyButton;
    public Node notEnoughEmeralds;
    /// <summary>The offer of the buy panel: a new skin, or emeralds once no skin is left to win.</summary>
    public LocLabel buyText;
    bool leaving;

    static SkinManager skins => SkinManager.skinManagerRef;
    static StateManager state => StateManager.stateManagerRef;

    /// <summary>The mixer group the four sounds play through, when the audio set-up has one.</summary>
    public const string EffectsGroup = "Effects";

    public override void Awake()
    {
        var effects = world.audio.mixer.FindGroup(EffectsGroup);
        foreach (var source in new[] { openBoxClip, ratchetClip, chargingBoxClip, giftClip })
            if (source.Exists()) source.outputGroup ??= effects;
        world.physics.gravity = Vector3.UnitY * -9.8f;
        if (fadeController.Exists()) fadeController.SetTrigger("fade_in");
        var manager = skins;
        if (manager.Exists()) emmeraldCost = manager.lootBoxCost;
        if (manager.Exists() && manager.autoOpen)
        {
            if (emmeraldsHUD.Exists()) emmeraldsHUD.Hide();
            if (buyLootBoxDialog.Exists()) buyLootBoxDialog.SetActive(false);
            StartSequence(CorutineOpenBox(0.5f));
        }
        else
        {
            // Set before the panel shows: the label translates its key when it is first enabled.
            if (buyText.Exists() && manager.Exists() && !manager.IsAnyRemainingRandomSkins()) buyText.key = "LOOTBOX_BUY_EMERALDS_TEXT";
            if (buyLootBoxDialog.Exists()) buyLootBoxDialog.SetActive(true);
            if (emmeraldsHUD.Exists()) emmeraldsHUD.Show(state.Exists() ? state.emmeralds : 0);
            if (costText.Exists()) costText.text = emmeraldCost.ToString();
        }
        if (skinPreviewAnchor.Exists()) skinPreviewAnchor.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (boxWasOpen && skinPreviewAnchor.Exists()) skinPreviewAnchor.Rotate(Vector3.UnitY, 40f * world.clock.deltaTime);
        bool canPay = state.Exists() && state.emmeralds >= emmeraldCost;
        if (buyButton.Exists()) buyButton.interactable = canPay;
        if (notEnoughEmeralds.Exists()) notEnoughEmeralds.SetActive(!canPay);
    }

    public void ClickBuyLootBox()
    {
        if (!state.Exists() || !skins.Exists() || state.emmeralds < emmeraldCost || !buyLootBoxDialog.Exists() || !buyLootBoxDialog.activeSelfFlag) return;
        state.emmeralds -= emmeraldCost;
        buyLootBoxDialog.SetActive(false);
        if (emmeraldsHUD.Exists()) emmeraldsHUD.Hide();
        StartSequence(CorutineOpenBox(0f));
    }


    /// <summary>The chest charges for 1.4 s, calms for 0.7 s, then bursts open with the gift sound.</summary>
    IEnumerator ChargeAndBurst()
    {
        SetCharging(true);
        if (chargingBoxClip.Exists()) chargingBoxClip.Play();
        yield return Wait.Seconds(1.4f);
        SetCharging(false);
        yield return Wait.Seconds(0.7f);
        if (giftClip.Exists()) giftClip.Play();
        if (particlesAcc.Exists()) particlesAcc.node.SetActive(false);
    }
    IEnumerator CorutineOpenBox(float delay)
    {
        yield return Wait.Seconds(delay);
        var manager = skins;
        var skin = OpenChest(manager, out int amount);
        yield return Wait.Seconds(0.7f);
        yield return skin != null ? RevealSkin(manager, skin) : RevealEmeralds(manager, amount);
    }

    /// <summary>
    /// Takes what the box holds (the skin prepared for it, else a random one, else the emeralds),
    /// unlocks the skin or credits and saves the emeralds, and opens the chest with its sounds.
    /// </summary>
    SkinBall OpenChest(SkinManager manager, out int amount)
    {
        SkinBall skin = null;
        if (!string.IsNullOrEmpty(manager.skinInLootbox)) skin = manager.GetSkinWithiD(manager.skinInLootbox);
        else if (manager.emeraldsInLootbox == 0) skin = manager.GetSkinWithiD(manager.GetRandomSkin(manager.GetRandomCategory()));
        manager.autoOpen = false;
        manager.skinInLootbox = "";
        skinInLootbox = skin;

        amount = 0;
        if (skin != null)
        {
            manager.UnlockSkinBall(skin);
            if (chestAnimator.Exists()) chestAnimator.SetTrigger("open");
            if (skin.prefabBall != null && skinPreviewAnchor.Exists())
            {
                var model = world.Instantiate(skin.prefabBall, skinPreviewAnchor);
                model.localPosition = Vector3.Zero;
                model.localScale = Vector3.One;
                model.localRotation = Quaternion.Identity;
            }
        }
        else
        {
            amount = manager.emeraldsInLootbox > 0 ? manager.emeraldsInLootbox : 25;
            manager.emeraldsInLootbox = 0;
            if (state.Exists())
            {
                state.emmeralds = SaveDataLimits.Add(state.emmeralds, amount);
                state.SaveState();
            }
            if (chestAnimator.Exists()) chestAnimator.SetTrigger("open");
        }
        if (openBoxClip.Exists()) openBoxClip.Play();
        if (ratchetClip.Exists()) ratchetClip.Play();
        return skin;
    }

    /// <summary>The charge in the category's colour, the burst, the skin growing out of it, then its panel.</summary>
    IEnumerator RevealSkin(SkinManager manager, SkinBall skin)
    {
        bool hasConfig = manager.categoryConfigDictionary.TryGetValue(skin.category, out var config);
        if (hasConfig)
        {
            if (particlesCharging.Exists()) particlesCharging.startColor = config.categoryColor;
            if (particlesAcc.Exists()) particlesAcc.startColor = config.categoryColor;
        }
        yield return ChargeAndBurst();
        boxWasOpen = true;
        double start = world.clock.time;
        if (particleExplosion.Exists())
        {
            if (hasConfig) particleExplosion.startColor = config.categoryColor;
            particleExplosion.Emit(50);
        }
        while (world.clock.time < start + 0.35)
        {
            float t = Math.Clamp((float)((world.clock.time - start) / 0.35), 0f, 1f);
            if (skinPreviewAnchor.Exists()) skinPreviewAnchor.localScale = new Vector3(1.4f * t);
            yield return Wait.EndOfFrame;
        }
        yield return Wait.Seconds(0.8f);

        if (skinDialog.Exists()) skinDialog.SetActive(true);
        if (lootboxButton.Exists()) lootboxButton.SetActive(manager.IsAnyRemainingRandomSkins());
        // Hidden while the chest opens; back with the reveal, so that beside "Open another" the player
        // sees what they have to spend.
        if (emmeraldsHUD.Exists()) emmeraldsHUD.Show(state.Exists() ? state.emmeralds : 0);
        ShowProgress(manager);
        if (titleText.Exists()) titleText.text = skin.skinName;
        if (hasConfig && LocManager.locManagerRef.Exists() && categoryText.Exists())
        {
            categoryText.text = LocManager.Text(config.categoryName);
            categoryText.color = config.categoryColor;
        }
    }

    /// <summary>The charge, the emeralds bursting out, their amount and the new balance, then the way home.</summary>
    IEnumerator RevealEmeralds(SkinManager manager, int amount)
    {
        yield return ChargeAndBurst();
        if (emeraldsExplosion.Exists()) emeraldsExplosion.Emit(amount / 2);
        yield return Wait.Seconds(0.4f);

        if (emeraldGift.Exists()) emeraldGift.SetActive(true);
        if (amountEmeraldGift.Exists()) amountEmeraldGift.text = amount.ToString();
        if (emmeraldsHUD.Exists()) emmeraldsHUD.Show(state.Exists() ? state.emmeralds : 0);
        yield return Wait.Seconds(0.8f);

        if (backHomeButton.Exists()) backHomeButton.SetActive(true);
        if (lootboxButton.Exists()) lootboxButton.SetActive(manager.IsAnyRemainingRandomSkins());
    }

    void SetCharging(bool on)
    {
        if (particlesCharging.Exists()) particlesCharging.emitting = on;
        if (particlesAcc.Exists()) particlesAcc.emitting = on;
    }

    void ShowProgress(SkinManager manager)
    {
        if (!textProgress.Exists()) return;
        int total = manager.GetTotalSkinCount();
        textProgress.text = (manager.unlockAll ? total : manager.GetUnlockedSkinCount()) + "/" + total;
    }

    public void ClickContinue()
    {
        if (leaving) return;
        if (skins.Exists()) skins.lootBoxFromSkins = false;
        if (skinInLootbox != null && skins.Exists()) skins.SelectSkin(skinInLootbox.id);
        StartSequence(CoroutineResetScene());
    }

    /// <summary>Back to where the box was opened from: the skins when it came from them, else the main screen.</summary>
    public void ClickBack()
    {
        if (leaving) return;
        if (skins.Exists() && skins.lootBoxFromSkins) skins.reopenSkins = true;
        StartSequence(CoroutineResetScene());
    }

    public void LootboxButtonClicked()
    {
        if (!leaving) world.LoadScene(GameScenes.LootBox);
    }

    IEnumerator CoroutineResetScene()
    {
        leaving = true;
        if (fadeController.Exists()) fadeController.SetTrigger("fade_out");
        yield return Wait.Seconds(0.4f);
        world.LoadScene(GameScenes.Main);
    }

    // ---------- the panels ----------

    /// <summary>The canvas units the column of panels takes from the right edge of a wide window, for the framing of the stage.</summary>
    public const float ColumnWidth = 800f;

    /// <summary>The screen's panels on <paramref name="canvas"/>, run by the dialog made there; the scene adds the stage.</summary>
    public static LootBoxDialog Build(Node canvas)
    {
        var dialog = canvas.AddComponent<LootBoxDialog>();
        var top = new Vector2(0.5f, 0f);
        var bottom = new Vector2(0.5f, 1f);
        UiFactory.LocLabel(canvas, "Title", "LOOTBOX_TITLE", 80f, Color.white).OverScene().Centered(top, new Vector2(0, 90), new Vector2(700, 110))
            .InColumn(-340, new Vector2(700, 110));
        dialog.emmeraldsHUD = HudBuilder.Counter(canvas, "EmeraldsHUD", 40, UiFactory.Emerald);

        // Buy: the offer, the price, the buy button and the way back.
        var buy = WidgetParts.Layer(canvas, "BuyLootBox");
        var offer = UiFactory.LocLabel(buy, "Text", "LOOTBOX_BUY_TEXT", 54f, Color.white).OverScene();
        offer.Centered(bottom, new Vector2(0, -600), new Vector2(940, 90)).InColumn(-180, new Vector2(700, 150));
        dialog.buyText = offer.node.GetComponent<LocLabel>();
        WidgetParts.EmeraldIcon(buy, "PriceIcon", bottom, new Vector2(-60, -480), 70f).GetComponent<Widget>().InColumn(-40, new Vector2(70, 70), -60);
        var cost = UiFactory.Label(buy, "Price", "", 72f, Color.white, TextAlign.Left).OverScene()
            .BesideIcon(bottom, new Vector2(-10, -480), new Vector2(300, 100), -40);
        dialog.costText = cost;
        var buyButton = WidgetParts.LocButton(buy, "Buy", "LOOTBOX_BUY", bottom, new Vector2(0, -335), new Vector2(600, 150), UiFactory.Emerald, 68f);
        buyButton.node.GetComponent<Widget>().InColumn(100, new Vector2(600, 150));
        buyButton.onClick += dialog.ClickBuyLootBox;
        dialog.buyButton = buyButton;
        var poor = UiFactory.LocLabel(buy, "NotEnough", "LOOTBOX_NOT_ENOUGH", 44f, Color.FromHex("#FF8A8A")).OverScene();
        poor.Centered(bottom, new Vector2(0, -225), new Vector2(900, 70)).InColumn(210, new Vector2(700, 70));
        dialog.notEnoughEmeralds = poor.node;
        var back = WidgetParts.LocButton(buy, "Back", "COMMON_BACK", bottom, new Vector2(0, -110), new Vector2(420, 120), UiFactory.Panel, 52f);
        back.node.GetComponent<Widget>().InColumn(330, new Vector2(420, 120));
        buy.ShutUntilShown(back, dialog.ClickBack);
        dialog.buyLootBoxDialog = buy;

        // Reveal of a skin: its name, rarity and the collection, then use it or go back.
        var reveal = WidgetParts.Layer(canvas, "SkinDialog");
        UiFactory.LocLabel(reveal, "NewSkin", "LOOTBOX_NEW_SKIN", 56f, UiFactory.Accent).OverScene().Centered(bottom, new Vector2(0, -660), new Vector2(900, 80))
            .InColumn(-200, new Vector2(700, 80));
        var name = UiFactory.Label(reveal, "SkinName", "", 100f, Color.white).OverScene();
        name.Centered(bottom, new Vector2(0, -565), new Vector2(940, 110)).InColumn(-105, new Vector2(700, 110));
        dialog.titleText = name;
        var category = UiFactory.Label(reveal, "Category", "", 60f, Color.white).OverScene();
        category.Centered(bottom, new Vector2(0, -470), new Vector2(900, 80)).InColumn(-10, new Vector2(700, 80));
        dialog.categoryText = category;
        UiFactory.LocLabel(reveal, "Collection", "COMMON_COLLECTION", 42f, UiFactory.TextDim).OverScene().Centered(bottom, new Vector2(-70, -395), new Vector2(400, 60))
            .InColumn(65, new Vector2(400, 60), -70);
        var progress = UiFactory.Label(reveal, "Progress", "", 46f, Color.white, TextAlign.Left).OverScene()
            .BesideIcon(bottom, new Vector2(140, -395), new Vector2(200, 60), 65);
        dialog.textProgress = progress;
        var use = WidgetParts.LocButton(reveal, "Continue", "LOOTBOX_USE", bottom, new Vector2(0, -270), new Vector2(600, 140), UiFactory.Accent, 64f);
        use.node.GetComponent<Widget>().InColumn(190, new Vector2(600, 140));
        use.onClick += dialog.ClickContinue;
        var leave = WidgetParts.LocButton(reveal, "Back", "COMMON_BACK", bottom, new Vector2(-225, -115), new Vector2(410, 115), UiFactory.Panel, 50f);
        leave.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), -180);
        reveal.ShutUntilShown(leave, dialog.ClickBack);
        dialog.skinDialog = reveal;

        // Emerald gift: the amount, then back home.
        var gift = WidgetParts.Layer(canvas, "EmeraldGift");
        UiFactory.LocLabel(gift, "Text", "LOOTBOX_EMERALDS", 60f, Color.white).OverScene().Centered(bottom, new Vector2(0, -560), new Vector2(940, 90))
            .InColumn(-120, new Vector2(700, 90));
        WidgetParts.EmeraldIcon(gift, "Icon", bottom, new Vector2(-80, -430), 100f).GetComponent<Widget>().InColumn(10, new Vector2(100, 100), -80);
        var amount = UiFactory.Label(gift, "Amount", "", 110f, UiFactory.Emerald, TextAlign.Left).OverScene()
            .BesideIcon(bottom, new Vector2(-10, -430), new Vector2(320, 130), 10);
        dialog.amountEmeraldGift = amount;
        gift.SetActive(false);
        dialog.emeraldGift = gift;

        var home = WidgetParts.LocButton(canvas, "BackHome", "COMMON_CONTINUE", bottom, new Vector2(-225, -115), new Vector2(410, 115), UiFactory.Accent, 50f);
        home.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), -180);
        home.onClick += dialog.ClickBack;
        // Once the emeralds are shown the way home is the screen's back; the panels above have their own.
        dialog.backButton = home;
        home.node.SetActive(false);
        dialog.backHomeButton = home.node;

        var another = WidgetParts.LocButton(canvas, "Another", "LOOTBOX_ANOTHER", bottom, new Vector2(225, -115), new Vector2(410, 115), UiFactory.Emerald, 50f);
        another.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), 180);
        another.onClick += dialog.LootboxButtonClicked;
        another.node.SetActive(false);
        dialog.lootboxButton = another.node;
        dialog.fadeController = UiFactory.Fade(canvas);
        return dialog;
    }
}

// On a wide window the panels stand in a column at the right, centred on the window's middle, and
// the camera moves the stage into the room left of it (StageFraming), so no text crosses the chest.
file static class PanelColumn
{
    public static readonly Vector2 Anchor = new(1f, 0.5f);
    public const float X = -LootBoxDialog.ColumnWidth / 2f;

    public static T InColumn<T>(this T w, float y, Vector2 size, float x = 0f) where T : Widget =>
        w.WhenWide(Anchor, new Vector2(X + x, y), size, new Vector2(0.5f, 0.5f));

    /// <summary>A value right of its icon, by its left edge: in the bottom block, or at the same x in the column when wide.</summary>
    public static T BesideIcon<T>(this T w, Vector2 bottom, Vector2 offset, Vector2 size, float columnY) where T : Widget
    {
        var leftEdge = new Vector2(0f, 0.5f);
        w.Place(bottom, offset, size, leftEdge);
        return w.WhenWide(Anchor, new Vector2(X + offset.X, columnY), size, leftEdge);
    }
}

file static class SubPanel
{
    /// <summary>A sub-panel that starts hidden and leaves by its back button, which Escape presses too.</summary>
    public static void ShutUntilShown(this Node layer, Button back, Action goBack)
    {
        back.onClick += goBack;
        layer.AddComponent<FocusScope>().backButton = back;
        layer.SetActive(false);
    }
}
