/*
 * Schedules local notifications through the platform's notification service and remembers their
 * ids in the stored settings. Awake registers the channels and queues the two one-off come-back
 * reminders; Start then compares the install date with the clock to withdraw or renew them. The
 * two public Schedule methods are called from outside and replace their own earlier reminder. Send
 * builds the notification and returns its id, which the caller must store, or the reminder can't
 * be cancelled later.
 */
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Ui;

namespace Ravelo.Progression;

/// <summary>
/// The retention notifications: come-back reminders three and seven days after installation and
/// every five days from then on, the daily-reward reminder and the bonus-shield reminder, each with
/// its id kept in the stored settings so it can be withdrawn or replaced; fire times stay in daytime.
/// </summary>
public sealed class NotificationsMan : Component
{
    public static NotificationsMan notificationsManagerRef;

    /// <summary>
    /// Settings keys, each holding a notification id, or -1 once Withdraw has run. Renaming one
    /// orphans the ids already stored: the old reminder could no longer be cancelled, and the D3
    /// and D7 ones would be scheduled a second time.
    /// </summary>
    public const string D3Key = "not_d3", D7Key = "not_d7", DXKey = "not_dX", DailyRewardKey = "dr_not_id", BonusShieldKey = "dr_bns_shld";
    const string ComeBack = "come_back", DailyRewards = "daily_rewards", BonusShield = "bonus_shield";

    /// <summary>
    /// Looked up afresh on each use and null without a platform. Init, Start, the Schedule methods
    /// and OnApplicationPause check for that; the private helpers rely on their callers having done
    /// so.
    /// </summary>
    static ILocalNotifications service => GamePlatform.platformRef?.notifications;
    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref notificationsManagerRef)) return;
        Init();
    }

    void Init()
    {
        if (service == null || settings == null) return;
        world.log.Line("Creating notification channels");
        service.RegisterChannel(new NotificationChannel { id = DailyRewards, name = "Daily Rewards", description = "Claim your daily reward!", importance = Importance.High });
        service.RegisterChannel(new NotificationChannel { id = ComeBack, name = "Come back", description = "Come back after some days!" });
        service.RegisterChannel(new NotificationChannel { id = BonusShield, name = "Bonus shield", description = "Get a free bonus shield!" });
        // Comes after the registrations because it sends on the ComeBack channel.
        CheckRetentionNotifications();
    }

    void CheckRetentionNotifications()
    {
        var now = world.wallClock.Now;
        // Tests for the key, not its value, so a reminder withdrawn to -1 is not queued again at
        // the next start.
        if (!settings.HasKey(D3Key))
        {
            var at = EnsureSafeDateTime(now.AddDays(3).AddHours(-2));
            settings.SetInt(D3Key, Send(ComeBack, "NOTIFICATION_RACE", "Feel the speed!", at));
            world.log.Line("Scheduled D3 notification for " + at);
        }
        if (!settings.HasKey(D7Key))
        {
            var at = EnsureSafeDateTime(now.AddDays(7).AddHours(-2));
            settings.SetInt(D7Key, Send(ComeBack, "NOTIFICATION_REFLEXES", "Rush trough the tunnels", at));
            world.log.Line("Scheduled D7 notification for " + at);
        }
    }

    /// <summary>Once per start: withdraws a come-back reminder the player no longer needs, and from day seven on pushes the five-day one forward.</summary>
    public override void Start()
    {
        var state = StateManager.stateManagerRef;
        if (!state.Exists() || service == null || settings == null) return;
        var now = world.wallClock.Now;
        // The cast drops the part day. A reminder set at install fires after 2 days 22 hours,
        // which counts as 2, hence the tests for 2 or 3 and 6 or 7 below.
        int days = (int)(now - state.installDate).TotalDays;
        if (days is 6 or 7) Withdraw(D7Key);
        else if (days is 2 or 3)
        {
            Withdraw(D3Key);
            return;
        }
        // Day 7 passes through both steps: the D7 reminder is withdrawn and the five-day one is
        // set.
        if (days >= 7)
        {
            // Must precede the SetInt, which overwrites the only stored copy of the old id.
            if (settings.HasKey(DXKey)) service.CancelScheduledNotification(settings.GetInt(DXKey));
            settings.SetInt(DXKey, Send(ComeBack, "NOTIFICATION_RACE", "Feel the speed!", EnsureSafeDateTime(now.AddDays(5).AddHours(-2))));
        }
    }

    void Withdraw(string key)
    {
        if (!settings.HasKey(key) || settings.GetInt(key) == -1) return;
        service.CancelScheduledNotification(settings.GetInt(key));
        settings.SetInt(key, -1);
    }

    public void ScheduleDailyRewardsNotification()
    {
        if (service == null || settings == null) return;
        world.log.Line("Sheduling notification for DR");
        if (settings.HasKey(DailyRewardKey) && settings.GetInt(DailyRewardKey) != -1)
        {
            world.log.Line("Removed old DR notification");
            service.CancelScheduledNotification(settings.GetInt(DailyRewardKey));
        }
        // Called at 20:00 this gives 18:00 tomorrow; called at 09:00 it gives 07:00, which is
        // moved to 08:00.
        var at = EnsureSafeDateTime(world.wallClock.Now.AddDays(1).AddHours(-2));
        int id = Send(DailyRewards, "NOTIFICATION_REWARD", "Come back and collect your daily gift", at);
        world.log.Line("Scheduled DR notification (" + id + ") for " + at);
        settings.SetInt(DailyRewardKey, id);
    }

    public void ScheduleBonusShieldNotification(DateTime time)
    {
        if (service == null || settings == null) return;
        world.log.Line("Sheduling notification for Bonus shield");
        if (settings.HasKey(BonusShieldKey) && settings.GetInt(BonusShieldKey) != -1)
        {
            world.log.Line("Removed old bonus shield notification");
            service.CancelScheduledNotification(settings.GetInt(BonusShieldKey));
        }
        // An unsuitable hour is dropped, not shifted as for the other reminders. The earlier
        // reminder has been cancelled by then, so none stays pending.
        if (!IsSafeDateTime(time)) return;
        settings.SetInt(BonusShieldKey, Send(BonusShield, "NOTIFICATION_SHIELD_CHARGED", "Come back and activate your shield", time));
    }

    /// <summary>
    /// Ignores the flag, so it clears displayed notifications both on pausing and on resuming.
    /// </summary>
    public override void OnApplicationPause(bool paused)
    {
        if (service == null) return;
        world.log.Line("Removing all displayed notifications");
        service.CancelAllDisplayedNotifications();
    }

    int Send(string channel, string titleKey, string text, DateTime at)
    {
        var notification = new LocalNotification
        {
            title = LocManager.Text(titleKey),
            text = text,
            smallIcon = "app_icon_small",
            largeIcon = "app_icon_large",
            fireTime = at,
        };
        return service.SendNotification(notification, channel);
    }

    /// <summary>Moves a time into 08:00-22:59, keeping its minutes.</summary>
    public static DateTime EnsureSafeDateTime(DateTime input) => input.AddHours(Math.Clamp(input.Hour, 8, 22) - input.Hour);

    /// <summary>
    /// Compares whole hours: 21:59 passes, 22:00 does not.
    /// </summary>
    static bool IsSafeDateTime(DateTime input) => input.Hour >= 9 && input.Hour <= 21;
}
