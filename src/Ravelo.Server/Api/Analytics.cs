/*
 * Stores batches of events and counts them by day. Post checks the entire batch before it touches
 * the database, then authenticates the player, claims the batch id and inserts the rows in one
 * transaction, so a failure midway leaves neither the id nor part of the events. Count reads the
 * table back through the day text that Post wrote; as that text is yyyy-MM-dd, comparing it as
 * text follows the calendar.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The game's analytics events, posted in batches by a signed-in player and stored one row each; a
/// batch id sent again (the answer to the first send was lost) stores nothing more. Each keeps the
/// game's version that sent it ("" when it came without one). Administrators count them by event and
/// UTC day, and also by version with <c>by=app_version</c>.
/// </summary>
public static partial class Analytics
{
    public const int MaxEventsPerBatch = 100;
    const int MaxEventBytes = 4096;
    const int MaxBatchIdLength = 64;
    /// <summary>
    /// Both limits are measured from the server's clock and are inclusive: an event stamped a day
    /// ahead still passes, while a default time (year 1) is refused as too old.
    /// </summary>
    static readonly TimeSpan OldestEvent = TimeSpan.FromDays(365), NewestEvent = TimeSpan.FromDays(1);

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

    static async Task<IResult> Post(EventBatch batch, HttpRequest http, Database database, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        string problem = Validate(batch, now);
        if (problem != null) return Results.BadRequest(new Problem(problem));
        // Taken only once the batch has passed its checks, and declared first so that it is
        // disposed last, after the transaction and the connection.
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        await using var transaction = await connection.BeginTransactionAsync();
        var player = await Players.Authenticate(database, connection, transaction, http, forUpdate: false);
        if (player == null) return Results.Unauthorized();
        // The result is the number of rows inserted: 1 for a new id, 0 when the conflict clause
        // skipped it. The id has to share the events' transaction: committed on its own, a failure
        // before the events would make the retry look like a duplicate and lose them.
        int fresh = await Database.Execute(connection, transaction,
            "INSERT INTO event_batches (player_id, batch_id) VALUES (@player, @batch) ON CONFLICT DO NOTHING",
            ("player", player.id), ("batch", batch.batch));
        if (fresh == 0) return Results.Ok(new EventBatchAnswer(0, true));
        // The values here only create the parameters; the loop overwrites them for each event, so
        // one command serves the whole batch.
        await using var insert = Database.Command(connection, transaction,
            "INSERT INTO events (player_id, name, day, at, body, app_version) VALUES (@player, @name, @day, @at, @body, @version)",
            ("player", player.id), ("name", ""), ("day", ""), ("at", 0L), ("body", ""), ("version", ""));
        foreach (var item in batch.events)
        {
            insert.Parameters["name"].Value = item.@event;
            // The day is taken after conversion to UTC: 2026-03-01T01:30+02:00 is 23:30 UTC the
            // evening before, and is stored under 2026-02-28.
            insert.Parameters["day"].Value = item.time.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            insert.Parameters["at"].Value = item.time.ToUnixTimeMilliseconds();
            insert.Parameters["body"].Value = Body(item);
            insert.Parameters["version"].Value = item.app_version ?? "";
            await insert.ExecuteNonQueryAsync();
        }
        // Leaving before this point, by a return or an exception, disposes the transaction
        // uncommitted, which rolls it back.
        await transaction.CommitAsync();
        return Results.Ok(new EventBatchAnswer(batch.events.Count, false));
    }

    /// <summary>
    /// Returns the first problem found, or null when there is none; one bad event refuses the whole
    /// batch.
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
            if (Body(item).Length > MaxEventBytes) return "the event \"" + item.@event + "\" is larger than " + MaxEventBytes + " bytes";
        }
        return null;
    }

    /// <summary>
    /// Undefined is the kind of a default JsonElement, as when the property was missing. Arrays,
    /// strings and numbers must be refused here, because Raw would turn them into {} and drop their
    /// content silently.
    /// </summary>
    static bool IsObjectOrAbsent(JsonElement element) => element.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.Object;

    /// <summary>
    /// Plain joining gives valid JSON because Raw yields either an object's own text or {}: params
    /// {"level":3} without data becomes {"params":{"level":3},"data":{}}.
    /// </summary>
    static string Body(EventItem item) =>
        "{\"params\":" + Raw(item.@params) + ",\"data\":" + Raw(item.data) + "}";

    static string Raw(JsonElement element) => element.ValueKind == JsonValueKind.Object ? element.GetRawText() : "{}";

    public const string ByAppVersion = "app_version";

    /// <param name="by">absent: counts by event and day; "app_version": by event, day and the game's version</param>
    static async Task<IResult> Count(HttpContext context, string from, string to, string by, Database database, ServerSettings settings, ILogger<Database> log)
    {
        if (!Admin.IsAdmin(context.Request, settings)) return Admin.Refusal(context, log);
        if (!IsDay(from) || !IsDay(to)) return Results.BadRequest(new Problem("from and to are days, YYYY-MM-DD"));
        if (by != null && by != ByAppVersion) return Results.BadRequest(new Problem("by is absent or \"" + ByAppVersion + "\""));
        bool byVersion = by != null;
        // The two fixed texts below are the only SQL that varies; the values stay parameters.
        string sql = byVersion
            ? "SELECT name, day, COUNT(*), app_version FROM events WHERE day >= @from AND day <= @to GROUP BY name, day, app_version ORDER BY day, name, app_version"
            : "SELECT name, day, COUNT(*) FROM events WHERE day >= @from AND day <= @to GROUP BY name, day ORDER BY day, name";
        var counts = new List<EventCount>();
        await using var connection = await database.Connect();
        await using var command = Database.Command(connection, null, sql, ("from", from), ("to", to));
        await using var reader = await command.ExecuteReaderAsync();
        // The fourth column exists only in the query by version, so it is read only then;
        // otherwise the version stays null.
        while (await reader.ReadAsync())
            counts.Add(new EventCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), byVersion ? reader.GetString(3) : null));
        return Results.Ok(counts);
    }

    /// <summary>
    /// An absent (null) day fails to parse and is refused too. The exact form matters because the
    /// query compares text: "2026-3-1" would sort after "2026-12-01".
    /// </summary>
    static bool IsDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);
}
