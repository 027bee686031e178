/*
 * Checks the loot box scene from arrival to leaving it: gift skins, gift emeralds, bought boxes,
 * and what a box gives once there is no skin left to win. A test either leaves a gift in the
 * static Skins state, which opens by itself, or loads the scene without one and gets the buy
 * panel. Arrive runs the loading frame, and Until measures when each part of the show happens,
 * counted from the moment of loading. Rewards are stored early in the show, so several tests call
 * LoadState to prove that they were saved.
 */
using Ravelo.Engine.Core;
using Ravelo.Game;
using Ravelo.Tests.Game;
using Ravelo.Ui.Dialogs;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

public class LootBoxTests
{
    /// <summary>
    /// The length of one simulated frame. Conditions are looked at once per frame, so an event may
    /// be seen up to a frame late; the windows of 1.5 frames also leave room for rounding.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>Runs the frame that loads the loot box scene; returns its screen and the moment it loaded.</summary>
    static (LootBoxDialog dialog, double loadedAt) Arrive(GameHarness h)
    {
        h.host.Step();
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
        return (h.world.FindFirst<LootBoxDialog>(), h.world.clock.time);
    }

    static double Until(GameHarness h, Func<bool> condition, double since)
    {
        // Fails if the condition is not met within 10 seconds. The clock only moves forward, so
        // calls must follow the order of the events they wait for.
        Assert.True(h.host.StepUntil(condition, 10f));
        return h.world.clock.time - since;
    }

    [Fact]
    public void AGiftSkinIsUnlockedAndSavedAtOnceThenRevealedAndBackLeavesItUnused()
    {
        using var h = new GameHarness().BootMain();
        Skins.OpenLootBox("lava");
        var (dialog, loadedAt) = Arrive(h);
        // A waiting gift opens without the buy panel, and the balance stays hidden until the
        // reveal.
        Assert.False(dialog.buyLootBoxDialog.activeSelfFlag);
        Assert.Equal("Hide", dialog.emmeraldsHUD.HUDAnimator.currentTrigger);
        Assert.Equal(0f, dialog.skinPreviewAnchor.localScale.X);

        Assert.InRange(Until(h, () => h.state.unlockedSkins.Contains("lava"), loadedAt), 0.5, 0.5 + 1.5 * Frame);
        // The pending gift is cleared as soon as it is granted, so coming back to the scene cannot
        // give it a second time.
        Assert.Equal(("", false), (Skins.skinInLootbox, Skins.autoOpen));
        Assert.Equal("open", dialog.chestAnimator.currentTrigger);
        Assert.Equal(new[] { "lootbox_open", "lootbox_ratchet" }, h.world.audio.played.TakeLast(2));
        Assert.Single(dialog.skinPreviewAnchor.Children);

        // Times from loading: charging runs from 1.2 to 2.6 seconds, the burst comes at 3.3 and
        // the skin panel at 4.45. The preview grows from scale 0 to about 1.35 by then.
        Assert.InRange(Until(h, () => dialog.particlesCharging.emitting, loadedAt), 1.2, 1.2 + 1.5 * Frame);
        Assert.Equal(Color.FromHex("#3FA9F5"), dialog.particlesCharging.startColor);
        Assert.InRange(Until(h, () => !dialog.particlesCharging.emitting, loadedAt), 2.6, 2.6 + 1.5 * Frame);
        Assert.InRange(Until(h, () => dialog.particleExplosion.particleCount > 0, loadedAt), 3.3, 3.3 + 1.5 * Frame);
        Assert.Equal(50, dialog.particleExplosion.particleCount);
        Assert.False(dialog.particlesAcc.node.activeSelfFlag);
        Assert.InRange(Until(h, () => dialog.skinDialog.activeSelfFlag, loadedAt), 4.45, 4.45 + 3 * Frame);
        Assert.InRange(dialog.skinPreviewAnchor.localScale.X, 1.3f, 1.4f);

        Assert.Equal("Lava", dialog.titleText.text);
        Assert.Equal(("Rare", Color.FromHex("#3FA9F5")), (dialog.categoryText.text, dialog.categoryText.color));
        // Two skins are owned: the one the player starts with and "lava".
        Assert.Equal("2/" + Skins.GetTotalSkinCount(), dialog.textProgress.text);
        Assert.True(dialog.lootboxButton.activeSelfFlag);
        // Beside "Open another" the balance shows again.
        Assert.Equal(("Show", h.state.emmeralds), (dialog.emmeraldsHUD.HUDAnimator.currentTrigger, dialog.emmeraldsHUD.shownAmount));
        Assert.Equal(new[] { "lootbox_open", "lootbox_ratchet", "lootbox_charging", "lootbox_gift" }, h.world.audio.played.Where(n => n.StartsWith("lootbox")));

        dialog.ClickBack();
        Assert.Equal("fade_out", dialog.fadeController.currentTrigger);
        // Back waits 0.4 seconds for the fade before the scene changes, and the skin worn stays
        // the earlier one.
        Assert.InRange(Until(h, () => h.world.activeSceneName == GameScenes.Main, h.world.clock.time), 0.4, 0.4 + 2 * Frame);
        Assert.Equal("classic", Skins.selectedId);
        // Reading the state again from storage shows that the unlock was saved, not just held in
        // memory.
        h.state.LoadState();
        Assert.Contains("lava", h.state.unlockedSkins);
    }

