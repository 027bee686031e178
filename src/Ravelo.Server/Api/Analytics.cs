/*
 * Takes in batches of analytics events and reports their daily counts. Post checks the whole batch
 * in memory first, then works in one transaction: it identifies the player, looks for the batch
 * id, charges the quota, records the id, writes the events and adds to the daily counts. A return
 * before the commit leaves nothing behind, because disposing the transaction rolls it back; only
 * RefuseOverQuota commits on its own, to keep its count of refusals. Count reads nothing but the
 * daily counts, so it depends on Post updating them together with the events.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The game's analytics events, posted in batches by a signed-in player and stored one row each; a
/// batch id sent again (the answer to the first send was lost) stores nothing more. Each keeps the
/// game's version that sent it ("" when it came without one). Administrators count them by event and
/// UTC day, and also by version with <c>by=app_version</c>, from daily counts kept as events are
/// stored, so they stay when the raw events are dropped after <see cref="AnalyticsSettings.RawEventDays"/>.
/// Each player may store <see cref="AnalyticsSettings.EventsPerPlayerPerDay"/> events and
/// <see cref="AnalyticsSettings.BytesPerPlayerPerDay"/> bytes a UTC day; a batch beyond is answered 429.
/// </summary>
public static partial class Analytics
{
    public const int MaxEventsPerBatch = 100;
    /// <summary>
    /// Measured on the stored body in UTF-8, that is the params and data with their wrapping, not
    /// on the event's name, time or version.
    /// </summary>
    const int MaxEventBytes = 4096;
    const int MaxBatchIdLength = 64;
    /// <summary>
    /// Both are measured from the server's clock when the batch arrives, and an event exactly on
    /// either limit is still accepted.
    /// </summary>
    static readonly TimeSpan OldestEvent = TimeSpan.FromDays(365), NewestEvent = TimeSpan.FromDays(1);

    /// <summary>
    /// One lower-case letter and up to 47 more characters, so a name has 48 at most; a digit or an
    /// underscore cannot come first.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9_]{0,47}$")]
    private static partial Regex EventName();

    /// <summary>A version as the game's VERSION file holds one ("1.4.0", "2.0.0-beta.1").</summary>
    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z.+_-]{0,31}$")]
    private static partial Regex AppVersion();

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/events", Post);
        app.MapGet("/v1/admin/events", Count);
    }

    /// <summary>
    /// A malformed batch is answered 400 before the database is touched, so that answer comes even
    /// to a sender who would have got 401.
    /// </summary>
    static async Task<IResult> Post(EventBatch batch, HttpContext context, Database database, ServerSettings settings, TimeProvider clock, ILogger<Database> log)
    {
        var now = clock.GetUtcNow();
        string problem = Validate(batch, now);
        if (problem != null) return Results.BadRequest(new Problem(problem));
        // Each body is built here once and kept in the list, so the bytes charged to the quota are
        // those of the very text that is stored.
        var rows = batch.events.Select(item => (item, body: Body(item), version: item.app_version ?? "")).ToList();
        long bytes = rows.Sum(row => (long)Encoding.UTF8.GetByteCount(row.body));
        // The quota goes by the day of arrival, while rows and counts go by each event's own time:
        // an event of 23:59 UTC sent at 00:01 is charged to the new day and counted on the old
        // one.
        string today = Day(now);
        // Declared before the connection and the transaction, so it is disposed after them: the
        // turn ends only when the transaction has been committed or rolled back.
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        var player = await Players.Authenticate(database, connection, transaction, context.Request, forUpdate: false);
        if (player == null) return Results.Unauthorized();
        // A batch sent again after a lost answer stores nothing and takes nothing of the quota.
        if (await Database.Scalar(connection, transaction, "SELECT 1 FROM event_batches WHERE player_id = @player AND batch_id = @batch",
                ("player", player.id), ("batch", batch.batch)) != null)
            return Results.Ok(new EventBatchAnswer(0, true));
        var quota = settings.Analytics;
        // The WHERE guards only the update of an existing row, so the batch is first compared with
        // the limits by itself; otherwise a day's first batch could be inserted at any size. With
        // a limit of 1000 events and 950 stored, a batch of 60 would make 1010: no row changes,
        // and taken is 0. Check and charge are one statement, so no other request can come between
        // them.
        int taken = rows.Count <= quota.EventsPerPlayerPerDay && bytes <= quota.BytesPerPlayerPerDay
            ? await Database.Execute(connection, transaction,
                "INSERT INTO event_quota (player_id, day, events, bytes) VALUES (@player, @day, @events, @bytes) " +
                "ON CONFLICT (player_id, day) DO UPDATE SET events = event_quota.events + excluded.events, bytes = event_quota.bytes + excluded.bytes " +
                "WHERE event_quota.events + excluded.events <= @maxEvents AND event_quota.bytes + excluded.bytes <= @maxBytes",
                ("player", player.id), ("day", today), ("events", rows.Count), ("bytes", bytes),
                ("maxEvents", quota.EventsPerPlayerPerDay), ("maxBytes", quota.BytesPerPlayerPerDay))
            : 0;
        if (taken == 0) return await RefuseOverQuota(context, connection, transaction, player.id, today, now, log);
        // When the id is already there, the return skips the commit, and the quota charged just
        // above is rolled back with it.
        if (await Database.Execute(connection, transaction, "INSERT INTO event_batches (player_id, batch_id, day) VALUES (@player, @batch, @day) ON CONFLICT DO NOTHING",
                ("player", player.id), ("batch", batch.batch), ("day", today)) == 0)
            return Results.Ok(new EventBatchAnswer(0, true)); // the same batch, sent twice at once, stored by the other request
        // One command serves all rows: the loop only overwrites its parameters, so every parameter
        // must be set again for each event or it keeps the previous event's value.
        await using (var insert = Database.Command(connection, transaction,
                         "INSERT INTO events (player_id, name, day, at, body, app_version) VALUES (@player, @name, @day, @at, @body, @version)",
                         ("player", player.id), ("name", ""), ("day", ""), ("at", 0L), ("body", ""), ("version", "")))
        {
            foreach (var (item, body, version) in rows)
            {
                insert.Parameters["name"].Value = item.@event;
                insert.Parameters["day"].Value = Day(item.time);
                insert.Parameters["at"].Value = item.time.ToUnixTimeMilliseconds();
                insert.Parameters["body"].Value = body;
                insert.Parameters["version"].Value = version;
                await insert.ExecuteNonQueryAsync();
            }
        }
        // The daily counts outlive the raw events (see Retention).
        await using (var count = Database.Command(connection, transaction,
                         "INSERT INTO event_counts (day, name, app_version, count) VALUES (@day, @name, @version, @count) " +
                         "ON CONFLICT (day, name, app_version) DO UPDATE SET count = event_counts.count + excluded.count",
                         ("day", ""), ("name", ""), ("version", ""), ("count", 0L)))
        {
            // Events alike in day, name and version become one addition: three events of which two
            // are alike give two statements, adding 2 and 1.
            foreach (var group in rows.GroupBy(row => (day: Day(row.item.time), row.item.@event, row.version)))
            {
                count.Parameters["day"].Value = group.Key.day;
                count.Parameters["name"].Value = group.Key.@event;
                count.Parameters["version"].Value = group.Key.version;
                count.Parameters["count"].Value = (long)group.Count();
                await count.ExecuteNonQueryAsync();
            }
        }
        // The quota, the batch id, the events and the counts become lasting together, so a batch
        // that failed halfway can be sent again without being counted twice.
        await transaction.CommitAsync();
        return Results.Ok(new EventBatchAnswer(rows.Count, false));
    }

    /// <summary>429 until the next UTC day; the first refusal of a player's day is logged, the rest only counted.</summary>
    static async Task<IResult> RefuseOverQuota(HttpContext context, DbConnection connection, DbTransaction transaction, long playerId, string day,
        DateTimeOffset now, ILogger log)
    {
        // There is no quota row yet when the day's first batch is over the limit by itself; the
        // update then returns nothing, and the warning below is logged for that case too.
        object refused = await Database.Scalar(connection, transaction,
            "UPDATE event_quota SET refused = refused + 1 WHERE player_id = @player AND day = @day RETURNING refused", ("player", playerId), ("day", day));
        // Keeps the raised refusal count. The batch id has not been recorded, so the same batch
        // can be accepted on a later day.
        await transaction.CommitAsync();
        if (refused == null || Convert.ToInt64(refused, CultureInfo.InvariantCulture) == 1)
            log.LogWarning("Player {PlayerId} reached the daily quota of analytics events on {Day}; further batches that day are refused", playerId, day);
        // Rounded up so that a client waiting this long does not return before midnight UTC: at
        // 22:00:00 it is 7200, half a second before midnight it is 1.
        long untilTomorrow = (long)Math.Ceiling((now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalSeconds);
        context.Response.Headers.RetryAfter = Math.Max(1, untilTomorrow).ToString(CultureInfo.InvariantCulture);
        return Results.Json(new Problem("the daily quota of analytics events is used up"), statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// Converts to UTC before taking the date, so 01:00 at +03:00 belongs to the day before. The
    /// fixed width makes text order the same as date order, which the range in Count relies on.
    /// </summary>
    static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null for a good batch, otherwise the text for the 400 answer. The first bad event
    /// refuses the whole batch, so a batch is never stored in part.
    /// </summary>
    static string Validate(EventBatch batch, DateTimeOffset now)
    {
        if (batch?.events == null || batch.events.Count == 0 || batch.events.Count > MaxEventsPerBatch)
            return "a batch holds 1 to " + MaxEventsPerBatch + " events";
        if (string.IsNullOrEmpty(batch.batch) || batch.batch.Length > MaxBatchIdLength)
            return "a batch carries a batch id of 1 to " + MaxBatchIdLength + " characters";
        foreach (var item in batch.events)
        {
            if (item == null || item.@event == null || !EventName().IsMatch(item.@event)) return "an event name is lower-case letters, digits and _";
            if (item.time < now - OldestEvent || item.time > now + NewestEvent) return "the event \"" + item.@event + "\" has no plausible time";
            if (item.app_version != null && !AppVersion().IsMatch(item.app_version)) return "the app_version of an event is up to 32 letters, digits and . + _ -";
            if (!IsObjectOrAbsent(item.@params) || !IsObjectOrAbsent(item.data)) return "params and data of an event are JSON objects";
            // Comes after the check of params and data, because Raw would turn a value of another
            // kind into an empty object and hide it.
            if (Encoding.UTF8.GetByteCount(Body(item)) > MaxEventBytes) return "the event \"" + item.@event + "\" is larger than " + MaxEventBytes + " bytes";
        }
        return null;
    }

    /// <summary>
    /// Undefined is what an element has when the property was missing from the JSON, Null when it
    /// was written as null; Raw stores both as an empty object.
    /// </summary>
    static bool IsObjectOrAbsent(JsonElement element) => element.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.Object;

    /// <summary>
    /// Both properties are present even when the event had neither, so the smallest body is 23
    /// bytes. The sender's own spacing inside the objects is kept and counts towards the size.
    /// </summary>
    static string Body(EventItem item) =>
        "{\"params\":" + Raw(item.@params) + ",\"data\":" + Raw(item.data) + "}";

    /// <summary>
    /// GetRawText throws on an undefined element, so it is called for objects only.
    /// </summary>
    static string Raw(JsonElement element) => element.ValueKind == JsonValueKind.Object ? element.GetRawText() : "{}";

    public const string ByAppVersion = "app_version";

    /// <param name="by">absent: counts by event and day; "app_version": by event, day and the game's version</param>
    static async Task<IResult> Count(HttpContext context, string from, string to, string by, Database database, ServerSettings settings, ILogger<Database> log)
    {
        if (!Admin.IsAdmin(context.Request, settings)) return Admin.Refusal(context, log);
        // A missing day fails this check as well. A from later than to passes and gives an empty
        // list.
        if (!IsDay(from) || !IsDay(to)) return Results.BadRequest(new Problem("from and to are days, YYYY-MM-DD"));
        if (by != null && by != ByAppVersion) return Results.BadRequest(new Problem("by is absent or \"" + ByAppVersion + "\""));
        bool byVersion = by != null;
        // The two fixed texts below are the only SQL that varies; the values stay parameters.
        string sql = byVersion
            ? "SELECT name, day, count, app_version FROM event_counts WHERE day >= @from AND day <= @to ORDER BY day, name, app_version"
            : "SELECT name, day, SUM(count) FROM event_counts WHERE day >= @from AND day <= @to GROUP BY name, day ORDER BY day, name";
        var counts = new List<EventCount>();
        await using var connection = await database.Connect();
        await using var command = Database.Command(connection, null, sql, ("from", from), ("to", to));
        await using var reader = await command.ExecuteReaderAsync();
        // The sum and the plain column may reach the reader as different number types, so the
        // value is converted rather than read as a long. The fourth column exists only in the
        // query by version.
        while (await reader.ReadAsync())
            counts.Add(new EventCount(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), byVersion ? reader.GetString(3) : null));
        return Results.Ok(counts);
    }

    /// <summary>
    /// Accepts real dates in the exact form only: 2023-02-30 and 2023-2-3 are both refused, so the
    /// text comparison in the query gets the same form that Day writes.
    /// </summary>
    static bool IsDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}
