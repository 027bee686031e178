using Microsoft.Data.Sqlite;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Local notifications kept in SQLite with their ids, so the game can cancel or replace them in a later
/// run. Ids are never reused, even after a cancellation. The desktop has no notification tray: a
/// notification that has come due is handed out once by <see cref="TakeDue"/>, for the window to show as
/// an in-game toast, and from then on counts as displayed. Database failures are logged; a notification
/// that cannot be stored gets the id 0, which names none.
/// </summary>
public sealed class SqliteLocalNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.db";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS channels (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, description TEXT NOT NULL, importance INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS notifications (id INTEGER PRIMARY KEY AUTOINCREMENT, channel TEXT NOT NULL, title TEXT NOT NULL, " +
        "text TEXT NOT NULL, small_icon TEXT NOT NULL, large_icon TEXT NOT NULL, fire_at_utc_ticks INTEGER NOT NULL, displayed INTEGER NOT NULL DEFAULT 0);";

    static readonly IReadOnlyList<LocalNotification> None = Array.Empty<LocalNotification>();

    readonly Log log;
    readonly SqliteConnection connection;
    long nextDueUtcTicks;

    public SqliteLocalNotifications(string dataFolder, Log log)
    {
        this.log = log;
        connection = LocalDatabase.Open(Path.Combine(dataFolder, FileName), Schema, "Notifications", log, out _);
        FindNextDue();
    }

    public void Dispose() => connection.Dispose();

    public void RegisterChannel(NotificationChannel channel) =>
        Run("register channel \"" + channel.id + "\"",
            "INSERT INTO channels (id, name, description, importance) VALUES ($id, $name, $description, $importance) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, description = excluded.description, importance = excluded.importance",
            ("$id", channel.id), ("$name", channel.name ?? ""), ("$description", channel.description ?? ""),
            ("$importance", (int)channel.importance));

    public int SendNotification(LocalNotification notification, string channelId)
    {
        try
        {
            using var command = Command(
                "INSERT INTO notifications (channel, title, text, small_icon, large_icon, fire_at_utc_ticks) " +
                "VALUES ($channel, $title, $text, $small, $large, $fireAt) RETURNING id",
                ("$channel", channelId ?? ""), ("$title", notification.title ?? ""), ("$text", notification.text ?? ""),
                ("$small", notification.smallIcon ?? ""), ("$large", notification.largeIcon ?? ""),
                ("$fireAt", UtcTicks(notification.fireTime)));
            int id = Convert.ToInt32(command.ExecuteScalar());
            FindNextDue();
            return id;
        }
        catch (SqliteException e)
        {
            log.Line("Notifications: cannot schedule \"" + notification.title + "\" (" + e.Message + ")");
            return 0;
        }
    }

    public void CancelScheduledNotification(int id)
    {
        Run("cancel notification " + id, "DELETE FROM notifications WHERE id = $id", ("$id", id));
        FindNextDue();
    }

    public void CancelAllDisplayedNotifications() =>
        Run("remove the displayed notifications", "DELETE FROM notifications WHERE displayed = 1");

    /// <summary>
    /// The notifications whose fire time is at or before <paramref name="now"/> and that were not handed
    /// out yet, oldest first; they count as displayed from now on. Cheap, and free of allocations, while
    /// none is due, so the window may ask every frame.
    /// </summary>
    public IReadOnlyList<LocalNotification> TakeDue(DateTime now)
    {
        long nowTicks = UtcTicks(now);
        if (nowTicks < nextDueUtcTicks) return None;
        var due = new List<LocalNotification>();
        try
        {
            using (var command = Command(
                       "UPDATE notifications SET displayed = 1 WHERE displayed = 0 AND fire_at_utc_ticks <= $now " +
                       "RETURNING title, text, small_icon, large_icon, fire_at_utc_ticks", ("$now", nowTicks)))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    due.Add(new LocalNotification
                    {
                        title = reader.GetString(0), text = reader.GetString(1), smallIcon = reader.GetString(2),
                        largeIcon = reader.GetString(3), fireTime = new DateTime(reader.GetInt64(4), DateTimeKind.Utc).ToLocalTime(),
                    });
                }
            }
        }
        catch (SqliteException e)
        {
            log.Line("Notifications: cannot read the due notifications (" + e.Message + ")");
        }
        FindNextDue();
        due.Sort((a, b) => a.fireTime.CompareTo(b.fireTime));
        return due;
    }

    void FindNextDue()
    {
        try
        {
            using var command = Command("SELECT MIN(fire_at_utc_ticks) FROM notifications WHERE displayed = 0");
            object earliest = command.ExecuteScalar();
            nextDueUtcTicks = earliest is long ticks ? ticks : long.MaxValue;
        }
        catch (SqliteException e)
        {
            log.Line("Notifications: cannot read the schedule (" + e.Message + ")");
            nextDueUtcTicks = long.MaxValue;
        }
    }

    static long UtcTicks(DateTime time) => time == DateTime.MinValue ? 0 : time.ToUniversalTime().Ticks;

    void Run(string what, string sql, params (string name, object value)[] parameters)
    {
        try
        {
            using var command = Command(sql, parameters);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            log.Line("Notifications: cannot " + what + " (" + e.Message + ")");
        }
    }

    SqliteCommand Command(string sql, params (string name, object value)[] parameters) =>
        LocalDatabase.Command(connection, sql, parameters);
}