    [Fact]
    public void ContinueWearsTheRevealedSkin()
    {
        using var h = new GameHarness().BootMain();
        Skins.OpenLootBox("gold");
        var (dialog, _) = Arrive(h);
        h.host.StepUntil(() => dialog.skinDialog.activeSelfFlag, 10f);
        dialog.ClickContinue();
        // The second click must not load Main again. The log check below counts two loads in all,
        // and takes one away for BootMain.
        dialog.ClickContinue();
        h.host.StepUntil(() => h.world.activeSceneName == GameScenes.Main, 2f);
        Assert.Equal("gold", Skins.GetSelectedSkin().id);
        Assert.Equal("gold", h.platform.storedSettings.GetString("selected_skin"));
        Assert.Equal(1, h.host.logLines.Count(l => l == "Scene \"Main\" loaded") - 1);
    }

    [Fact]
    public void AGiftOfFifteenEmeraldsIsCreditedAndSavedBeforeTheShow()
    {
        using var h = new GameHarness().BootMain();
        h.state.emmeralds = 3;
        Skins.OpenGemBox(15);
        var (dialog, loadedAt) = Arrive(h);
        h.host.StepUntil(() => h.state.emmeralds != 3, 2f);
        // 3 + 15 = 18, credited well before the emeralds appear at 3.3 seconds.
        Assert.Equal(18, h.state.emmeralds);
        Assert.Equal(0, Skins.emeraldsInLootbox);
        // The balance in memory is wiped first, so the 18 read back can only come from storage.
        h.state.emmeralds = 0;
        h.state.LoadState();
        Assert.Equal(18, h.state.emmeralds);

        Assert.InRange(Until(h, () => dialog.emeraldsExplosion.particleCount > 0, loadedAt), 3.3, 3.3 + 1.5 * Frame);
        Assert.Equal(7, dialog.emeraldsExplosion.particleCount);
        Assert.InRange(Until(h, () => dialog.emeraldGift.activeSelfFlag, loadedAt), 3.7, 3.7 + 1.5 * Frame);
        Assert.Equal("15", dialog.amountEmeraldGift.text);
        Assert.Equal("Show", dialog.emmeraldsHUD.HUDAnimator.currentTrigger);
        Assert.Equal(18, dialog.emmeraldsHUD.shownAmount);
        Assert.InRange(Until(h, () => dialog.backHomeButton.activeSelfFlag, loadedAt), 4.5, 4.5 + 1.5 * Frame);
        Assert.True(dialog.lootboxButton.activeSelfFlag);
        Assert.False(dialog.skinDialog.activeSelfFlag);
    }

    [Fact]
    public void ABoxBoughtWithExactlyThePriceLeavesNothingAndAnotherBoxComesBackToTheBuyPanel()
    {
        using var h = new GameHarness().BootMain();
        h.state.emmeralds = 50;
        // No gift is pending, so the scene opens on the buy panel.
        h.world.LoadScene(GameScenes.LootBox);
        var (dialog, _) = Arrive(h);
        Assert.True(dialog.buyLootBoxDialog.activeSelfFlag);
        Assert.Equal("Open a chest and win a new skin!", dialog.buyText.textField.text);
        Assert.Equal("50", dialog.costText.text);
        Assert.Equal(50, dialog.emmeraldsHUD.shownAmount);
        // The button's state is checked after a further frame, here and again after the box is
        // spent.
        h.host.Step();
        Assert.True(dialog.buyButton.interactable);

        dialog.ClickBuyLootBox();
        // The second click must not be charged: the balance ends at 50 - 50 = 0 with one box
        // opened.
        dialog.ClickBuyLootBox();
        Assert.Equal(0, h.state.emmeralds);
        Assert.False(dialog.buyLootBoxDialog.activeSelfFlag);
        Assert.Equal("Hide", dialog.emmeraldsHUD.HUDAnimator.currentTrigger);
        h.host.StepUntil(() => dialog.skinDialog.activeSelfFlag, 10f);
        Assert.Equal(("Show", 0), (dialog.emmeraldsHUD.HUDAnimator.currentTrigger, dialog.emmeraldsHUD.shownAmount));
        Assert.Equal(2, Skins.GetUnlockedSkinCount());
        h.state.LoadState();
        Assert.Equal(0, h.state.emmeralds);

        // The scene loads anew, so the dialog has to be fetched again; the old variable would
        // refer to the previous screen.
        dialog.LootboxButtonClicked();
        (dialog, _) = Arrive(h);
        Assert.True(dialog.buyLootBoxDialog.activeSelfFlag);
        h.host.Step();
        Assert.False(dialog.buyButton.interactable);
        Assert.True(dialog.notEnoughEmeralds.activeSelfFlag);
        dialog.ClickBuyLootBox();
        // One second is longer than the 0.5 seconds after which an opened box grants its skin, so
        // an unchanged count shows that nothing was bought.
        h.host.StepSeconds(1f);
        Assert.True(dialog.buyLootBoxDialog.activeSelfFlag);
        Assert.Equal(2, Skins.GetUnlockedSkinCount());
    }

