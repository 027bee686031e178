/*
 * Keeps one shared instance across scene loads: in Awake a duplicate is destroyed and returns
 * before it can replace the static reference.
 */
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The retention notifications.</summary>
public sealed class NotificationsMan : Component
{
    public static NotificationsMan notificationsManagerRef;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, notificationsManagerRef)) return;
        notificationsManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public void ScheduleBonusShieldNotification(DateTime at) { }
}
