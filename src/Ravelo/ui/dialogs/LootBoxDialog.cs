using System.Collections;
using System.Numerics;
using Ravelo.Engine;
using Ravelo.Progression;

namespace Ravelo;

/// <summary>
/// The loot box screen of the "LootBox" scene. A box prepared by the skin catalogue opens by itself
/// on arrival; otherwise the buy panel offers one for emeralds. The opening unlocks the skin (or
/// credits the emeralds) and saves at once, then plays the chest, its glow, its sounds and the
/// reveal. Continue puts the revealed skin on; back leaves it unlocked but unused; both fade back to
/// "Main". Another box reloads this scene.
/// </summary>
public sealed class LootBoxDialog : Component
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
            if (source != null) source.outputGroup ??= effects;
        world.physics.gravity = Vector3.UnitY * -9.8f;
        fadeController?.SetTrigger("fade_in");
        var manager = skins;
        if (manager.Exists()) emmeraldCost = manager.lootBoxCost;
        if (manager.Exists() && manager.autoOpen)
        {
            emmeraldsHUD?.Hide();
            buyLootBoxDialog?.SetActive(false);
            StartSequence(CorutineOpenBox(0.5f));
        }
        else
        {
            // Set before the panel shows: the label translates its key when it is first enabled.
            if (buyText != null && manager.Exists() && !manager.IsAnyRemainingRandomSkins()) buyText.key = "LOOTBOX_BUY_EMERALDS_TEXT";
            buyLootBoxDialog?.SetActive(true);
            emmeraldsHUD?.Show(state.Exists() ? state.emmeralds : 0);
            if (costText != null) costText.text = emmeraldCost.ToString();
        }
        if (skinPreviewAnchor != null) skinPreviewAnchor.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (boxWasOpen && skinPreviewAnchor != null) skinPreviewAnchor.Rotate(Vector3.UnitY, 40f * world.clock.deltaTime);
        bool canPay = state.Exists() && state.emmeralds >= emmeraldCost;
        if (buyButton != null) buyButton.interactable = canPay;
        notEnoughEmeralds?.SetActive(!canPay);
    }

    public void ClickBuyLootBox()
    {
        if (!state.Exists() || !skins.Exists() || state.emmeralds < emmeraldCost || buyLootBoxDialog == null || !buyLootBoxDialog.activeSelfFlag) return;
        state.emmeralds -= emmeraldCost;
        buyLootBoxDialog.SetActive(false);
        emmeraldsHUD?.Hide();
        StartSequence(CorutineOpenBox(0f));
    }


    /// <summary>The chest charges for 1.4 s, calms for 0.7 s, then bursts open with the gift sound.</summary>
    IEnumerator ChargeAndBurst()
    {
        SetCharging(true);
        chargingBoxClip?.Play();
        yield return Wait.Seconds(1.4f);
        SetCharging(false);
        yield return Wait.Seconds(0.7f);
        giftClip?.Play();
        particlesAcc?.node.SetActive(false);
    }
    IEnumerator CorutineOpenBox(float delay)
    {
        yield return Wait.Seconds(delay);
        var manager = skins;
        SkinBall skin = null;
        if (!string.IsNullOrEmpty(manager.skinInLootbox)) skin = manager.GetSkinWithiD(manager.skinInLootbox);
        else if (manager.emeraldsInLootbox == 0) skin = manager.GetSkinWithiD(manager.GetRandomSkin(manager.GetRandomCategory()));
        manager.autoOpen = false;
        manager.skinInLootbox = "";
        skinInLootbox = skin;

        int amount = 0;
        if (skin != null)
        {
            manager.UnlockSkinBall(skin);
            chestAnimator?.SetTrigger("open");
            if (skin.prefabBall != null && skinPreviewAnchor != null)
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
            chestAnimator?.SetTrigger("open");
        }
        openBoxClip?.Play();
        ratchetClip?.Play();
        yield return Wait.Seconds(0.7f);

        if (skin != null)
        {
            bool hasConfig = manager.categoryConfigDictionary.TryGetValue(skin.category, out var config);
            if (hasConfig)
            {
                if (particlesCharging != null) particlesCharging.startColor = config.categoryColor;
                if (particlesAcc != null) particlesAcc.startColor = config.categoryColor;
            }
            yield return ChargeAndBurst();
            boxWasOpen = true;
            double start = world.clock.time;
            if (particleExplosion != null)
            {
                if (hasConfig) particleExplosion.startColor = config.categoryColor;
                particleExplosion.Emit(50);
            }
            while (world.clock.time < start + 0.35)
            {
                float t = Math.Clamp((float)((world.clock.time - start) / 0.35), 0f, 1f);
                if (skinPreviewAnchor != null) skinPreviewAnchor.localScale = new Vector3(1.4f * t);
                yield return Wait.EndOfFrame;
            }
            yield return Wait.Seconds(0.8f);

            skinDialog?.SetActive(true);
            lootboxButton?.SetActive(manager.IsAnyRemainingRandomSkins());
            ShowProgress(manager);
            if (titleText != null) titleText.text = skin.skinName;
            if (hasConfig && LocManager.locManagerRef.Exists() && categoryText != null)
            {
                categoryText.text = LocManager.Text(config.categoryName);
                categoryText.color = config.categoryColor;
            }
            yield break;
        }

        yield return ChargeAndBurst();
        emeraldsExplosion?.Emit(amount / 2);
        yield return Wait.Seconds(0.4f);

        emeraldGift?.SetActive(true);
        if (amountEmeraldGift != null) amountEmeraldGift.text = amount.ToString();
        emmeraldsHUD?.Show(state.Exists() ? state.emmeralds : 0);
        yield return Wait.Seconds(0.8f);

        backHomeButton?.SetActive(true);
        lootboxButton?.SetActive(manager.IsAnyRemainingRandomSkins());
    }

    void SetCharging(bool on)
    {
        if (particlesCharging != null) particlesCharging.emitting = on;
        if (particlesAcc != null) particlesAcc.emitting = on;
    }

    void ShowProgress(SkinManager manager)
    {
        if (textProgress == null) return;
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
        fadeController?.SetTrigger("fade_out");
        yield return Wait.Seconds(0.4f);
        world.LoadScene(GameScenes.Main);
    }
}
