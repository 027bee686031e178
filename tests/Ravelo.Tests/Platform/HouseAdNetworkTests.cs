/*
 * Exercises the desktop's own adverts from loading to the reward. A placement fills about 1.5
 * seconds after Initialize or after its last advert ended, Show puts the advert into ads.current,
 * and its end is reported through the main-thread queue, after which loading starts again. Game
 * boots the whole game with the network installed and a recording listener on it; two tests use
 * the network on a bare host. What is promoted depends on the player's state, so tests often own
 * every skin first to leave just one kind of promotion.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Ui;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Tests.Doubles;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The desktop's house adverts, on the network alone and with the game on the headless host.</summary>
public class HouseAdNetworkTests
{
    sealed class Listener : IAdvertisingListener
    {
        public readonly List<string> heard = new();
        public void OnAdReady(string placementId) => heard.Add("ready " + placementId);
        public void OnAdError(string message) => heard.Add("error");
        public void OnAdStart(string placementId) => heard.Add("start " + placementId);
        public void OnAdFinish(string placementId, ShowResult result) => heard.Add(result + " " + placementId);
    }

    /// <summary>The game on the main screen with the house network as its advertising service and a listener of the test on it.</summary>
    static (GameHarness h, HouseAdNetwork ads, Listener listener) Game(int levelUnlocked = 6, Action<GameHarness> before = null)
    {
        // The network has to be in place before BootMain, since that is where the game takes up
        // its advertising service. The level is set after the boot, which loads the state, and the
        // reload then shows the main screen for it.
        var h = new GameHarness();
        var ads = new HouseAdNetwork(h.world);
        var listener = new Listener();
        ads.AddListener(listener);
        h.platform.platform.advertising = ads;
        before?.Invoke(h);
        h.BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.DailyRewardTaken();
        h.ReloadMain();
        h.host.StepSeconds(2f);   // the placements' load
        return (h, ads, listener);
    }

    static void OwnEverySkin()
    {
        // Takes the skins out of the possible promotions, and with them the gifts, so that a test
        // can tell which other kind is chosen.
        var skins = SkinManager.skinManagerRef;
        foreach (var skin in skins.skinBallList) skins.UnlockSkinBall(skin);
    }

    [Fact]
    public void PlacementsBecomeReadyAfterTheirLoadAndAreHeardOfOnTheNextFrame()
    {
        var (h, _, _) = Game();
        // A deconstructed tuple cannot be declared with using, so a second variable disposes the
        // harness at the end of the test.
        using var __ = h;
        var listener = new Listener();
        // A second network is needed because the one from Game has long finished loading; here the
        // time counts from Initialize.
        var fresh = new HouseAdNetwork(h.world);
        fresh.AddListener(listener);
        fresh.Initialize("ravelo-desktop", false);
        Assert.True(fresh.IsInitialized());
        // The load takes 1.5 seconds: at 1.4 the placement is not ready, and one tenth later it
        // is.
        h.host.StepSeconds(1.4f);
        Assert.False(fresh.IsReady("resurrect"));
        h.host.StepSeconds(0.1f);
        Assert.True(fresh.IsReady("resurrect"));
        Assert.True(fresh.IsReady("interstitial_killed"));
        Assert.Empty(listener.heard);          // posted to the main-thread queue, not called from the load
        h.host.Step();
        Assert.Equal(new[] { "ready resurrect", "ready gift_gems", "ready interstitial_killed" }, listener.heard);
    }

    /// <summary>
    /// Each row gives the seconds watched and the presses of the back key. A rewarded advert needs
    /// two presses to be skipped, one to ask and one to confirm, while the interstitial closes on a
    /// single press once its first second is over.
    /// </summary>
    [Theory]
    [InlineData("resurrect", 5f, 0, "Finished")]
    [InlineData("resurrect", 2f, 1, "Finished")]    // one press only asks: the advert runs on to its end
    [InlineData("resurrect", 2f, 2, "Skipped")]
    [InlineData("interstitial_killed", 3f, 0, "Finished")]
    [InlineData("interstitial_killed", 0.5f, 1, "Finished")] // not closable in its first second
    [InlineData("interstitial_killed", 1.5f, 1, "Skipped")]
    public void AnAdvertFinishesWhenItsCountRunsOutAndIsSkippedOnlyWhenClosedAsItAllows(string placement, float watched, int presses, string result)
    {
        var (h, ads, listener) = Game();
        using var _ = h;
        listener.heard.Clear();

        ads.Show(placement);
        Assert.False(ads.IsReady(placement));
        var advert = ads.current;
        Assert.Equal(HouseAdDialog.SortOrder, advert.node.parent.GetComponent<Canvas>().sortOrder);
        // An empty scene with nothing of the game in it, so whatever is still there after the load
        // does not belong to a scene.
        h.world.RegisterScene("Other", _ => { });
        h.world.LoadScene("Other");
        h.host.Step();
        Assert.True(advert.Exists());   // a scene load does not take the advert down
        // Together with the Step above this leaves the advert one frame short of the watched time,
        // so the 5 second row is still running here.
        h.host.StepSeconds(watched - 2 * h.host.frameDuration);
        // Back returns true even when the press does not close the advert, as in the row with 0.5
        // seconds, so the key does not reach what lies beneath.
        for (int i = 0; i < presses; i++) Assert.True(advert.Back());   // the back key, as the close button
        // Long enough for a full advert and the time its earned reward stays on show, however much
        // was watched before.
        h.host.StepSeconds(5f + HouseAdDialog.EarnedSeconds);

        Assert.False(advert.Exists());
        Assert.Null(ads.current);
        // Only the first two entries are compared, because the placement may report itself ready
        // again later.
        Assert.Equal(new[] { "start " + placement, result + " " + placement }, listener.heard.Take(2));
        h.host.StepSeconds(1.6f);
        Assert.True(ads.IsReady(placement));
    }

    [Fact]
    public void ARewardedAdvertCountsDownInTheGamesLanguageAsksBeforeTheRewardIsLostAndNeverStartsOnClose()
    {
        var (h, ads, _) = Game(before: g => g.platform.device.languageCode = "de");
        using var __ = h;
        ads.Show("gift_gems");
        var advert = ads.current;
        h.host.Step();
        // Nothing holds the focus at first and the close button cannot take it, so a confirm key
        // still held from the game cannot close the advert.
        Assert.Null(h.world.ui.focus.focused);
        Assert.False(advert.closeButton.canFocus);
        Assert.Equal("5", advert.secondsText.text);
        Assert.Equal(LocManager.Translated("AD_COUNTDOWN", "5"), advert.countdownText.textField.text);
        Assert.DoesNotContain("simul", string.Join(" ", h.world.FindAll<Label>().Select(l => l.text)), StringComparison.OrdinalIgnoreCase);

        h.host.StepSeconds(1f);
        Assert.Equal("4", advert.secondsText.text);
        // Four of five seconds are left, so the ring is at 4 / 5 = 0.8; comparing to one decimal
        // allows for the extra frame stepped above.
        Assert.Equal(0.8f, advert.ring.fillAmount, 1);
        advert.closeButton.Click();
        Assert.True(advert.confirming && advert.warningText.node.activeSelfFlag);
        // The question puts the focus on staying, so confirming once more without reading it keeps
        // the reward.
        Assert.Same(advert.keepWatchingButton, h.world.ui.focus.focused);
        advert.keepWatchingButton.Click();
        Assert.False(advert.confirming || advert.warningText.node.activeSelfFlag);

        h.host.StepSeconds(4f);
        Assert.Equal(LocManager.Text("AD_REWARD_EARNED"), advert.countdownText.textField.text);
        // Once the reward is earned there is nothing left to give up, and the close button goes
        // away.
        Assert.False(advert.closeButton.node.activeSelfFlag);
    }

    [Fact]
    public void EachPlacementShowsAPromotionOfThePlayersOwnState()
    {
        // Seven levels won puts the player between two gifts, with the next at 10, hence the 3 in
        // the gift text below.
        var (h, ads, listener) = Game(levelUnlocked: 7);
        using var _ = h;
        var skins = SkinManager.skinManagerRef;
        // Every skin but one owned: the skin promoted is that one, with its rarity.
        var left = skins.skinBallList[^1];
        foreach (var skin in skins.skinBallList.Where(s => s != left)) skins.UnlockSkinBall(skin);
        Assert.False(skins.isSkinUnlocked(left.id));

        var kinds = new HashSet<PromotionKind>();
        foreach (var placement in new[] { "resurrect", "gift_gems", "interstitial_killed" })
        {
            for (int i = 0; i < 6; i++)
            {
                // Covers the 1.5 seconds the placement needs to load again after the advert shown
                // in the previous round.
                h.host.StepSeconds(1.6f);
                ads.Show(placement);
                var p = ads.current.promotion;
                kinds.Add(p.kind);
                if (p.kind == PromotionKind.Skin)
                {
                    Assert.Same(left, p.skin);
                    Assert.Equal(LocManager.Translated("AD_PROMO_SKIN_TEXT", left.skinName), ads.current.bodyText.textField.text);
                    Assert.Equal(LocManager.Text(skins.categoryConfigDictionary[left.category].categoryName), ads.current.detailText.textField.text);
                }
                else Assert.Equal(PromotionKind.Gift, p.kind);
                if (p.kind == PromotionKind.Gift) Assert.Equal(LocManager.Translated("AD_PROMO_GIFT_TEXT", "3"), ads.current.bodyText.textField.text); // 7 won: the gift at 10
                var shown = ads.current;
                // Gets past the first second, in which the interstitial cannot be closed.
                h.host.StepSeconds(1.1f);
                shown.Back();
                // The rewarded adverts need this second press; for the interstitial it lands on an
                // advert that is already closed and must do no harm.
                shown.Back();
                h.host.Step();
            }
        }
        // The kinds are gathered over all 18 adverts and sorted by their enum value, so the test
        // asks that both turn up and not in which round.
        Assert.Equal(new[] { PromotionKind.Skin, PromotionKind.Gift }, kinds.OrderBy(k => k));
        Assert.DoesNotContain("error", listener.heard);
    }

    [Fact]
    public void TheRivalIsTheLeaderboardRowAboveThePlayer()
    {
        var (h, ads, _) = Game(before: g =>
        {
            // The player is third with 6, below Bo with 12 and Ana with 40. Choosing the top of
            // the page would give Ana, so the expected Bo shows that the row directly above is
            // taken.
            var page = new LeaderboardScoreData { valid = true, playerScore = new LeaderboardScore { userId = "me", rank = 3, value = 6 } };
            page.scores.Add(new LeaderboardScore { userId = "a", rank = 1, value = 40 });
            page.scores.Add(new LeaderboardScore { userId = "b", rank = 2, value = 12 });
            page.scores.Add(page.playerScore);
            g.platform.gameServices.pages[LeaderboardTimeSpan.Weekly] = page;
            g.platform.gameServices.profiles.AddRange(new[] { new UserProfile { id = "a", userName = "Ana" }, new UserProfile { id = "b", userName = "Bo" } });
        });
        using var _ = h;
        OwnEverySkin();   // the rival is then all there is to promote
        h.host.StepSeconds(1.6f);
        ads.Show("resurrect");
        var advert = ads.current;
        Assert.Equal(PromotionKind.Rival, advert.promotion.kind);
        Assert.Equal(LocManager.Translated("AD_PROMO_RIVAL_TEXT", "Bo"), advert.bodyText.textField.text);
        // The rival's score goes into the level text as it stands, 12, without the shift by one
        // that the ghost's level gets.
        Assert.Equal(LocManager.Translated("HUD_LEVEL", "12"), advert.detailText.textField.text);
    }

    [Fact]
    public void TheGhostToRaceIsTheBestRunKeptOfTheNewestLevelWon()
    {
        var (h, ads, _) = Game(levelUnlocked: 9);
        using var _ = h;
        OwnEverySkin();   // the ghost is then all there is to promote
        // Two best runs are kept so that there is a choice: the higher level has to win, and the
        // lower one is what remains when its file is spoiled.
        foreach (int level in new[] { 3, 6 })
            RunLogStore.Keep(new RunLog
            {
                content = RunLog.ContentHash(),
                setup = new RunSetup(level, 7u, 30f, 3f, 600f, false, 0, false, ""),
                events = [new RunEvent(40, RunEvent.Start)],
                result = new RunResult(RunResult.Finish, 1800, 4, 600f),
            }, h.world.log);
        h.host.StepSeconds(1.6f);
        ads.Show("gift_gems");
        var advert = ads.current;
        Assert.Equal(PromotionKind.Ghost, advert.promotion.kind);
        // Level indexes count from 0 and players see them from 1, so the run on index 6 is
        // promoted as level 7, and later the one on index 3 as level 4.
        Assert.Equal(LocManager.Translated("AD_PROMO_GHOST_TEXT", "7"), advert.bodyText.textField.text);
        advert.Back();
        advert.Back();

        // A best run that no longer reads is no ghost to race: the one before it is promoted.
        var runs = Path.Combine(h.platform.platform.persistentDataPath, RunLogStore.FolderName);
        // Cuts the JSON off in the middle, so the file exists and has the right name but cannot be
        // parsed.
        File.WriteAllText(RunLogStore.BestPath(runs, 6), "{\"format\":1,\"setup\":");
        h.host.StepSeconds(1.6f); // the placement loads again
        ads.Show("gift_gems");
        advert = ads.current;
        Assert.Equal(LocManager.Translated("AD_PROMO_GHOST_TEXT", "4"), advert.bodyText.textField.text);
        // The spoiled run is passed over with a log line; it neither stops the placement from
        // filling nor counts as an error.
        Assert.Contains(h.host.logLines, l => l.StartsWith("Best run best-6.run refused: not a run log", StringComparison.Ordinal));

        // With the ghost turned off there is no ghost to race, and so nothing to promote.
        advert.Back();
        advert.Back();
        SettingsManager.settingsManagerRef.SetShowGhost(false);
        h.host.Step();
        Assert.False(ads.IsReady("gift_gems"));
    }

    [Fact]
    public void TodaysChallengeIsPromotedWithItsLeaderOnlyOnceTheServerHasAnnouncedIt()
    {
        var (h, ads, _) = Game(before: g => g.platform.device.languageCode = "fr");
        using var _ = h;
        OwnEverySkin();   // the challenge is then all there could be to promote
        h.host.StepSeconds(1.6f);
        Assert.False(ads.IsReady("gift_gems"));   // offline: no challenge, nothing to promote

        h.platform.platform.challenge = new KnownChallenge("Zoé");
        // A placement that found nothing to promote tries again by itself, so the challenge is
        // picked up without a new Initialize.
        h.host.StepSeconds(1.6f);
        ads.Show("gift_gems");
        var advert = ads.current;
        Assert.Equal(PromotionKind.Challenge, advert.promotion.kind);
        Assert.Equal("Zoé mène aujourd'hui.", advert.bodyText.textField.text);
        Assert.Equal(LocManager.Text("AD_PROMO_CHALLENGE_TITLE"), advert.titleText.textField.text);
    }

    [Fact]
    public void WithNothingLeftToPromoteNoPlacementFillsAndTheGameOffersNoAdvert()
    {
        // The cancelled sign-in keeps the leaderboard, and with it a rival, out of the possible
        // promotions.
        var (h, ads, listener) = Game(levelUnlocked: 7, before: g => g.platform.gameServices.signInStatus = SignInStatus.Canceled);
        using var _ = h;
        OwnEverySkin();
        // Offers counted before the skins were owned are dropped here, so the check below sees
        // only what happened with empty placements.
        h.platform.analytics.events.Clear();
        h.ReloadMain();
        h.host.StepSeconds(2f);
        foreach (var placement in HouseAdNetwork.Placements.Keys) Assert.False(ads.IsReady(placement));
        Assert.False(AdManager.adManagerRef.CanShowAd("gift_gems"));
        Assert.Contains("No fill for \"resurrect\": nothing to promote", h.platform.logLines);
        Assert.Empty(h.platform.analytics.Named("ad_offer"));

        // A fill that comes back (a skin new to the catalogue) is heard of: the gift button may show again.
        listener.heard.Clear();
        var skins = SkinManager.skinManagerRef;
        skins.skinBallList[^1].isUnlocked = false;
        // Ownership is recorded both in the skin's own flag and in the set of ids, so both have to
        // be undone for the skin to count as locked again.
        skins.unlockedIds.Remove(skins.skinBallList[^1].id);
        h.host.StepSeconds(1.6f);
        Assert.Contains("ready gift_gems", listener.heard);
        Assert.True(ads.IsReady("gift_gems"));
    }

    [Fact]
    public void InterstitialPromotionsTurnedOffLeaveTheInterstitialUnfilledAndTheRewardedOnes()
    {
        var (h, ads, _) = Game(levelUnlocked: 9);
        using var _ = h;
        var ad = AdManager.adManagerRef;
        // A chance of 1 takes the dice out of ShowKilledInterstitial, so that a missing advert can
        // only be due to the setting.
        ad.interstitialKilledChance = 1f;
        // Turned off where a player would: the switch on the Comfort page of Settings.
        UIManager.uiManagerRef.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click();
        h.host.Step();
        var settings = h.world.FindFirst<SettingsDialog>();
        h.host.Tap(settings.tabs[SettingsDialog.PageOf("SETTINGS_TAB_COMFORT")].node.GetComponent<Widget>());
        h.host.Step();
        Assert.True(settings.promotionsToggle.isOn);
        h.host.Tap(settings.promotionsToggle.node.GetComponent<Widget>());
        Assert.False(SettingsManager.settingsManagerRef.interstitialPromotions);
        // The default passed is 1, so reading 0 proves that the switch was stored and not merely
        // absent.
        Assert.Equal(0, h.platform.storedSettings.GetInt(SettingsManager.InterstitialPromotionsKey, 1));
        settings.Close();

        ad.ShowKilledInterstitial(8);
        Assert.Null(ads.current);
        Assert.Contains("No fill for \"interstitial_killed\": interstitial promotions are off", h.platform.logLines);
        Assert.True(ads.IsReady("resurrect") && ads.IsReady("gift_gems"));

        SettingsManager.settingsManagerRef.SetInterstitialPromotions(true);
        // Shown straight after the switch is turned on, with no step for a load, so the setting is
        // looked at when the advert is asked for.
        ad.ShowKilledInterstitial(8);
        Assert.NotNull(ads.current);
        Assert.False(ads.current.rewarded);
    }

    [Fact]
    public void ShowingWhatIsNotReadyReportsAnErrorAndAFailedEnd()
    {
        using var host = new HeadlessHost();
        var ads = new HouseAdNetwork(host.world);
        var listener = new Listener();
        ads.AddListener(listener);
        ads.Initialize("ravelo-desktop", false);
        // No time has passed since Initialize, so this placement is known but still loading, while
        // the next one does not exist; both are answered alike.
        ads.Show("resurrect");
        ads.Show("no_such_placement");
        host.Step();
        // Each refused Show still ends with a Failed finish and has no start, so a caller that
        // waits for the end is not left hanging.
        Assert.Equal(new[] { "error", "Failed resurrect", "error", "Failed no_such_placement" }, listener.heard);
        Assert.Null(ads.current);
    }

    [Fact]
    public void WithoutAGameIdentifierNothingLoads()
    {
        using var host = new HeadlessHost();
        var ads = new HouseAdNetwork(host.world);
        var listener = new Listener();
        ads.AddListener(listener);
        ads.Initialize("", false);
        host.StepSeconds(2f);
        Assert.False(ads.IsInitialized());
        Assert.False(ads.IsReady("resurrect"));
        // The two seconds would have been enough for a load, yet the only thing heard is the error
        // about the missing identifier.
        Assert.Equal(new[] { "error" }, listener.heard);
    }

    /// <summary>The game on the house network, killed on level index 2 with the revive offer open.</summary>
    static (GameHarness h, HouseAdNetwork ads) DeadOnTheThirdLevel()
    {
        var (h, ads, _) = Game(levelUnlocked: 2);
        // The level to play is taken from the session when the main scene is built, so it has to
        // be set before the reload.
        h.session.lastSelectedLevel = 2;
        h.ReloadMain();
        // The revive offer includes an advert only when its placement is ready, so this leaves
        // time for the load.
        h.host.StepSeconds(2f);
        h.game.StartLevel();
        h.host.StepSeconds(1.5f);
        h.KillBall();
        var dialog = UIManager.uiManagerRef.reviveDialog;
        // Checked here so that a missing offer fails in the setup and not as a puzzling null in
        // the tests that use it.
        Assert.True(dialog.node.activeSelfFlag && dialog.buttonReviveWithAd.activeSelfFlag);
        return (h, ads);
    }

    [Fact]
    public void AWatchedReviveAdvertRevivesTheBallWhereItDied()
    {
        var (h, ads) = DeadOnTheThirdLevel();
        using var _ = h;
        var game = h.game;
        // Remembered before the advert, to compare with the place where the ball comes back.
        var segment = Ravelo.Ball.Player.playerRef.roadSegment;
        UIManager.uiManagerRef.reviveDialog.buttonReviveWithAd.GetComponent<Button>().Click();
        Assert.NotNull(ads.current);

        // The count of 5 seconds, the time the earned message stays, and a small margin for the
        // end to be delivered by the queue.
        h.host.StepSeconds(5f + HouseAdDialog.EarnedSeconds + 0.1f);
        Assert.Null(ads.current);
        // The same game object means that the level goes on; a restart would have built a new one.
        Assert.Same(game, h.game);
        Assert.Equal(1, h.game.revivedInLevel);
        Assert.Equal(1, h.session.resurrectedAdsInLevel);
        h.host.StepSeconds(1f);
        Assert.True(Ravelo.Ball.Player.playerRef.isAlive);
        Assert.Same(segment, Ravelo.Ball.Player.playerRef.roadSegment);
        Assert.Equal(new[] { "ad_offer", "ad_start", "ad_complete" },
            h.platform.analytics.events.Select(e => e.name).Where(n => n.StartsWith("ad_")));
    }

    [Fact]
    public void ClosingTheReviveAdvertEarlyTwiceRestartsTheLevelAfterTheFade()
    {
        var (h, ads) = DeadOnTheThirdLevel();
        using var _ = h;
        var game = h.game;
        UIManager.uiManagerRef.reviveDialog.buttonReviveWithAd.GetComponent<Button>().Click();
        h.host.StepSeconds(1f);
        ads.current.closeButton.Click();
        // The first click only brings up the question; this second one gives up the reward and
        // ends the advert as skipped.
        ads.current.closeButton.Click();
        h.host.Step();

        Assert.Single(h.platform.analytics.Named("level_fail"));
        // The failure is recorded at once, but the scene changes only after the fade, which this
        // half second covers.
        h.host.StepSeconds(0.5f);
        Assert.NotSame(game, h.game);
        // The same level index comes back in a new game, with its count of revivals at 0.
        Assert.Equal(2, h.game.currentLevel);
        Assert.Equal(0, h.game.revivedInLevel);
    }

    [Fact]
    public void AWatchedGiftAdvertGrantsTheGiftOnce()
    {
        var (h, ads, _) = Game(levelUnlocked: 6);
        using var _ = h;
        int emeralds = h.state.emmeralds;
        Assert.True(AdManager.adManagerRef.CanShowAd("gift_gems"));
        AdManager.adManagerRef.ShowRewardedVideo("gift_gems");
        h.host.StepSeconds(5f + HouseAdDialog.EarnedSeconds + 0.1f);
        // Compared with the amount held before, so a reward granted twice would show as double the
        // gift.
        Assert.Equal(emeralds + AdManager.adManagerRef.gemsToGift, h.state.emmeralds);
        Assert.Equal(1, h.session.giftGemsAdsInSession);
        // The main screen's gift button asked too, and each yes is an offer.
        var adEvents = h.platform.analytics.events.Select(e => e.name).Where(n => n.StartsWith("ad_")).ToList();
        // The number of offers at the front is not fixed, so they are skipped; what must follow is
        // exactly one start and one completion.
        Assert.Equal(new[] { "ad_start", "ad_complete" }, adEvents.SkipWhile(n => n == "ad_offer"));
        Assert.Contains("ad_offer", adEvents);
    }
}
