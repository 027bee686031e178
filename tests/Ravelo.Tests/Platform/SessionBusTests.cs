/*
 * Drives the desktop notifier and the screen saver inhibitor against a private session bus and
 * checks which calls arrive there. The notification tests store reminders in a schedule kept in a
 * temporary folder, hand that schedule to a notifier, call ShowDue with invented times, and Flush
 * before they look at the bus or the log. The inhibitor test has no Flush to call, so it waits for
 * a number of calls instead.
 */
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The desktop services the game calls on the session bus, against a bus of the test's own.</summary>
public class SessionBusTests
{
    const string Notifications = "org.freedesktop.Notifications";
    static readonly DateTime Start = new(2024, 6, 10, 12, 0, 0, DateTimeKind.Local);

    static LocalNotification Reminder(string title, string text, DateTime fireTime) =>
        new() { title = title, text = text, smallIcon = "app_icon_small", largeIcon = "app_icon_large", fireTime = fireTime };

    /// <summary>
    /// The sink locks the list it adds to, so lines logged from different threads cannot corrupt
    /// it. The list keeps growing while the log is in use, so read it after Flush.
    /// </summary>
    static List<string> Lines(Log log)
    {
        var lines = new List<string>();
        log.AddSink((line, _) => { lock (lines) lines.Add(line); });
        return lines;
    }

    [Fact]
    public void DueNotificationsReachTheDesktopOnceAndThoseDueWhileClosedAreNotShownLate()
    {
        using var bus = new PrivateSessionBus(Notifications);
        using var folder = new TempFolder();
        var log = new Log();
        var lines = Lines(log);
        using var schedule = new SqliteLocalNotifications(folder.path, log);
        schedule.SendNotification(Reminder("Daily reward", "Come back and collect your daily gift", Start.AddMinutes(-5)), "daily_rewards");
        schedule.SendNotification(Reminder("Shield charged", "Come back and activate your shield", Start.AddHours(2)), "bonus_shield");
        schedule.SendNotification(Reminder("Later", "Feel the speed!", Start.AddDays(3)), "come_back");
        // Start is the notifier's opening time and divides late from due: the reward at minus 5
        // minutes is only logged, the shield at plus 2 hours is shown at plus 3, and the one at
        // plus 3 days stays scheduled.
        var notifier = new DesktopNotifier(schedule, log, bus.address, "file:///opt/ravelo/icon.png", Start);

        notifier.ShowDue(Start.AddHours(3));
        // A second later the shield is still past its time, so a notifier that did not take it off
        // the schedule would call Notify twice and fail Assert.Single.
        notifier.ShowDue(Start.AddHours(3).AddSeconds(1));
        Assert.True(notifier.Flush(TimeSpan.FromSeconds(10)));

        var (member, arguments) = Assert.Single(bus.calls);
        Assert.Equal("Notify", member);
        Assert.Equal(new object[] { "Ravelo", 0u, "file:///opt/ravelo/icon.png", "Shield charged", "Come back and activate your shield", -1 }, arguments);
        Assert.Contains("Notification \"Shield charged\" shown", lines);
        Assert.Contains("Notification \"Daily reward\" came due while the game was closed; not shown", lines);
    }

    [Fact]
    public void ADesktopWithoutANotificationServiceCostsOneLine()
    {
        using var bus = new PrivateSessionBus();
        using var folder = new TempFolder();
        var log = new Log();
        var lines = Lines(log);
        using var schedule = new SqliteLocalNotifications(folder.path, log);
        schedule.SendNotification(Reminder("Shield charged", "Come back and activate your shield", Start.AddHours(1)), "bonus_shield");
        schedule.SendNotification(Reminder("Daily reward", "Come back and collect your daily gift", Start.AddHours(1.5)), "daily_rewards");

        // Both rounds share one schedule. The bus without a notification service runs at plus 1
        // hour and uses up the shield only; the null address runs at plus 2 hours and finds the
        // reward due at 1.5.
        foreach (var address in new[] { bus.address, null })
        {
            var notifier = new DesktopNotifier(schedule, log, address, "ravelo", Start);
            notifier.ShowDue(Start.AddHours(address == null ? 2 : 1));
            Assert.True(notifier.Flush(TimeSpan.FromSeconds(10)));
        }

        Assert.Contains(lines, l => l.StartsWith("Notification \"Shield charged\" could not be shown (", StringComparison.Ordinal) && l.Contains(Notifications));
        Assert.Contains("Notification \"Daily reward\" could not be shown (no session bus)", lines);
    }

    [Fact]
    public void TheScreenSaverIsHeldWithTheCookieTheDesktopGaveAndReleasedWithIt()
    {
        using var bus = new PrivateSessionBus("org.freedesktop.ScreenSaver");
        var inhibitor = SessionBusInhibitor.TryOpen(bus.address, out var problem);
        Assert.Null(problem);

        Assert.True(inhibitor.Set(true, out _));
        Assert.True(inhibitor.Set(true, out _)); // already held: nothing asked
        inhibitor.Dispose(); // lets go
        // The calls may reach the bus's record after Dispose has returned, so wait for both before
        // comparing. A repeated Inhibit from the second Set would break the expected pair.
        bus.WaitForCalls(2);

        Assert.Equal(new[] { "Inhibit", "UnInhibit" }, bus.calls.Select(c => c.member));
        Assert.Equal(new object[] { "Ravelo", "Playing a level" }, bus.calls.First().arguments);
        // UnInhibit must carry the very value the bus answered Inhibit with, since the desktop
        // knows the hold by that cookie.
        Assert.Equal(new object[] { PrivateSessionBus.answer }, bus.calls.Last().arguments);
    }
}
