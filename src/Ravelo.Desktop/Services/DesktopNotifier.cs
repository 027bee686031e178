using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Shows the game's scheduled notifications as the desktop's own (<c>org.freedesktop.Notifications</c>
/// on the session bus) when they come due while the game runs, minimised or not, with the game's icon.
/// A notification that came due while the game was closed is not shown late: a phone would have shown
/// it at its time, and the player is back anyway; it counts as displayed all the same. The bus is called
/// off the frame, one notification after another, so a slow desktop never holds a frame; a desktop
/// without a notification service gets one log line per notification and nothing else.
/// </summary>
public sealed class DesktopNotifier : IDisposable
{
    const string Service = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";
    const int TimeoutMs = 1000;
    readonly SqliteLocalNotifications schedule;
    readonly Log log;
    readonly string busAddress, icon;
    readonly DateTime startedAt;
    Task sending = Task.CompletedTask;

    /// <param name="busAddress">the session bus's address (<see cref="SessionBus.Address"/>); null when there is none</param>
    /// <param name="icon">the notifications' icon: a file URI or an icon theme's name</param>
    /// <param name="startedAt">when this run started, local time: notifications due before it are not shown</param>
    public DesktopNotifier(SqliteLocalNotifications schedule, Log log, string busAddress, string icon, DateTime startedAt)
    {
        this.schedule = schedule;
        this.log = log;
        this.busAddress = busAddress;
        this.icon = icon;
        this.startedAt = startedAt;
    }

    /// <summary>Hands the notifications due at <paramref name="now"/> to the desktop; cheap while none is due, so it runs every frame.</summary>
    public void ShowDue(DateTime now)
    {
        var due = schedule.TakeDue(now);
        if (due.Count == 0) return;
        foreach (var notification in due)
        {
            if (notification.fireTime < startedAt)
                log.Line($"Notification \"{LogText.Outside(notification.title)}\" came due while the game was closed; not shown");
            else sending = sending.ContinueWith(_ => Send(notification), TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the notifications handed over so far to reach the desktop (tests; closing does it too).</summary>
    public bool Flush(TimeSpan patience) => sending.Wait(patience);

    void Send(LocalNotification notification)
    {
        string title = LogText.Outside(notification.title);
        using var bus = SessionBus.TryOpen(busAddress, out var problem);
        // Arguments: app name, the notification it replaces (none), icon, summary, body, actions, hints, timeout (the desktop's own).
        uint? id = bus?.Call(Service, ObjectPath, Service, "Notify",
            a => a.String("Ravelo").UInt32(0).String(icon).String(notification.title).String(notification.text)
                .EmptyArray("s").EmptyArray("{sv}").Int32(-1),
            TimeoutMs, out problem);
        log.Line(id != null ? $"Notification \"{title}\" shown" : $"Notification \"{title}\" could not be shown ({problem})");
    }

    public void Dispose() => Flush(TimeSpan.FromMilliseconds(TimeoutMs));
}
