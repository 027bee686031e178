using System.Data.Common;
using System.Globalization;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Drops what the store no longer needs, a minute after start and then every hour, in small deletes so no request waits
/// long behind them:
/// raw analytics events older than <see cref="AnalyticsSettings.RawEventDays"/> (by their own time), the ids of batches
/// stored as long ago and the quotas of past days (the daily counts stay);
/// checked runs, verified or refused, <see cref="RunSettings.CheckedRunDays"/> after their check, with their logs (the
/// boards keep what a verified run counted; runs still waiting for a verifier stay however old, and a challenge run stays
/// as long as its day is within the days kept, so the ghosts of those days can be raced);
/// and spent seeds once every seed they could stand for is out of date, so a seed is refused a second time as long as it
/// would be taken at all.
/// </summary>
public sealed class Retention(Database database, ServerSettings settings, TimeProvider clock, StoreOutage outage, ILogger<Retention> log)
    : BackgroundService
{
    const int RowsPerDelete = 5000;
    static readonly TimeSpan FirstRound = TimeSpan.FromMinutes(1), Period = TimeSpan.FromHours(1);

    /// <summary>
    /// A spent seed is dropped this long after it was spent: it was issued then at the earliest, so its token is out of
    /// date by then; the day more covers clocks of copies of the server that differ a little.
    /// </summary>
    public static readonly TimeSpan SpentSeedKept = Seeds.Lifetime + TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // The host stopping (also when its start failed) ends the waits and a round in hand: quietly,
        // since a service that ends by throwing is logged as failed and would hide the real cause.
        try
        {
            using var timer = new PeriodicTimer(Period);
            await Task.Delay(FirstRound, stopping);
            do
            {
                try
                {
                    await PruneEvents(stopping);
                    await PruneRuns(stopping);
                }
                catch (Exception e) when (StoreOutage.IsOutage(e, out bool cannotWrite))
                {
                    outage.Failed(e, cannotWrite); // tried again at the next round
                }
                catch (DbException e)
                {
                    // A fault of the statements: logged, and the service serves on (a background service that throws stops the host).
                    log.LogError(e, "Dropping old rows failed; tried again in an hour");
                }
            } while (await timer.WaitForNextTickAsync(stopping));
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    /// <summary>One round of the analytics; the count of raw events dropped.</summary>
    public async Task<long> PruneEvents(CancellationToken stopping = default)
    {
        var now = clock.GetUtcNow();
        long dropped = await DeleteInRounds("DELETE FROM events WHERE id IN (SELECT id FROM events WHERE at < @before ORDER BY at LIMIT @rows)",
            stopping, ("before", now.AddDays(-settings.Analytics.RawEventDays).ToUnixTimeMilliseconds()));
        // Batch ids guard against a batch sent twice, which happens within minutes: kept as long as events are.
        using (var turn = await database.WriteTurn())
        await using (var connection = await database.Connect())
            await Database.Execute(connection, null, "DELETE FROM event_quota WHERE day < @today; DELETE FROM event_batches WHERE day < @oldest",
                ("today", Day(now)), ("oldest", Day(now.AddDays(-settings.Analytics.RawEventDays))));
        if (dropped > 0) log.LogInformation("Dropped {Count} raw analytics events older than {Days} days; their daily counts stay", dropped, settings.Analytics.RawEventDays);
        return dropped;
    }

    /// <summary>One round of the runs and the spent seeds; the counts of each dropped.</summary>
    public async Task<(long runs, long seeds)> PruneRuns(CancellationToken stopping = default)
    {
        var now = clock.GetUtcNow();
        int days = Math.Max(1, settings.Runs.CheckedRunDays);
        // Oldest first along the primary key: the rows ahead of the first one kept are nearly all dropped.
        long runs = await DeleteInRounds(
            "DELETE FROM runs WHERE id IN (SELECT id FROM runs WHERE state IN ('verified', 'refused') AND done_at < @before " +
            "AND (challenge IS NULL OR challenge < @oldestDay) ORDER BY id LIMIT @rows)", stopping,
            ("before", now.AddDays(-days).ToUnixTimeMilliseconds()), ("oldestDay", Day(now.AddDays(-days))));
        long seeds = await DeleteInRounds(
            "DELETE FROM used_seeds WHERE seed_id IN (SELECT seed_id FROM used_seeds WHERE used_at < @before ORDER BY used_at LIMIT @rows)", stopping,
            ("before", (now - SpentSeedKept).ToUnixTimeMilliseconds()));
        if (runs > 0 || seeds > 0)
            log.LogInformation("Dropped {Runs} runs checked more than {Days} days ago and {Seeds} spent seeds past their lifetime", runs, days, seeds);
        return (runs, seeds);
    }

    /// <summary>Runs a delete of at most @rows rows until it deletes fewer; the rows deleted in all.</summary>
    async Task<long> DeleteInRounds(string sql, CancellationToken stopping, params (string name, object value)[] parameters)
    {
        long dropped = 0;
        int deleted;
        do
        {
            stopping.ThrowIfCancellationRequested();
            using var turn = await database.WriteTurn();
            await using var connection = await database.Connect();
            deleted = await Database.Execute(connection, null, sql, [.. parameters, ("rows", RowsPerDelete)]);
            dropped += deleted;
        } while (deleted == RowsPerDelete);
        return dropped;
    }

    static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
