/*
 * Drives the simulated advert network with stepped time, so loads, countdowns and fades take exact
 * numbers of simulated seconds instead of real ones. The first tests use a bare host and a
 * listener that records callbacks as text; the others run the whole game and look at its dialog,
 * session and analytics. An advert has to load before it can be shown, so tests that show one step
 * two seconds first. Each test disposes the host or harness its helper returns.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine;
using Ravelo.Platform;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The desktop's simulated adverts, alone and with the game on the headless host.</summary>
public class SimulatedAdNetworkTests
{
    /// <summary>
    /// Writes each callback as one line of text, so a test can compare order and content in a
    /// single assertion. Error messages are dropped; only the fact of an error is kept.
    /// </summary>
    sealed class Listener : IAdvertisingListener
    {
        public readonly List<string> heard = new();
        public void OnAdReady(string placementId) => heard.Add("ready " + placementId);
        public void OnAdError(string message) => heard.Add("error");
        public void OnAdStart(string placementId) => heard.Add("start " + placementId);
        public void OnAdFinish(string placementId, ShowResult result) => heard.Add(result + " " + placementId);
    }

    static (HeadlessHost host, SimulatedAdNetwork ads, Listener listener) Network()
    {
        var host = new HeadlessHost();
        var ads = new SimulatedAdNetwork(host.world);
        var listener = new Listener();
        // Added before Initialize, so that nothing reported from the start of loading is missed.
        ads.AddListener(listener);
        ads.Initialize("ravelo-desktop", false);
        return (host, ads, listener);
    }

    [Fact]
    public void PlacementsBecomeReadyAfterTheirLoadAndAreHeardOfOnTheNextFrame()
    {
        var (host, ads, listener) = Network();
        // The helper hands over ownership of the host; this disposes it at the end of the test.
        using var _ = host;
        Assert.True(ads.IsInitialized());
        // Brackets the load time: not ready after 1.4 seconds, ready after 1.5.
        host.StepSeconds(1.4f);
        Assert.False(ads.IsReady("resurrect"));
        host.StepSeconds(0.1f);
        Assert.True(ads.IsReady("resurrect"));
        Assert.True(ads.IsReady("interstitial_killed"));
        Assert.Empty(listener.heard);          // posted to the main-thread queue, not called from the load
        host.Step();
        Assert.Equal(new[] { "ready resurrect", "ready gift_gems", "ready interstitial_killed" }, listener.heard);
    }

    /// <summary>
    /// The countdown lasts 5 seconds for the rewarded placement and 3 for the interstitial. The
    /// closed cases stop at 2 and 1 seconds, well before the end.
    /// </summary>
    [Theory]
    [InlineData("resurrect", 5f, false, "Finished")]
    [InlineData("resurrect", 2f, true, "Skipped")]
    [InlineData("interstitial_killed", 3f, false, "Finished")]
    [InlineData("interstitial_killed", 1f, true, "Skipped")]
    public void AnAdvertFinishesWhenItsCountRunsOutAndIsSkippedWhenClosedBefore(string placement, float watched, bool close, string result)
    {
        var (host, ads, listener) = Network();
        using var _ = host;
        host.StepSeconds(2f);
        // Drops the ready lines from loading, so that the final comparison sees only this advert's
        // own callbacks.
        listener.heard.Clear();

        ads.Show(placement);
        // Showing uses up the loaded advert; the placement has to load again before its next show.
        Assert.False(ads.IsReady(placement));
        var overlay = ads.current;
        Assert.Equal(SimulatedAdOverlay.SortOrder, overlay.GetComponent<Canvas>().sortOrder);
        host.world.RegisterScene("Other", _ => { });
        host.world.LoadScene("Other");
        host.Step();
        Assert.True(overlay.Exists());   // a scene load does not take the advert down
        // The Step after the scene load already used one frame of the watched time, so it is taken
        // off here.
        host.StepSeconds(watched - host.frameDuration);
        if (close) overlay.closeButton.Click();
        // After a full countdown the overlay stays for EarnedSeconds before it goes; the extra 0.1
        // absorbs frame rounding.
        host.StepSeconds(SimulatedAdOverlay.EarnedSeconds + 0.1f);

        Assert.False(overlay.Exists());
        Assert.Null(ads.current);
        Assert.Equal(new[] { "start " + placement, result + " " + placement }, listener.heard);
        // Slightly more than the 1.5 second load, enough for the placement to be ready again.
        host.StepSeconds(1.6f);
        Assert.True(ads.IsReady(placement));
    }

    [Fact]
    public void ARewardedAdvertCountsDownInTheLanguageOfTheGame()
    {
        using var h = new GameHarness();
        // Set before BootMain, so the texts are already in German when the advert opens.
        h.platform.device.languageCode = "de";
        var ads = new SimulatedAdNetwork(h.world);
        h.platform.platform.advertising = ads;
        h.BootMain();
        h.host.StepSeconds(2f);

        ads.Show("gift_gems");
        var overlay = ads.current;
        Assert.Equal("5", overlay.secondsText.text);
        Assert.Equal(LocManager.locManagerRef.GetTranslatedValue("AD_COUNTDOWN").Replace("%n", "5"), overlay.countdownText.text);
        // Just past one second: 5 becomes 4, and the ring stands at about 4/5, compared to one
        // decimal.
        h.host.StepSeconds(1.01f);
        Assert.Equal("4", overlay.secondsText.text);
        Assert.Equal(0.8f, overlay.ring.fillAmount, 1);
        // 5.01 seconds in total, so the countdown is over but the overlay is still up with the
        // reward text. The close button is gone, so an earned reward can no longer be skipped.
        h.host.StepSeconds(4f);
        Assert.Equal(LocManager.locManagerRef.GetTranslatedValue("AD_REWARD_EARNED"), overlay.countdownText.text);
        Assert.False(overlay.closeButton.node.activeSelfFlag);
    }

    [Fact]
    public void ShowingWhatIsNotReadyReportsAnErrorAndAFailedEnd()
    {
        var (host, ads, listener) = Network();
        using var _ = host;
        // No time has been stepped since Initialize, so even this known placement is not loaded
        // yet. It must end the same way as an unknown one: an error, then a Failed finish, so a
        // caller waiting for the end is not left hanging.
        ads.Show("resurrect");
        ads.Show("no_such_placement");
        host.Step();
        Assert.Equal(new[] { "error", "Failed resurrect", "error", "Failed no_such_placement" }, listener.heard);
        Assert.Null(ads.current);
    }

    [Fact]
    public void WithoutAGameIdentifierNothingLoads()
    {
        using var host = new HeadlessHost();
        var ads = new SimulatedAdNetwork(host.world);
        var listener = new Listener();
        ads.AddListener(listener);
        // An empty identifier gives one error and leaves the network uninitialized, however long
        // the host runs.
        ads.Initialize("", false);
        host.StepSeconds(2f);
        Assert.False(ads.IsInitialized());
        Assert.False(ads.IsReady("resurrect"));
        Assert.Equal(new[] { "error" }, listener.heard);
    }

    /// <summary>The game on the simulated network, killed on level index 2 with the revive offer open.</summary>
    static (GameHarness h, SimulatedAdNetwork ads) DeadOnTheThirdLevel()
    {
        var h = new GameHarness();
        var ads = new SimulatedAdNetwork(h.world);
        h.platform.platform.advertising = ads;
        h.BootMain();
        h.state.levelUnlocked = 2;
        // The level is picked through the session and takes effect with the reload that follows.
        h.session.lastSelectedLevel = 2;
        h.ReloadMain();
        // Lets the revive advert load; the dialog offers the advert button only in the final
        // assertion's state, so this wait comes before the death.
        h.host.StepSeconds(2f);
        h.game.StartLevel();
        h.host.StepSeconds(1.5f);
        var player = Ravelo.Player.playerRef;
        // Kills the ball by hand instead of steering it into an obstacle, so the place and moment
        // of death do not depend on the road.
        player.isAlive = false;
        player.speed = 0f;
        h.game.PlayerKilled();
        var dialog = UIManager.uiManagerRef.reviveDialog;
        Assert.True(dialog.node.activeSelfFlag && dialog.buttonReviveWithAd.activeSelfFlag);
        return (h, ads);
    }

    [Fact]
    public void AWatchedReviveAdvertRevivesTheBallWhereItDied()
    {
        var (h, ads) = DeadOnTheThirdLevel();
        using var _ = h;
        var game = h.game;
        // Remembered before the advert, to show that the ball comes back on the very same segment.
        var segment = Ravelo.Player.playerRef.roadSegment;
        UIManager.uiManagerRef.reviveDialog.buttonReviveWithAd.GetComponent<Button>().Click();
        Assert.NotNull(ads.current);

        h.host.StepSeconds(5f + SimulatedAdOverlay.EarnedSeconds + 0.1f);
        Assert.Null(ads.current);
        // The same game object means the level went on and the scene was not loaded again.
        Assert.Same(game, h.game);
        Assert.Equal(1, h.game.revivedInLevel);
        Assert.Equal(1, h.session.resurrectedAdsInLevel);
        // The revival is counted at once, but the ball is checked only after another second.
        h.host.StepSeconds(1f);
        Assert.True(Ravelo.Player.playerRef.isAlive);
        Assert.Same(segment, Ravelo.Player.playerRef.roadSegment);
        Assert.Equal(new[] { "ad_offer", "ad_start", "ad_complete" },
            h.platform.analytics.events.Select(e => e.name).Where(n => n.StartsWith("ad_")));
    }

    [Fact]
    public void ClosingTheReviveAdvertEarlyRestartsTheLevelAfterTheFade()
    {
        var (h, ads) = DeadOnTheThirdLevel();
        using var _ = h;
        var game = h.game;
        UIManager.uiManagerRef.reviveDialog.buttonReviveWithAd.GetComponent<Button>().Click();
        h.host.StepSeconds(1f);
        ads.current.closeButton.Click();
        h.host.Step();

        Assert.Single(h.platform.analytics.Named("level_fail"));
        // Half a second covers the fade. The game object is then a new one, on the same level
        // index 2 and with no revival counted.
        h.host.StepSeconds(0.5f);
        Assert.NotSame(game, h.game);
        Assert.Equal(2, h.game.currentLevel);
        Assert.Equal(0, h.game.revivedInLevel);
    }
}
