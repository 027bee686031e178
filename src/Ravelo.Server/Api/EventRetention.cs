using System.Data.Common;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Drops raw analytics events older than <see cref="AnalyticsSettings.RawEventDays"/> (by their own
/// time), the ids of batches stored as long ago, and the quotas of past days, a minute after start and then every hour, in small deletes so
/// no request waits long behind them. The daily counts stay.
/// </summary>
public sealed class EventRetention(Database database, ServerSettings settings, TimeProvider clock, StoreOutage outage, ILogger<EventRetention> log)
    : BackgroundService
{
    const int RowsPerDelete = 5000;
    static readonly TimeSpan FirstRound = TimeSpan.FromMinutes(1), Period = TimeSpan.FromHours(1);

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
                    await Prune(stopping);
                }
                catch (Exception e) when (StoreOutage.IsOutage(e, out bool cannotWrite))
                {
                    outage.Failed(e, cannotWrite); // tried again at the next round
                }
                catch (DbException e)
                {
                    // A fault of the statements: logged, and the service serves on (a background service that throws stops the host).
                    log.LogError(e, "Dropping old analytics events failed; tried again in an hour");
                }
            } while (await timer.WaitForNextTickAsync(stopping));
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    /// <summary>One round; the count of raw events dropped.</summary>
    public async Task<long> Prune(CancellationToken stopping = default)
    {
        var now = clock.GetUtcNow();
        long before = now.AddDays(-settings.Analytics.RawEventDays).ToUnixTimeMilliseconds();
        long dropped = 0;
        int deleted;
        do
        {
            stopping.ThrowIfCancellationRequested();
            using var turn = await database.WriteTurn();
            await using var connection = await database.Connect();
            deleted = await Database.Execute(connection, null,
                "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE at < @before ORDER BY at LIMIT @rows)", ("before", before), ("rows", RowsPerDelete));
            dropped += deleted;
        } while (deleted == RowsPerDelete);
        // Batch ids guard against a batch sent twice, which happens within minutes: kept as long as events are.
        using (var turn = await database.WriteTurn())
        await using (var connection = await database.Connect())
            await Database.Execute(connection, null, "DELETE FROM event_quota WHERE day < @today; DELETE FROM event_batches WHERE day < @oldest",
                ("today", Day(now)), ("oldest", Day(now.AddDays(-settings.Analytics.RawEventDays))));
        if (dropped > 0) log.LogInformation("Dropped {Count} raw analytics events older than {Days} days; their daily counts stay", dropped, settings.Analytics.RawEventDays);
        return dropped;
    }

    static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
