/*
 * Checks when adverts are offered, what watching, skipping or failing one does to the game, and
 * what is reported about it. Boot brings up the main scene with a chosen progress, and the test
 * then loads placements or sets outcomes on the harness's advertising service. Calls go to the
 * current manager through ads, and the effects are read from the session, the saved state, the
 * analytics events and the log. Offers and interstitials that depend on chance are drawn hundreds
 * of times and compared with the expected share.
 */
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Game;

public class AdManagerTests
{
    /// <summary>
    /// Read anew on each use, so after a reload it gives the manager now registered and not one
    /// kept from before.
    /// </summary>
    static AdManager ads => AdManager.adManagerRef;

    /// <summary>
    /// The progress is set between two loads of the main scene, so the objects of the second load
    /// start up with it. The fixed seed makes the chance draws repeatable.
    /// </summary>
    static GameHarness Boot(int levelUnlocked = 5, int selected = -1, int seed = 12345)
    {
        var h = new GameHarness(seed).BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.session.lastSelectedLevel = selected;
        h.ReloadMain();
        return h;
    }

    [Fact]
    public void TheServiceIsStartedOnceInProductionModeWithTheGamesIdentifier()
    {
        using var h = Boot();
        h.ReloadMain();
        Assert.True(h.platform.advertising.initialized);
        Assert.Equal("ravelo-desktop", h.platform.advertising.gameId);
        // Main has been loaded several times by now, yet the current manager is the sole listener;
        // one left over would make this fail.
        Assert.Equal(new IAdvertisingListener[] { ads }, h.platform.advertising.listeners);
    }

    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(1, 0.75)]
    [InlineData(2, 0.75)]
    [InlineData(3, 0.5)]
    [InlineData(6, 0.5)]
    public void TheReviveAdvertIsOfferedLessOftenTheMoreWereWatchedInTheLevel(int watched, double share)
    {
        using var h = Boot();
        h.platform.advertising.MakeReady(AdManager.Resurrect);
        h.session.resurrectedAdsInLevel = watched;
        h.platform.analytics.events.Clear();
        // With 400 draws the share strays by about 0.025 as a rule, so the band of 0.07 is wide
        // enough for chance and still separates 0.5, 0.75 and 1.
        int draws = 400, yes = 0;
        for (int i = 0; i < draws; i++)
            if (ads.CanShowAd(AdManager.Resurrect)) yes++;

        Assert.InRange(yes / (double)draws, share - 0.07, share + 0.07);
        // Only a positive answer sends an offer event, while the log gets a line for either
        // answer.
        Assert.Equal(yes, h.platform.analytics.Named("ad_offer").Count());
        Assert.Equal(yes, h.host.logLines.Count(l => l == "Can show resurrect ad True"));
        Assert.Equal(draws - yes, h.host.logLines.Count(l => l == "Can show resurrect ad False"));
    }

    [Theory]
    [InlineData(4, 0, true, false)]
    [InlineData(5, 0, true, true)]
    [InlineData(5, 1, true, false)]    // a gift already watched in this period
    [InlineData(5, 0, false, false)]   // not loaded
    public void TheGiftIsOfferedFromLevelFiveOncePerPeriod(int levelUnlocked, int watched, bool ready, bool offered)
    {
        using var h = Boot(levelUnlocked);
        if (ready) h.platform.advertising.MakeReady(AdManager.GiftGems);
        h.session.giftGemsAdsInSession = watched;
        h.platform.analytics.events.Clear();

        Assert.Equal(offered, ads.CanShowAd(AdManager.GiftGems));
        Assert.Equal(offered ? 1 : 0, h.platform.analytics.Named("ad_offer").Count());
        // The log line is expected only where the placement is loaded.
        if (ready) Assert.Contains("Should show gift_gems ad " + offered, h.host.logLines);
    }

    [Fact]
    public void AdvertEventsCarryThePlacementTheLevelNumberAndTheReviveAdvertsOfThePeriod()
    {
        using var h = Boot(levelUnlocked: 8, selected: 6);
        h.platform.advertising.MakeReady(AdManager.Resurrect);
        h.session.resurrectAdsInSession = 2;
        h.platform.analytics.events.Clear();

        Assert.True(ads.CanShowAd(AdManager.Resurrect));
        // No outcome is set beforehand, so the test ends the advert itself on the next line.
        ads.ShowRewardedVideo(AdManager.Resurrect);
        h.platform.advertising.Finish(AdManager.Resurrect, ShowResult.Skipped);

        var events = h.platform.analytics.events.Where(e => e.name.StartsWith("ad_")).ToList();
        Assert.Equal(new[] { "ad_offer", "ad_start", "ad_complete" }, events.Select(e => e.name));
        Assert.All(events, e =>
        {
            // The level sent is 7 because the selected level, 6, counts from zero.
            Assert.Equal(new object[] { true, "", "resurrect" }, e.parameters.Select(p => p.Value));
            Assert.Equal(new[] { ("level", 7), ("ads_in_session", 2) }, e.eventData.Select(kv => (kv.Key, kv.Value)));
        });
    }

    [Fact]
    public void AFinishedReviveAdvertIsCountedAndRevivesTheBall()
    {
        using var h = Boot(levelUnlocked: 5, selected: 3);
        h.game.StartLevel();
        // With the outcome set in advance the advert ends within the show call, so the results can
        // be checked without running a frame.
        h.platform.advertising.outcomes[AdManager.Resurrect] = ShowResult.Finished;
        ads.ShowRewardedVideo(AdManager.Resurrect);

        Assert.Equal(1, h.session.resurrectedAdsInLevel);
        Assert.Equal(1, h.session.resurrectAdsInSession);
        // The count for the period is also written to the stored settings, not just held in the
        // session.
        Assert.Equal(1, h.platform.storedSettings.GetInt(PersistentInSession.ResurrectAdsUsedKey));
        Assert.Equal(1, h.game.revivedInLevel);
        Assert.Contains("Reviving!", h.host.logLines);
        // Watching an advert to the end takes away the chance of an interstitial after a death.
        Assert.Equal(0f, ads.interstitialKilledChance);
        Assert.Single(h.platform.analytics.Named("ad_complete"));
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void AReviveAdvertNotWatchedToTheEndFailsTheAttempt(ShowResult result)
    {
        using var h = Boot(levelUnlocked: 5, selected: 3);
        h.game.StartLevel();
        // Kept to show below that the failed attempt is replaced by a new game on the same level.
        var game = h.game;
        h.platform.advertising.outcomes[AdManager.Resurrect] = result;
        ads.ShowRewardedVideo(AdManager.Resurrect);

        Assert.Equal(0, h.session.resurrectAdsInSession);
        Assert.Contains("Revive ad failed!", h.host.logLines);
        Assert.Single(h.platform.analytics.Named("level_fail"));
        // An advert cut short does not spare the player the interstitial; its chance stays at
        // 0.33.
        Assert.Equal(0.33f, ads.interstitialKilledChance);
        h.host.StepSeconds(0.5f);
        Assert.NotSame(game, h.game);
        Assert.Equal(3, h.game.currentLevel);
    }

    [Theory]
    [InlineData(ShowResult.Finished, 15, 1)]
    [InlineData(ShowResult.Skipped, 0, 0)]
    [InlineData(ShowResult.Failed, 0, 0)]
    public void OnlyAFinishedGiftAdvertGrantsTheEmeraldsAndCounts(ShowResult result, int emeralds, int counted)
    {
        using var h = Boot(levelUnlocked: 5);
        h.state.emmeralds = 3;
        h.platform.advertising.outcomes[AdManager.GiftGems] = result;
        ads.ShowRewardedVideo(AdManager.GiftGems);

        Assert.Equal(3 + emeralds, h.state.emmeralds);
        Assert.Equal(counted, h.session.giftGemsAdsInSession);
        // 3 + 15 = 18, and the counter on screen must show it without a frame being run.
        if (counted > 0) Assert.Equal(18, UIManager.uiManagerRef.emmeraldsHUD.shownAmount);
    }

    [Theory]
    [InlineData(6, false, 0.0)]
    [InlineData(7, false, 0.33)]
    [InlineData(12, true, 0.0)]    // an advert was watched to the end earlier in the run
    public void TheInterstitialAfterADeathRunsFromLevelSevenByChance(int level, bool watchedBefore, double share)
    {
        using var h = Boot(levelUnlocked: 20, selected: level);
        h.platform.advertising.MakeReady(AdManager.InterstitialKilled);
        // The finish is reported directly to the manager, which sets the chance to zero for the
        // tries that follow.
        if (watchedBefore) ads.OnAdFinish(AdManager.InterstitialKilled, ShowResult.Finished);
        int tries = 300;
        for (int i = 0; i < tries; i++) ads.ShowKilledInterstitial(level);
        double shown = h.platform.advertising.shown.Count(p => p == AdManager.InterstitialKilled) / (double)tries;
        Assert.InRange(shown, share - 0.07, share + 0.07);
    }

    [Fact]
    public void APlacementBecomingReadyRefreshesTheGiftButtonWithoutOpeningTheOffer()
    {
        using var h = Boot(levelUnlocked: 5);
        h.session.playedInSession = 50;
        var ui = UIManager.uiManagerRef;
        Assert.False(ui.giftGemsButton.node.activeSelfFlag);

        // The service tells its listeners within this call, so the button appears without a frame
        // or a reload.
        h.platform.advertising.MakeReady(AdManager.GiftGems);

        Assert.True(ui.giftGemsButton.node.activeSelfFlag);
        Assert.False(ui.giftGemsDialog.node.activeSelfFlag);
    }

    [Fact]
    public void ServiceErrorsGoToTheErrorLog()
    {
        using var h = Boot();
        // Announced before the error is raised, as this test causes it on purpose.
        LoggedErrors.Expect("network unreachable");
        h.platform.advertising.RaiseError("network unreachable");
        Assert.Contains("network unreachable", h.host.errors);
    }
}
