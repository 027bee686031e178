/*
 * Checks when NotificationsMan schedules and withdraws its reminders, with a wall clock set by
 * each test. For each kind of reminder the manager keeps the id of the scheduled notification in
 * the stored settings. That id is how a later call, or the app after a restart, finds the one to
 * cancel, and how FireTime finds the one to check.
 */
using Xunit;
using Ravelo.Progression;

namespace Ravelo.Tests.Game;

public class NotificationsTests
{
    /// <summary>
    /// SpecifyKind marks the time as local without changing its hours.
    /// </summary>
    static GameHarness Boot(DateTime at) => new GameHarness(wallStart: DateTime.SpecifyKind(at, DateTimeKind.Local)).BootMain();

    /// <summary>
    /// Needs a reminder that is still scheduled under the key; a withdrawn one has -1 stored and
    /// cannot be looked up.
    /// </summary>
    static DateTime FireTime(GameHarness h, string key) => h.platform.notifications.scheduled[h.platform.storedSettings.GetInt(key)].notification.fireTime;

    /// <summary>
    /// The minutes are kept and the hour is moved: a start at 23:30 gives 21:30, and one at 9:15
    /// gives 8:15.
    /// </summary>
    [Theory]
    [InlineData(23, 30, 21, 30)]
    [InlineData(9, 15, 8, 15)]
    public void ComeBackRemindersFireInDaytime(int hour, int minute, int firesHour, int firesMinute)
    {
        var start = new DateTime(2026, 3, 2, hour, minute, 0);
        using var h = Boot(start);
        Assert.Equal(3, h.platform.notifications.channels.Count);
        var d3 = FireTime(h, NotificationsMan.D3Key);
        var d7 = FireTime(h, NotificationsMan.D7Key);
        Assert.Equal((start.Date.AddDays(3), firesHour, firesMinute), (d3.Date, d3.Hour, d3.Minute));
        Assert.Equal((start.Date.AddDays(7), firesHour, firesMinute), (d7.Date, d7.Hour, d7.Minute));
        Assert.Equal("Feel the speed!", h.platform.notifications.scheduled[h.platform.storedSettings.GetInt(NotificationsMan.D3Key)].notification.text);
    }

    [Fact]
    public void ComingBackWithdrawsTheRemindersThatAreNoLongerNeeded()
    {
        var h = Boot(new DateTime(2026, 3, 2, 12, 0, 0));
        int d3 = h.platform.storedSettings.GetInt(NotificationsMan.D3Key);
        int d7 = h.platform.storedSettings.GetInt(NotificationsMan.D7Key);
        h.state.SaveState();

        h = h.Restart(TimeSpan.FromDays(2));
        h.BootMain();
        // The restarted app has a new notification service, so it can know this id only from the
        // stored settings.
        Assert.Contains(d3, h.platform.notifications.cancelled);
        Assert.Equal(-1, h.platform.storedSettings.GetInt(NotificationsMan.D3Key));
        // Two days away is too early for this reminder; it appears after the second restart, when
        // 2 + 5 = 7 days have passed.
        Assert.False(h.platform.storedSettings.HasKey(NotificationsMan.DXKey));

        h = h.Restart(TimeSpan.FromDays(5)); // day seven
        h.BootMain();
        Assert.Contains(d7, h.platform.notifications.cancelled);
        Assert.True(h.platform.storedSettings.HasKey(NotificationsMan.DXKey));
        h.Dispose();
    }

    [Fact]
    public void TheDailyRewardReminderIsReplacedAtEveryClaim()
    {
        using var h = Boot(new DateTime(2026, 3, 2, 10, 0, 0));
        var n = NotificationsMan.notificationsManagerRef;
        n.ScheduleDailyRewardsNotification();
        int first = h.platform.storedSettings.GetInt(NotificationsMan.DailyRewardKey);
        // Claimed at 10:00, the reminder is due at 8:00 the next morning; the two seconds allow
        // for the clock running on since the boot.
        Assert.Equal(new DateTime(2026, 3, 3, 8, 0, 0), FireTime(h, NotificationsMan.DailyRewardKey), TimeSpan.FromSeconds(2));
        n.ScheduleDailyRewardsNotification();
        Assert.Contains(first, h.platform.notifications.cancelled);
    }

    /// <summary>
    /// The hours run from 9:00 inclusive to 22:00 exclusive, with cases on both sides of 9:00 and
    /// around 22:00.
    /// </summary>
    [Theory]
    [InlineData(22, 10, false)]
    [InlineData(21, 59, true)]
    [InlineData(9, 0, true)]
    [InlineData(8, 59, false)]
    public void TheShieldReminderIsSentOnlyInItsHours(int hour, int minute, bool sent)
    {
        using var h = Boot(new DateTime(2026, 3, 2, 12, 0, 0));
        var n = NotificationsMan.notificationsManagerRef;
        // A first reminder at 12:30, within the hours, supplies an id for the next call to
        // replace.
        n.ScheduleBonusShieldNotification(new DateTime(2026, 3, 2, 12, 30, 0));
        int previous = h.platform.storedSettings.GetInt(NotificationsMan.BonusShieldKey);
        int before = h.platform.notifications.scheduled.Count;
        n.ScheduleBonusShieldNotification(new DateTime(2026, 3, 3, hour, minute, 0));
        Assert.Contains(previous, h.platform.notifications.cancelled);
        // The old reminder goes in either case, so the count drops by one and is made up only if
        // the new one is sent.
        Assert.Equal(before - 1 + (sent ? 1 : 0), h.platform.notifications.scheduled.Count);
    }
}
