using Microsoft.Extensions.Logging;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Verifier;

/// <summary>
/// Takes runs of its simulator's version from the queue, plays each again and closes it with the
/// verdict. Any number of workers may share one PostgreSQL; on SQLite one works beside the server.
/// </summary>
public sealed class VerifierWorker(Database database, IRunSimulator simulator, string name, TimeProvider clock, ILogger log)
{
    /// <summary>How long an idle worker waits before it looks at the queue again.</summary>
    public static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Checks one run; false when none waits.</summary>
    public async Task<bool> CheckOne()
    {
        var run = await Runs.Take(database, name, simulator.Version, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (run == null) return false;
        RunVerdict verdict;
        await using (var connection = await database.Connect())
        {
            string tuning = await Tuning.Document(connection, run.tuning);
            verdict = tuning == null
                ? new RunVerdict("the tuning version " + run.tuning + " was never served", false, 0, 0)
                : Check(run, new RunSetupClaim(run.level, run.seed, run.tuning, tuning, run.challenge != null));
        }
        bool closed = await Runs.Close(database, run, name, verdict, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (!closed) log.LogWarning("Run {RunId} was taken by another verifier while {Worker} checked it; its verdict is dropped", run.id, name);
        else if (verdict.refusal == null) log.LogInformation("Run {RunId} of player {PlayerId} (level {Level}) verified", run.id, run.playerId, run.level);
        else log.LogWarning("Run {RunId} of player {PlayerId} (level {Level}) refused: {Reason}", run.id, run.playerId, run.level, verdict.refusal);
        return true;
    }

    /// <summary>
    /// Plays the run again. A log that makes the game itself fail is refused rather than left to kill
    /// the verifier: it would otherwise be taken again and again by every verifier in turn.
    /// </summary>
    RunVerdict Check(QueuedRun run, RunSetupClaim setup)
    {
        try
        {
            return simulator.Check(setup, run.log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, "Playing run {RunId} again failed in the game", run.id);
            return new RunVerdict("playing the run again failed (" + e.GetType().Name + ")", false, 0, 0);
        }
    }

    /// <summary>How long a worker waits after the store failed it before it tries again.</summary>
    public static readonly TimeSpan OutageWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Checks runs until <paramref name="stop"/>, or with <paramref name="untilEmpty"/> until none waits.
    /// A store that fails (PostgreSQL restarting, the network gone, SQLite's file held too long) stops
    /// nothing: the outage is logged once at each end and the worker tries again; a run it held when the
    /// store went away is taken again once its lease ends.
    /// </summary>
    public async Task Run(bool untilEmpty, CancellationToken stop)
    {
        bool outage = false;
        while (!stop.IsCancellationRequested)
        {
            TimeSpan wait = IdleWait;
            try
            {
                bool checkedOne = await CheckOne();
                if (outage) log.LogWarning("The store answers {Worker} again", name);
                outage = false;
                if (checkedOne) continue;
                if (untilEmpty) return;
            }
            catch (Exception e) when (StoreOutage.IsOutage(e, out _))
            {
                if (!outage) log.LogWarning("The store fails {Worker} ({Reason}); trying again every {Seconds} s", name, e.Message, OutageWait.TotalSeconds);
                outage = true;
                wait = OutageWait;
            }
            try
            {
                await Task.Delay(wait, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }
}
