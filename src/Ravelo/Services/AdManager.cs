using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Services;

/// <summary>
/// The advertising policy: when the revive advert, the gift advert and the interstitial after a death
/// may run, and what their outcomes do. Offers, starts and ends of adverts are reported to analytics.
/// The advertising service is initialised once, with the game's identifier from the scene data, and
/// its notifications (always on the main thread) come back here.
/// </summary>
public sealed class AdManager : Component, IAdvertisingListener
{
    public static AdManager adManagerRef;

    public const string Resurrect = "resurrect";
    public const string GiftGems = "gift_gems";
    public const string InterstitialKilled = "interstitial_killed";

    /// <summary>The game's identifier on the advertising service; not a secret, set in the scene data.</summary>
    public string gameId = "";
    public float resurrectAdsCooldown = 1f;
    public float refreshGiftGemsAdCooldown = 3f;
    public int gemsToGift = 15;
    public int showInterstitialsAfterLevel = 7;
    public float interstitialKilledChance = 0.33f;

    /// <summary>The scene data of the manager.</summary>
    public static Node Build()
    {
        var node = new Node("AdManager");
        node.AddComponent<AdManager>().gameId = "ravelo-desktop";
        return node;
    }

    static IAdvertising service => GamePlatform.platformRef?.advertising;
    static IAnalytics analytics => GamePlatform.platformRef?.analytics;
    static PersistentInSession session => PersistentInSession.persistentInSessionRef;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref adManagerRef)) return;
    }

    public override void Start()
    {
        var ads = service;
        if (ads == null)
        {
            world.log.Line("No advertising service: no adverts are offered");
            return;
        }
        ads.AddListener(this);
        ads.Initialize(gameId, false);
    }

    public bool IsReady(string placementId)
    {
        var ads = service;
        return ads != null && ads.IsInitialized() && ads.IsReady(placementId);
    }

    /// <summary>Whether the rewarded placement may be offered now; a yes is reported as an offer.</summary>
    public bool CanShowAd(string placementId)
    {
        if (!IsReady(placementId)) return false;
        bool answer;
        switch (placementId)
        {
            case Resurrect:
                int watched = session.Exists() ? session.resurrectedAdsInLevel : 0;
                float threshold = watched == 0 ? 1f : watched <= 2 ? 0.75f : 0.5f;
                answer = world.metaRandom.Range(0f, 1f) <= threshold;
                world.log.Line("Can show resurrect ad " + answer);
                break;
            case GiftGems:
                var state = StateManager.stateManagerRef;
                answer = session.Exists() && session.giftGemsAdsInSession == 0 && state.Exists() && state.levelUnlocked >= 5;
                world.log.Line("Should show gift_gems ad " + answer);
                break;
            default:
                answer = false;
                break;
        }
        if (!answer) return false;
        analytics?.AdOffer(true, "", placementId, AdEventData());
        return true;
    }

    /// <summary>Reports the start and shows the placement; callers have asked <see cref="CanShowAd"/> first.</summary>
    public void ShowRewardedVideo(string placementId)
    {
        analytics?.AdStart(true, "", placementId, AdEventData());
        service?.Show(placementId);
    }

    /// <summary>After a death, at the reload: the interstitial runs from a level on, by chance, while no advert was watched to the end.</summary>
    public void ShowKilledInterstitial(int levelID)
    {
        if (levelID >= showInterstitialsAfterLevel && IsReady(InterstitialKilled)
            && world.metaRandom.Range(0f, 1f) <= interstitialKilledChance)
            service.Show(InterstitialKilled);
    }

    public void OnAdReady(string placementId)
    {
        var ui = UIManager.uiManagerRef;
        if (placementId == GiftGems && ui.Exists()) ui.CheckGiftGemmsButton(false);
    }

    public void OnAdError(string message) => world.log.Error(message);

    public void OnAdStart(string placementId) { }

    public void OnAdFinish(string placementId, ShowResult result)
    {
        bool finished = result == ShowResult.Finished;
        if (finished) interstitialKilledChance = 0f;
        var game = GameManager.gameManagerRef;
        if (placementId == Resurrect)
        {
            if (finished)
            {
                if (session.Exists()) session.ResurrectAdUsed();
                if (game.Exists()) game.ReviveAdCompleted();
            }
            else if (game.Exists()) game.ReviveAdFailed();
        }
        else if (placementId == GiftGems && finished)
        {
            if (session.Exists()) session.GemGiftsUsed();
            if (game.Exists()) game.GiftGemsCompleted();
        }
        analytics?.AdComplete(true, "", placementId, AdEventData());
    }

    /// <summary>The extra parameters of every advert event: the level number and the revive adverts of the period.</summary>
    static EventData AdEventData()
    {
        var data = new EventData();
        data.Add("level", CurrentLevel() + 1);
        data.Add("ads_in_session", session.Exists() ? session.resurrectAdsInSession : 0);
        return data;
    }

    /// <summary>
    /// The level being played or about to be: the one the game scene prepared, which is also what the
    /// next game scene prepares when an advert ends across a reload.
    /// </summary>
    static int CurrentLevel()
    {
        var s = session;
        if (s.Exists() && s.lastSelectedLevel >= 0) return s.lastSelectedLevel;
        var state = StateManager.stateManagerRef;
        return state.Exists() ? state.levelUnlocked : 0;
    }
}
