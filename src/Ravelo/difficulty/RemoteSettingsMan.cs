using Ravelo.Engine;

namespace Ravelo;

/// <summary>The remotely tuned values; the splash waits briefly for them.</summary>
public sealed class RemoteSettingsMan : Component
{
    public static RemoteSettingsMan remoteSettingsRef;

    public bool isReady;
    public float timeoutAt;
    public CompletionRate remoteCompletionRate;

    public override void Awake()
    {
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
