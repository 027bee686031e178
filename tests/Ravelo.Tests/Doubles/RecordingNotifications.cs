/*
 * Keeps notification state in plain collections: registering, scheduling and cancelling change
 * them, while clearing the displayed notifications is only counted.
 */
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>Records channels, scheduled notifications (ids from 1 up) and cancellations.</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    public readonly List<NotificationChannel> channels = new();
    public readonly Dictionary<int, (LocalNotification notification, string channelId)> scheduled = new();
    public readonly List<int> cancelled = new();
    public int displayedClearCount;
    int nextId = 1;

    public void RegisterChannel(NotificationChannel channel)
    {
        // An id registered again replaces its earlier entry and moves to the end, so the list
        // holds one channel per id.
        channels.RemoveAll(c => c.id == channel.id);
        channels.Add(channel);
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        int id = nextId++;
        scheduled[id] = (notification, channelId);
        return id;
    }

    public void CancelScheduledNotification(int id)
    {
        // Every request is logged, even for an id that is not scheduled.
        cancelled.Add(id);
        scheduled.Remove(id);
    }

    public void CancelAllDisplayedNotifications() => displayedClearCount++;
}
