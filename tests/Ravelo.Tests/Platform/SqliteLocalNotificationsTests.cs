/*
 * Checks the notification schedule kept in SQLite: its ids, the handing out of due notifications,
 * and its behaviour while another connection locks the file. Each new SqliteLocalNotifications on
 * the same folder stands for another run of the game. Times are passed in as offsets from a fixed
 * Start, so no test waits for a clock. Where the next run must see a change, the test disposes or
 * flushes the earlier one first.
 */
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Xunit;

namespace Ravelo.Tests.Platform;

public class SqliteLocalNotificationsTests
{
    static readonly DateTime Start = new(2024, 6, 10, 12, 0, 0, DateTimeKind.Local);

    static LocalNotification Reminder(string title, DateTime fireTime) =>
        new() { title = title, text = "Feel the speed!", smallIcon = "app_icon_small", largeIcon = "app_icon_large", fireTime = fireTime };

    [Fact]
    public void ScheduledNotificationsKeepTheirIdsAcrossRunsAndIdsAreNeverReused()
    {
        using var folder = new TempFolder();
        int d3, d7;
        using (var notifications = new SqliteLocalNotifications(folder.path, new Log()))
        {
            notifications.RegisterChannel(new NotificationChannel { id = "come_back", name = "Come back", description = "Come back after some days!" });
            d3 = notifications.SendNotification(Reminder("NOTIFICATION_RACE", Start.AddDays(3)), "come_back");
            d7 = notifications.SendNotification(Reminder("NOTIFICATION_REFLEXES", Start.AddDays(7)), "come_back");
            Assert.True(d3 > 0);
            Assert.NotEqual(d3, d7);
        }

        using var nextRun = new SqliteLocalNotifications(folder.path, new Log());
        nextRun.CancelScheduledNotification(d7);
        int replacement = nextRun.SendNotification(Reminder("NOTIFICATION_RACE", Start.AddDays(5)), "come_back");
        // d7 was the highest id and is now cancelled, so taking the highest remaining id plus one
        // would hand it out again: with ids 1 and 2, cancelling 2 would give 2 once more, while
        // this asks for at least 3.
        Assert.True(replacement > d7);

        Assert.Empty(nextRun.TakeDue(Start.AddDays(3).AddMinutes(-1)));
        var due = nextRun.TakeDue(Start.AddDays(30));
        // The cancelled day 7 is missing, and the rest come in order of their time.
        Assert.Equal(new[] { Start.AddDays(3), Start.AddDays(5) }, due.Select(n => n.fireTime));
        Assert.Equal("NOTIFICATION_RACE", due[0].title);
        Assert.Empty(nextRun.TakeDue(Start.AddDays(30)));
        // nextRun stays open, so its removals must be flushed to the file before a third run reads
        // it.
        Assert.True(nextRun.Flush(TimeSpan.FromSeconds(10)));

        using var third = new SqliteLocalNotifications(folder.path, new Log());
        Assert.Empty(third.TakeDue(Start.AddDays(30))); // handed out once, in any run
        Assert.True(third.SendNotification(Reminder("NOTIFICATION_RACE", Start), "come_back") > replacement);
    }

    [Fact]
    public void RemovingTheDisplayedNotificationsLeavesTheScheduledOnes()
    {
        using var folder = new TempFolder();
        using var notifications = new SqliteLocalNotifications(folder.path, new Log());
        notifications.SendNotification(Reminder("NOTIFICATION_REWARD", Start.AddHours(1)), "daily_rewards");
        notifications.SendNotification(Reminder("NOTIFICATION_SHIELD_CHARGED", Start.AddHours(5)), "bonus_shield");
        // Taking the reward at plus 2 hours makes it the displayed one, while the shield at plus 5
        // hours is still scheduled and must outlive the cancelling below.
        Assert.Single(notifications.TakeDue(Start.AddHours(2)));

        notifications.CancelAllDisplayedNotifications();

        Assert.Equal("NOTIFICATION_SHIELD_CHARGED", Assert.Single(notifications.TakeDue(Start.AddHours(6))).title);
    }

    [Fact]
    public void ALockedDatabaseDelaysTheWritesNotTheGame()
    {
        using var folder = new TempFolder();
        using var notifications = new SqliteLocalNotifications(folder.path, new Log());
        int id;
        using (var other = DatabaseLock.Hold(folder.File(SqliteLocalNotifications.FileName)))
        {
            // With the file locked, the id and the due list must both come without waiting for a
            // write.
            id = notifications.SendNotification(Reminder("NOTIFICATION_REWARD", Start.AddHours(1)), "daily_rewards");
            Assert.True(id > 0);
            Assert.Equal("NOTIFICATION_REWARD", Assert.Single(notifications.TakeDue(Start.AddHours(2))).title);
        }
        // The lock is gone, so the queued writes can now finish. The next run must then find the
        // reward already taken and its id still used up.
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));

        using var nextRun = new SqliteLocalNotifications(folder.path, new Log());
        Assert.Empty(nextRun.TakeDue(Start.AddHours(2)));
        Assert.True(nextRun.SendNotification(Reminder("NOTIFICATION_REWARD", Start), "daily_rewards") > id);
    }
}
