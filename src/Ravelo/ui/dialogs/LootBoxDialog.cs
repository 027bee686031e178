/*
 * Runs one loot box from offer to reveal, then leads out of the scene. Awake either starts the
 * opening directly or shows the buy panel, whose click pays and starts the same CorutineOpenBox.
 * That sequence settles the prize first and only then plays the show, so the waits that follow
 * decide nothing. The prepared box travels in SkinManager (autoOpen, skinInLootbox,
 * emeraldsInLootbox) and is cleared as it is used. Scene references are tested with Exists before
 * use, so a scene may leave some of them out.
 */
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
    /// <summary>
    /// Used only when there is no SkinManager; otherwise Awake replaces it with the manager's
    /// lootBoxCost.
    /// </summary>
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
    /// <summary>
    /// Turns true once the chest has burst, and from then on Update spins the preview.
    /// </summary>
    bool boxWasOpen;
    /// <summary>The buy button, greyed while the balance is below the price, and the hint shown then.</summary>
    public Button buyButton;
    public Node notEnoughEmeralds;
    /// <summary>The offer of the buy panel: a new skin, or emeralds once no skin is left to win.</summary>
    public LocLabel buyText;
    /// <summary>
    /// Set when the fade to the main scene begins; from then on continue, back and another box are
    /// ignored, so a second click cannot start a second departure.
    /// </summary>
    bool leaving;

    static SkinManager skins => SkinManager.skinManagerRef;
    static StateManager state => StateManager.stateManagerRef;

    /// <summary>The mixer group the four sounds play through, when the audio set-up has one.</summary>
    public const string EffectsGroup = "Effects";

    public override void Awake()
    {
        var effects = world.audio.mixer.FindGroup(EffectsGroup);
        // A source that already has an output group keeps it; only those without one get the
        // effects group.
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
        // The model is placed under this anchor well before the reveal, so a scale of zero keeps
        // it out of sight until CorutineOpenBox grows the anchor.
        if (skinPreviewAnchor.Exists()) skinPreviewAnchor.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (boxWasOpen && skinPreviewAnchor.Exists()) skinPreviewAnchor.Rotate(Vector3.UnitY, 40f * world.clock.deltaTime);
        // Worked out afresh each frame, so the button and the hint follow the balance. A balance
        // equal to the price is enough.
        bool canPay = state.Exists() && state.emmeralds >= emmeraldCost;
        if (buyButton.Exists()) buyButton.interactable = canPay;
        if (notEnoughEmeralds.Exists()) notEnoughEmeralds.SetActive(!canPay);
    }

    public void ClickBuyLootBox()
    {
        // The visible panel doubles as the permission to buy: it is hidden right after paying, so
        // a second click stops here and cannot charge twice.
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
    /// <summary>
    /// Picks the prize, records it, then shows it. After the delay, a skin's name appears about
    /// 3.95 s later (0.7 + 2.1 + 0.35 + 0.8), while the emerald path ends after 4 s (0.7 + 2.1 +
    /// 0.4 + 0.8).
    /// </summary>
    IEnumerator CorutineOpenBox(float delay)
    {
        yield return Wait.Seconds(delay);
        var manager = skins;
        SkinBall skin = null;
        // A prepared skin id wins. Without one, a random skin is drawn only if no emeralds were
        // prepared. A null skin, also when the lookup finds none, means the emerald path below.
        if (!string.IsNullOrEmpty(manager.skinInLootbox)) skin = manager.GetSkinWithiD(manager.skinInLootbox);
        else if (manager.emeraldsInLootbox == 0) skin = manager.GetSkinWithiD(manager.GetRandomSkin(manager.GetRandomCategory()));
        // The manager's request is used up here; left set, reloading this scene for another box
        // would open the same one again without payment.
        manager.autoOpen = false;
        manager.skinInLootbox = "";
        skinInLootbox = skin;

        int amount = 0;
        if (skin != null)
        {
            manager.UnlockSkinBall(skin);
            if (chestAnimator.Exists()) chestAnimator.SetTrigger("open");
            if (skin.prefabBall != null && skinPreviewAnchor.Exists())
            {
                var model = world.Instantiate(skin.prefabBall, skinPreviewAnchor);
                // The model is reset to the anchor's own origin, size and rotation, so that the
                // anchor alone drives its growth and spin.
                model.localPosition = Vector3.Zero;
                model.localScale = Vector3.One;
                model.localRotation = Quaternion.Identity;
            }
        }
        else
        {
            // A prepared amount of 40 gives 40. With none prepared, which happens when no skin
            // could be found, the gift is 25.
            amount = manager.emeraldsInLootbox > 0 ? manager.emeraldsInLootbox : 25;
            manager.emeraldsInLootbox = 0;
            if (state.Exists())
            {
                state.emmeralds = SaveDataLimits.Add(state.emmeralds, amount);
                // On a bought box this one save covers the price taken in ClickBuyLootBox as well
                // as the gift.
                state.SaveState();
            }
            if (chestAnimator.Exists()) chestAnimator.SetTrigger("open");
        }
        if (openBoxClip.Exists()) openBoxClip.Play();
        if (ratchetClip.Exists()) ratchetClip.Play();
        yield return Wait.Seconds(0.7f);

        if (skin != null)
        {
            // Without a configuration for the category, the particles keep their own colours and
            // the category label is left as it was.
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
            // The anchor grows in step with the clock, not the frame count: halfway, at 0.175 s, t
            // is 0.5 and the scale 0.7, heading for 1.4.
            while (world.clock.time < start + 0.35)
            {
                float t = Math.Clamp((float)((world.clock.time - start) / 0.35), 0f, 1f);
                if (skinPreviewAnchor.Exists()) skinPreviewAnchor.localScale = new Vector3(1.4f * t);
                yield return Wait.EndOfFrame;
            }
            yield return Wait.Seconds(0.8f);

            if (skinDialog.Exists()) skinDialog.SetActive(true);
            // Another box is offered only while there are random skins left to win.
            if (lootboxButton.Exists()) lootboxButton.SetActive(manager.IsAnyRemainingRandomSkins());
            ShowProgress(manager);
            if (titleText.Exists()) titleText.text = skin.skinName;
            if (hasConfig && LocManager.locManagerRef.Exists() && categoryText.Exists())
            {
                categoryText.text = LocManager.Text(config.categoryName);
                categoryText.color = config.categoryColor;
            }
            yield break;
        }

        yield return ChargeAndBurst();
        // Whole-number division: a gift of 25 emits 12 particles.
        if (emeraldsExplosion.Exists()) emeraldsExplosion.Emit(amount / 2);
        yield return Wait.Seconds(0.4f);

        if (emeraldGift.Exists()) emeraldGift.SetActive(true);
        if (amountEmeraldGift.Exists()) amountEmeraldGift.text = amount.ToString();
        // The counter was hidden when the opening began; it returns with the gift already included
        // in the balance.
        if (emmeraldsHUD.Exists()) emmeraldsHUD.Show(state.Exists() ? state.emmeralds : 0);
        yield return Wait.Seconds(0.8f);

        if (backHomeButton.Exists()) backHomeButton.SetActive(true);
        if (lootboxButton.Exists()) lootboxButton.SetActive(manager.IsAnyRemainingRandomSkins());
    }

    /// <summary>
    /// Switches both charging emitters together; ChargeAndBurst turns them on for the charge and
    /// off for the calm.
    /// </summary>
    void SetCharging(bool on)
    {
        if (particlesCharging.Exists()) particlesCharging.emitting = on;
        if (particlesAcc.Exists()) particlesAcc.emitting = on;
    }

    void ShowProgress(SkinManager manager)
    {
        if (!textProgress.Exists()) return;
        int total = manager.GetTotalSkinCount();
        // With unlockAll set the count reads as complete, such as 30/30, whatever the number
        // unlocked one by one.
        textProgress.text = (manager.unlockAll ? total : manager.GetUnlockedSkinCount()) + "/" + total;
    }

    public void ClickContinue()
    {
        if (leaving) return;
        if (skins.Exists()) skins.lootBoxFromSkins = false;
        // After an emerald gift there is no skin, so the player's current selection stays.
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
        // Reloads without a fade. The request was cleared by the opening, so the new scene starts
        // at the buy panel.
        if (!leaving) world.LoadScene(GameScenes.LootBox);
    }

    IEnumerator CoroutineResetScene()
    {
        leaving = true;
        if (fadeController.Exists()) fadeController.SetTrigger("fade_out");
        // Waits as long as the 0.4 s fade built by UiFactory.Fade, so the scene changes behind a
        // covered window.
        yield return Wait.Seconds(0.4f);
        world.LoadScene(GameScenes.Main);
    }
}
