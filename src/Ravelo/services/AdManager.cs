/*
 * Supplies the cooldown lengths, in hours, that PersistentInSession reads through adManagerRef
 * when it resets its advert counters; changing one affects only due times set afterwards.
 */
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The advertising policy: which adverts may be offered, and their outcomes.</summary>
public sealed class AdManager : Component
{
    public static AdManager adManagerRef;

    public int gemsToGift = 10;
    public float resurrectAdsCooldown = 1f;
    public float refreshGiftGemsAdCooldown = 3f;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, adManagerRef)) return;
        adManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public bool CanShowAd(string placementId) => false;

    public void ShowKilledInterstitial(int level) { }
}
