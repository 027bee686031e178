/*
 * Keeps three pairs of a use count and a due time, one each for resurrect adverts, gift-gem
 * adverts and bonuses. Awake loads the pairs from the stored settings and then resets those
 * already due; each use raises a count in memory and writes it straight through. ResetDueCounters
 * is the one place that sets a count back to 0 and moves its due time on, reading the advert
 * cooldowns from AdManager. Without a settings store the same logic runs on the fields alone.
 */
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>
/// The counters of one run of the app that survive reloads of the game scene, and three advert and
/// bonus counters with cooldowns kept in the stored settings so they also survive a restart. The
/// cooldown resets run when the app is resumed and, so that a player who never switches windows
/// still gets them, once at start-up too.
/// </summary>
public sealed class PersistentInSession : Component
{
    public static PersistentInSession persistentInSessionRef;

    public const string RefreshResurrectAdsAtKey = "refreshResurrectAdsAt";
    public const string ResurrectAdsUsedKey = "resurrectAdsUsed";
    public const string RefreshGiftGemsAdsAtKey = "refreshGiftGemsAdsAt";
    public const string GiftGemsAdsUsedKey = "giftGemsAdsUsed";
    public const string RefreshBonusAtKey = "refreshBonusAt";
    public const string BonusInSessionKey = "bonusInSession";

    public int lastSelectedLevel = -1;
    public int revivedInSession;
    public int triesInSession;
    public int playedInSession;
    public bool sessionGiftAdShown;
    public int resurrectedAdsInLevel;
    public DateTime refreshResurrectAdsAt;
    public int resurrectAdsInSession;
    public DateTime refreshGiftGemsAdsAt;
    public int giftGemsAdsInSession;
    public bool mustSpawnBonus;
    public int bonusInSession;
    public DateTime refreshBonusAt;
    public float bonusCoolDown = 12f;

    /// <summary>
    /// Looked up anew on each access and null while there is no platform, so callers must allow for
    /// null.
    /// </summary>
    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, persistentInSessionRef)) return;
        persistentInSessionRef = this;
        Managers.SurviveLoads(this);
        Initialize();
        // Must follow Initialize: unloaded due times hold the earliest possible date, so every
        // counter would count as due and its stored value would be overwritten with 0.
        ResetDueCounters();
    }

    void Initialize()
    {
        var store = settings;
        var log = world.log;
        var now = world.wallClock.Now;
        if (store == null)
        {
            // A due time of now makes the reset that follows in Awake start each cooldown from
            // this moment.
            refreshResurrectAdsAt = refreshGiftGemsAdsAt = refreshBonusAt = now;
            return;
        }

        if (StoredDateTime.TryRead(store, RefreshResurrectAdsAtKey, log, out var resurrectAt))
        {
            refreshResurrectAdsAt = resurrectAt;
            log.Line("Resurrect ads will reset at " + refreshResurrectAdsAt);
        }
        else refreshResurrectAdsAt = now;
        // Loaded whether or not a due time was read. If none was, the due time is now, and the
        // reset after loading puts this count back to 0.
        if (store.HasKey(ResurrectAdsUsedKey)) resurrectAdsInSession = store.GetInt(ResurrectAdsUsedKey);

        if (StoredDateTime.TryRead(store, RefreshGiftGemsAdsAtKey, log, out var giftAt))
        {
            refreshGiftGemsAdsAt = giftAt;
            log.Line("Gift Gems ads will reset at " + refreshGiftGemsAdsAt);
        }
        else refreshGiftGemsAdsAt = now;
        if (store.HasKey(GiftGemsAdsUsedKey)) giftGemsAdsInSession = store.GetInt(GiftGemsAdsUsedKey);

        if (StoredDateTime.TryRead(store, RefreshBonusAtKey, log, out var bonusAt))
        {
            refreshBonusAt = bonusAt;
            log.Line("Bonus moments will reset at " + refreshBonusAt);
        }
        else
        {
            refreshBonusAt = now;
            log.Line("Refresh bonus moments");
        }
        if (store.HasKey(BonusInSessionKey))
        {
            bonusInSession = store.GetInt(BonusInSessionKey);
            log.Line("Bonus in session " + bonusInSession);
        }
    }

    public void ResurrectAdUsed()
    {
        // This per-level count lives in memory only; the session count below is the one stored and
        // reset by cooldown.
        resurrectedAdsInLevel += 1;
        resurrectAdsInSession += 1;
        settings?.SetInt(ResurrectAdsUsedKey, resurrectAdsInSession);
    }

    public void GemGiftsUsed()
    {
        giftGemsAdsInSession += 1;
        settings?.SetInt(GiftGemsAdsUsedKey, giftGemsAdsInSession);
    }

    public void BonusUsed()
    {
        mustSpawnBonus = false;
        bonusInSession += 1;
        settings?.SetInt(BonusInSessionKey, bonusInSession);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        world.log.Line("Unpause");
        ResetDueCounters();
    }

    /// <summary>Each counter whose reset time has come goes back to 0 and gets its next reset time.</summary>
    void ResetDueCounters()
    {
        // One reading of the clock serves all three checks, so they are judged against the same
        // instant.
        var now = world.wallClock.Now;
        var store = settings;
        var ads = AdManager.adManagerRef;
        // The moment itself counts as due. The next time runs from now, not from the old due time:
        // due at 14:00, resumed at 17:30 with a cooldown of 1 hour, it becomes 18:30, and missed
        // periods do not add up.
        if (now >= refreshResurrectAdsAt)
        {
            world.log.Line("Reset resurrect ads!");
            resurrectAdsInSession = 0;
            store?.SetInt(ResurrectAdsUsedKey, 0);
            // The cooldown is in hours; 1 stands in when no AdManager exists at this point.
            refreshResurrectAdsAt = now.AddHours(ads.Exists() ? ads.resurrectAdsCooldown : 1f);
            // Storing the due time lets a restart continue the running cooldown instead of
            // beginning a new one.
            if (store != null) StoredDateTime.Write(store, RefreshResurrectAdsAtKey, refreshResurrectAdsAt);
        }
        if (now >= refreshGiftGemsAdsAt)
        {
            world.log.Line("Reset gift gems ads!");
            giftGemsAdsInSession = 0;
            store?.SetInt(GiftGemsAdsUsedKey, 0);
            refreshGiftGemsAdsAt = now.AddHours(ads.Exists() ? ads.refreshGiftGemsAdCooldown : 3f);
            if (store != null) StoredDateTime.Write(store, RefreshGiftGemsAdsAtKey, refreshGiftGemsAdsAt);
        }
        if (now >= refreshBonusAt)
        {
            world.log.Line("Reset Bonus!");
            bonusInSession = 0;
            store?.SetInt(BonusInSessionKey, 0);
            refreshBonusAt = now.AddHours(bonusCoolDown);
            if (store != null) StoredDateTime.Write(store, RefreshBonusAtKey, refreshBonusAt);
        }
    }
}
