/*
 * Keeps one instance reachable through audioManagerRef: Awake stops at a reported duplicate,
 * before the reference is replaced or the instance is kept across loads.
 */
using Ravelo.Engine;

namespace Ravelo;

/// <summary>Music and effects through the mixer's two groups.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager audioManagerRef;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, audioManagerRef)) return;
        audioManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public void PlayTrackForLvl(int level) { }
    public void PlayLevelCompleted() { }
    public void PlayGemFX() { }
}