    [Fact]
    public void ABoughtBoxWithNothingLeftToWinGivesTwentyFiveEmeralds()
    {
        using var h = new GameHarness().BootMain();
        // With every skin owned, the box falls back to 25 emeralds: 60 - 50 + 25 = 35.
        Unlock(_ => true);
        h.state.emmeralds = 60;
        h.world.LoadScene(GameScenes.LootBox);
        var (dialog, _) = Arrive(h);
        dialog.ClickBuyLootBox();
        h.host.StepUntil(() => dialog.backHomeButton.activeSelfFlag, 10f);
        Assert.Equal(60 - 50 + 25, h.state.emmeralds);
        Assert.Equal("25", dialog.amountEmeraldGift.text);
        // A low balance does not hide this button, as it shows with 18 emeralds in the gift test;
        // having no skin left to win does.
        Assert.False(dialog.lootboxButton.activeSelfFlag);
    }

    [Fact]
    public void AfterUnlockingAllSkinsEveryBoxIsAnEmeraldBoxAndTheBuyPanelOffersEmeralds()
    {
        using var h = new GameHarness().BootMain();
        Skins.UnlockAllSkins();
        foreach (var give in new Action[] { () => Skins.OpenLootBox("rainbow"), () => Skins.OpenLootBox("diamond"), Skins.GiftRareLootbox, Skins.OpenRandomLootbox })
        {
            // Set to zero before each way of giving, so that none passes on the amount left by the
            // one before.
            Skins.emeraldsInLootbox = 0;
            give();
            Assert.Equal("", Skins.skinInLootbox);
            Assert.Contains(Skins.emeraldsInLootbox, new[] { 15, 20 });
        }
        (Skins.autoOpen, Skins.emeraldsInLootbox) = (false, 0);

        // The pending gift from the loop was cleared above, so the buy panel opens. Buying then
        // gives 50 - 50 + 25 = 25.
        h.state.emmeralds = 50;
        h.world.LoadScene(GameScenes.LootBox);
        var (dialog, _) = Arrive(h);
        Assert.Equal("Open a chest and win emeralds!", dialog.buyText.textField.text);
        dialog.ClickBuyLootBox();
        h.host.StepUntil(() => dialog.backHomeButton.activeSelfFlag, 10f);
        Assert.Equal(25, h.state.emmeralds);
        // UnlockAllSkins does not list the skins one by one, so code that asks what is owned
        // cannot rely on this collection alone.
        Assert.Empty(h.state.unlockedSkins);
    }

    [Fact]
    public void RevealingTheLastLootBoxSkinHidesAnotherBox()
    {
        using var h = new GameHarness().BootMain();
        // Leaves "camo" as the only skin to win, which makes the random box predictable.
        Unlock(s => s.id != "camo");
        Skins.OpenRandomLootbox();
        Assert.Equal("camo", Skins.skinInLootbox);
        var (dialog, _) = Arrive(h);
        h.host.StepUntil(() => dialog.skinDialog.activeSelfFlag, 10f);
        Assert.Equal("Camo", dialog.titleText.text);
        Assert.False(dialog.lootboxButton.activeSelfFlag);
    }

    [Fact]
    public void APendingSkinThatIsNotInTheCatalogueGivesTwentyFiveEmeralds()
    {
        using var h = new GameHarness().BootMain();
        // An id the catalogue does not know, as a saved gift might hold, must still pay out. The
        // dialog finds no skin and gives the 25 emeralds instead.
        Skins.OpenLootBox("retired");
        var (dialog, _) = Arrive(h);
        h.host.StepUntil(() => dialog.backHomeButton.activeSelfFlag, 10f);
        Assert.Equal(25, h.state.emmeralds);
        Assert.Null(dialog.skinInLootbox);
    }
}
