using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Local notifications kept in SQLite with their ids, so the game can cancel or replace them in a later
/// run. Ids are never reused, even after a cancellation. A notification that has come due is handed
/// out once by <see cref="TakeDue"/>, for <see cref="DesktopNotifier"/> to show on the desktop, and from
/// then on counts as displayed. The schedule is read into memory when the
/// database opens and answered from there; every change is written by the database's queue
/// (<see cref="DatabaseQueue"/>), off the frame. A change that cannot be written is an error in the
/// log and holds for this run only.
/// </summary>
public sealed class SqliteLocalNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.db";
    const string Label = "Notifications";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS channels (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, description TEXT NOT NULL, importance INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS notifications (id INTEGER PRIMARY KEY AUTOINCREMENT, channel TEXT NOT NULL, title TEXT NOT NULL, " +
        "text TEXT NOT NULL, small_icon TEXT NOT NULL, large_icon TEXT NOT NULL, fire_at_utc_ticks INTEGER NOT NULL, displayed INTEGER NOT NULL DEFAULT 0);";

    static readonly IReadOnlyList<LocalNotification> None = Array.Empty<LocalNotification>();

    readonly DatabaseQueue queue;
    /// <summary>The notifications not handed out yet, by id.</summary>
    readonly Dictionary<int, (LocalNotification notification, long fireAtUtcTicks)> scheduled = new();
    int lastId;
    long nextDueUtcTicks = long.MaxValue;

    public SqliteLocalNotifications(string dataFolder, Log log)
    {
        string path = Path.Combine(dataFolder, FileName);
        var connection = LocalDatabase.Open(path, Schema, Label, log, out _);
        SqliteConnection Renew(SqliteConnection damaged, SqliteException why) => LocalDatabase.Renew(damaged, why, path, Schema, Label, log);
        try
        {
            ReadSchedule(connection);
        }
        catch (SqliteException e) when (LocalDatabase.IsDamaged(e))
        {
            connection = Renew(connection, e);
        }
        catch (SqliteException e)
        {
            log.Error(Label + ": cannot read the schedule (" + e.Message + "); notifications of earlier runs are not shown");
        }
        FindNextDue();
        queue = new DatabaseQueue(connection, Label, log, Renew);
    }

    /// <summary>Waits until the changes made so far are written (tests; closing does it by itself).</summary>
    public bool Flush(TimeSpan patience) => queue.Flush(patience);

    public void Dispose() => queue.Dispose();

    public void RegisterChannel(NotificationChannel channel) =>
        Write("register channel \"" + channel.id + "\"",
            "INSERT INTO channels (id, name, description, importance) VALUES ($id, $name, $description, $importance) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, description = excluded.description, importance = excluded.importance",
            ("$id", channel.id), ("$name", channel.name ?? ""), ("$description", channel.description ?? ""),
            ("$importance", (int)channel.importance));

    public int SendNotification(LocalNotification notification, string channelId)
    {
        int id = ++lastId;
        long fireAt = UtcTicks(notification.fireTime);
        scheduled[id] = (Stored(notification, fireAt), fireAt);
        nextDueUtcTicks = Math.Min(nextDueUtcTicks, fireAt);
        Write("schedule \"" + notification.title + "\"",
            "INSERT INTO notifications (id, channel, title, text, small_icon, large_icon, fire_at_utc_ticks) " +
            "VALUES ($id, $channel, $title, $text, $small, $large, $fireAt)",
            ("$id", id), ("$channel", channelId ?? ""), ("$title", notification.title ?? ""), ("$text", notification.text ?? ""),
            ("$small", notification.smallIcon ?? ""), ("$large", notification.largeIcon ?? ""), ("$fireAt", fireAt));
        return id;
    }

    public void CancelScheduledNotification(int id)
    {
        if (scheduled.Remove(id)) FindNextDue();
        Write("cancel notification " + id, "DELETE FROM notifications WHERE id = $id", ("$id", id));
    }

    public void CancelAllDisplayedNotifications() =>
        Write("remove the displayed notifications", "DELETE FROM notifications WHERE displayed = 1");

    /// <summary>
    /// The notifications whose fire time is at or before <paramref name="now"/> and that were not handed
    /// out yet, oldest first; they count as displayed from now on. Cheap, and free of allocations, while
    /// none is due, so the window may ask every frame.
    /// </summary>
    public IReadOnlyList<LocalNotification> TakeDue(DateTime now)
    {
        long nowTicks = UtcTicks(now);
        if (nowTicks < nextDueUtcTicks) return None;
        var due = new List<(int id, LocalNotification notification, long fireAt)>();
        foreach (var (id, (notification, fireAt)) in scheduled)
        {
            if (fireAt <= nowTicks) due.Add((id, notification, fireAt));
        }
        foreach (var (id, _, _) in due)
        {
            scheduled.Remove(id);
            Write("mark notification " + id + " displayed", "UPDATE notifications SET displayed = 1 WHERE id = $id", ("$id", id));
        }
        FindNextDue();
        due.Sort((a, b) => a.fireAt != b.fireAt ? a.fireAt.CompareTo(b.fireAt) : a.id.CompareTo(b.id));
        return due.ConvertAll(d => d.notification);
    }

    void ReadSchedule(SqliteConnection connection)
    {
        // The sequence remembers ids of cancelled notifications too, so none is handed out twice.
        using (var last = LocalDatabase.Command(connection,
                   "SELECT MAX(COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'notifications'), 0), COALESCE((SELECT MAX(id) FROM notifications), 0))"))
        {
            lastId = Convert.ToInt32(last.ExecuteScalar());
        }
        using var command = LocalDatabase.Command(connection,
            "SELECT id, title, text, small_icon, large_icon, fire_at_utc_ticks FROM notifications WHERE displayed = 0");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            long fireAt = reader.GetInt64(5);
            scheduled[reader.GetInt32(0)] = (new LocalNotification
            {
                title = reader.GetString(1), text = reader.GetString(2), smallIcon = reader.GetString(3),
                largeIcon = reader.GetString(4), fireTime = FireTime(fireAt),
            }, fireAt);
        }
    }

    void FindNextDue()
    {
        nextDueUtcTicks = long.MaxValue;
        foreach (var (_, fireAt) in scheduled.Values) nextDueUtcTicks = Math.Min(nextDueUtcTicks, fireAt);
    }

    /// <summary>What the game handed in, as a later run reads it back (the caller keeps its own object).</summary>
    static LocalNotification Stored(LocalNotification n, long fireAtUtcTicks) => new()
    {
        title = n.title ?? "", text = n.text ?? "", smallIcon = n.smallIcon ?? "", largeIcon = n.largeIcon ?? "",
        fireTime = FireTime(fireAtUtcTicks),
    };

    static DateTime FireTime(long utcTicks) => new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime();

    static long UtcTicks(DateTime time) => time == DateTime.MinValue ? 0 : time.ToUniversalTime().Ticks;

    void Write(string what, string sql, params (string name, object value)[] parameters) =>
        queue.Post(what, connection =>
        {
            using var command = LocalDatabase.Command(connection, sql, parameters);
            command.ExecuteNonQuery();
        });
}
