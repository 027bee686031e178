namespace Ravelo.Platform;

public enum Importance
{
    Low,
    Default,
    High,
}

public enum LockScreenVisibility
{
    Private,
    Public,
    Secret,
}

/// <summary>A notification channel; the flags are off and the visibility private unless set.</summary>
public sealed class NotificationChannel
{
    public string id;
    public string name;
    public string description;
    public Importance importance = Importance.Default;
    public bool canBypassDnd;
    public bool canShowBadge;
    public bool enableLights;
    public bool enableVibration;
    public LockScreenVisibility lockScreenVisibility = LockScreenVisibility.Private;
}

/// <summary>A notification to fire at <see cref="fireTime"/> (local time).</summary>
public sealed class LocalNotification
{
    public string title;
    public string text;
    public string smallIcon;
    public string largeIcon;
    public DateTime fireTime;
}

/// <summary>The platform's local notification service; it fires scheduled notifications by itself.</summary>
public interface ILocalNotifications
{
    /// <summary>Registers a channel, or updates the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a channel and returns its id, unique among this service's ids.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Withdraws a scheduled notification; an unknown or already fired id is ignored.</summary>
    void CancelScheduledNotification(int id);

    /// <summary>Removes every notification already on display; scheduled ones stay.</summary>
    void CancelAllDisplayedNotifications();
}
