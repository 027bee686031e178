using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Services;

namespace Ravelo.Progression;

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
    /// <summary>Whether this session's main screen has said that the previous run stopped on an error.</summary>
    public bool crashTold;
    public int triesInSession;
    /// <summary>The challenge run just ended, whose result the next main screen shows; null when none is due.</summary>
    public ChallengeAttempt challengeResult;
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

    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref persistentInSessionRef)) return;
        Initialize();
        ResetDueCounters();
    }

    void Initialize()
    {
        var store = settings;
        var log = world.log;
        var now = world.wallClock.Now;
        if (store == null)
        {
            refreshResurrectAdsAt = refreshGiftGemsAdsAt = refreshBonusAt = now;
            return;
        }

        refreshResurrectAdsAt = ReadResetTime(store, RefreshResurrectAdsAtKey, "Resurrect ads will reset at ", now);
        if (store.HasKey(ResurrectAdsUsedKey)) resurrectAdsInSession = store.GetInt(ResurrectAdsUsedKey);
        refreshGiftGemsAdsAt = ReadResetTime(store, RefreshGiftGemsAdsAtKey, "Gift Gems ads will reset at ", now);
        if (store.HasKey(GiftGemsAdsUsedKey)) giftGemsAdsInSession = store.GetInt(GiftGemsAdsUsedKey);
        refreshBonusAt = ReadResetTime(store, RefreshBonusAtKey, "Bonus moments will reset at ", now, "Refresh bonus moments");
        if (store.HasKey(BonusInSessionKey))
        {
            bonusInSession = store.GetInt(BonusInSessionKey);
            log.Line("Bonus in session " + bonusInSession);
        }
    }

    /// <summary>A stored reset time (logged), or now when there is none.</summary>
    DateTime ReadResetTime(IStoredSettings store, string key, string foundLine, DateTime now, string absentLine = null)
    {
        if (StoredDateTime.TryRead(store, key, world.log, out var at))
        {
            world.log.Line(foundLine + at);
            return at;
        }
        if (absentLine != null) world.log.Line(absentLine);
        return now;
    }

    public void ResurrectAdUsed()
    {
        resurrectedAdsInLevel += 1;
        resurrectAdsInSession = SaveDataLimits.Add(resurrectAdsInSession, 1);
        settings?.SetInt(ResurrectAdsUsedKey, resurrectAdsInSession);
    }

    public void GemGiftsUsed()
    {
        giftGemsAdsInSession = SaveDataLimits.Add(giftGemsAdsInSession, 1);
        settings?.SetInt(GiftGemsAdsUsedKey, giftGemsAdsInSession);
    }

    public void BonusUsed()
    {
        mustSpawnBonus = false;
        bonusInSession = SaveDataLimits.Add(bonusInSession, 1);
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
        var ads = AdManager.adManagerRef;
        ResetIfDue(ref refreshResurrectAdsAt, ref resurrectAdsInSession, "Reset resurrect ads!",
            ResurrectAdsUsedKey, RefreshResurrectAdsAtKey, ads.Exists() ? ads.resurrectAdsCooldown : 1f);
        ResetIfDue(ref refreshGiftGemsAdsAt, ref giftGemsAdsInSession, "Reset gift gems ads!",
            GiftGemsAdsUsedKey, RefreshGiftGemsAdsAtKey, ads.Exists() ? ads.refreshGiftGemsAdCooldown : 3f);
        ResetIfDue(ref refreshBonusAt, ref bonusInSession, "Reset Bonus!", BonusInSessionKey, RefreshBonusAtKey, bonusCoolDown);
    }

    void ResetIfDue(ref DateTime resetAt, ref int counter, string line, string counterKey, string resetAtKey, float cooldownHours)
    {
        var now = world.wallClock.Now;
        resetAt = StoredDateTime.NoFurtherThan(resetAt, now, TimeSpan.FromHours(cooldownHours), resetAtKey, world.log);
        if (now < resetAt) return;
        world.log.Line(line);
        counter = 0;
        var store = settings;
        store?.SetInt(counterKey, 0);
        resetAt = now.AddHours(cooldownHours);
        if (store != null) StoredDateTime.Write(store, resetAtKey, resetAt);
    }
}
