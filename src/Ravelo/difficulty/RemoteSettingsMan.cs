/*
 * Holds tuning values with built-in starting numbers, reachable through a static reference that
 * the first instance takes in Awake.
 */
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The remotely tuned values; the splash waits briefly for them.</summary>
public sealed class RemoteSettingsMan : Component
{
    public static RemoteSettingsMan remoteSettingsRef;

    public bool isReady;
    public float[] speed_per_level = { 0.95f, 0.975f };
    public float easyMaxSpeed = 16f;
    public float hardMaxSpeed = 38.2f;
    public float easyRotationSpeedRel = 0.125f;
    public float hardRotationSpeedRel = 0.1f;
    public float timeoutAt;

    public override void Awake()
    {
        // Checked before the reference is assigned, so a duplicate returns without replacing the
        // first instance or setting a deadline.
        if (Managers.DestroyIfDuplicate(this, remoteSettingsRef)) return;
        remoteSettingsRef = this;
        Managers.SurviveLoads(this);
        Initialize();
    }

    void Initialize()
    {
        timeoutAt = (float)world.clock.time + 2f;
    }
}
