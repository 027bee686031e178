/*
 * Drives the revive and gift dialogs by clicking their buttons and reads the result from the game
 * state, the session, the HUD and the platform doubles for adverts and analytics. Most tests start
 * from Dead, which loses a level so that the revive offer is open; the gift test boots to the main
 * screen instead. Progress is written before the scene is loaded again, because the new scene
 * starts from it.
 */
using Ravelo.Engine.Ui;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

public class DialogTests
{
    static UIManager ui => UIManager.uiManagerRef;
    static ReviveDialog revive => ui.reviveDialog;

    /// <summary>A level past the second, started and lost: the revive offer is open.</summary>
    static GameHarness Dead(int diamonds = 0, bool advertReady = true, int levelUnlocked = 3)
    {
        // The order matters: progress and the selected level are set before ReloadMain so the new
        // scene plays level 2, and the advert is made ready before the death so that the offer can
        // include it.
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.state.diamonds = diamonds;
        h.session.lastSelectedLevel = 2;
        h.ReloadMain();
        if (advertReady) h.platform.advertising.MakeReady(AdManager.Resurrect);
        h.game.StartLevel();
        h.host.StepSeconds(1f);
        h.KillBall();
        return h;
    }

    [Theory]
    [InlineData(true, 450f)]
    [InlineData(false, 260f)]
    public void TheShieldLineGrowsThePanel(bool shield, float height)
    {
        using var h = Dead();
        // Taken before the switch to show that the shield line changes the height alone.
        float width = revive.dialog.size.X;
        revive.SetShieldAvailable(shield);
        Assert.Equal(shield, revive.shieldItem.activeSelfFlag);
        Assert.Equal(height, revive.dialog.size.Y);
        Assert.Equal(width, revive.dialog.size.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRevivePriceIsShownAndTheAdvertButtonOnlyWhenAnAdvertIsOffered(bool ready)
    {
        using var h = Dead(advertReady: ready);
        Assert.True(revive.node.activeSelfFlag);
        Assert.Equal("10", revive.gemCostText.text);
        // The advert button follows whether an advert was ready at the death, while the gem button
        // is there either way.
        Assert.Equal(ready, revive.buttonReviveWithAd.activeSelfFlag);
        Assert.True(revive.buttonReviveWithGems.activeSelfFlag);
        // Alone, the gem button moves to the middle.
        Assert.Equal(ready ? 210f : 0f, revive.buttonReviveWithGems.GetComponent<Widget>().anchoredPosition.X);
        Assert.True(ui.diamondsHUD.node.activeSelfFlag);
        Assert.Equal("Show", ui.diamondsHUD.HUDAnimator.currentTrigger);
    }

    [Fact]
    public void TooFewGemsKeepTheOfferOpenAndEnoughGemsRevive()
    {
        // One gem short of the price of 10, so the click must neither charge nor close the offer.
        using var h = Dead(diamonds: 9);
        var gems = revive.buttonReviveWithGems.GetComponent<Button>();
        gems.Click();
        Assert.True(revive.node.activeSelfFlag);
        Assert.Equal(9, h.state.diamonds);

        // With 12 gems the same button works: 12 - 10 leaves 2, which the HUD must show as well.
        h.state.diamonds = 12;
        gems.Click();
        Assert.False(revive.node.activeSelfFlag);
        Assert.Equal(2, h.state.diamonds);
        Assert.Equal("2", ui.diamondsHUD.gemsText.text);
        Assert.True(ui.gameplayPannel.activeSelfFlag);
        // The offer closes at once but the ball comes back later, so time has to pass before it is
        // alive.
        h.host.StepSeconds(0.8f);
        Assert.True(Ravelo.Ball.Player.playerRef.isAlive);
    }

    [Fact]
    public void GivingUpIsOneFailedAttemptAndRestartsTheLevelAfterTheFade()
    {
        using var h = Dead();
        // Kept to prove below that giving up replaced the game object with that of a newly loaded
        // scene.
        var game = h.game;
        var giveUp = revive.node.Find("Dialog/GiveUp").GetComponent<Button>();
        giveUp.Click();
        // The second click falls within the fade, while the offer is still on screen, and must not
        // count as another failed attempt.
        giveUp.Click();

        Assert.Single(h.platform.analytics.Named("level_fail"));
        Assert.Equal(1, h.session.triesInSession);
        Assert.True(revive.node.activeSelfFlag);
        Assert.Equal("fade_out", ui.fadeController.currentTrigger);
        h.host.StepSeconds(0.5f);
        Assert.NotSame(game, h.game);
        // The level that was lost is loaded again and waits for the starting tap.
        Assert.Equal(2, h.game.currentLevel);
        Assert.True(ui.tapToStart.node.activeSelfFlag);
    }

    [Fact]
    public void TheAdvertButtonHidesTheOfferAndShowsTheReviveAdvert()
    {
        using var h = Dead();
        revive.buttonReviveWithAd.GetComponent<Button>().Click();
        Assert.False(revive.node.activeSelfFlag);
        // Compares the whole list, so exactly one advert was shown and it was the revive one.
        Assert.Equal(new[] { AdManager.Resurrect }, h.platform.advertising.shown);
        Assert.Single(h.platform.analytics.Named("ad_start"));
    }

    [Fact]
    public void TheGiftOfferShowsTheGiftAndMarksTheSession()
    {
        using var h = new GameHarness().BootMain();
        h.state.levelUnlocked = 5;
        h.ReloadMain();
        // The button is checked once the gift advert is ready, on a main scene loaded with level 5
        // unlocked.
        h.platform.advertising.MakeReady(AdManager.GiftGems);
        Assert.True(ui.giftGemsButton.node.activeSelfFlag);

        ui.giftGemsButton.Click();
        var gift = ui.giftGemsDialog;
        Assert.True(gift.node.activeSelfFlag);
        Assert.Equal("15", gift.amountGemsLabel.text);
        // The session is marked as soon as the offer opens, before the advert is watched.
        Assert.True(h.session.sessionGiftAdShown);

        gift.WatchAdClicked();
        Assert.False(gift.node.activeSelfFlag);
        Assert.Equal(new[] { AdManager.GiftGems }, h.platform.advertising.shown);
    }
}
