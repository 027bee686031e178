using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The work of one database, done in order on a thread of its own, so that no frame waits for the disk
/// or for a lock another program holds. A job that finds the database locked is tried again after a
/// pause until it goes through (the first wait is logged); any other failure is an error, logged once
/// until a job succeeds again, and the job is dropped. The services keep what they show in memory and
/// hand their changes and queries to the queue.
/// </summary>
public sealed class DatabaseQueue : IDisposable
{
    /// <summary>How long closing waits in all for the last changes; short, since the program must end within 2 s of being told to.</summary>
    public static TimeSpan closingPatience = TimeSpan.FromSeconds(1);
    static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);

    SqliteConnection connection;
    /// <summary>Begins the database anew after it reported itself damaged; null where the service keeps it as it is.</summary>
    readonly Func<SqliteConnection, SqliteException, SqliteConnection> renew;
    bool renewed, retryAtOnce;
    readonly string label;
    readonly Log log;
    readonly object gate = new();
    readonly Queue<Job> jobs = new();
    readonly Thread thread;
    bool closing, running, failing, waitingForLock;
    /// <summary>Set when closing stopped waiting for a statement under way: its thread then ends quietly, the close having reported its job.</summary>
    volatile bool abandoned;

    sealed record Job(string what, Action<SqliteConnection> work, Action<bool> done);

    /// <param name="label">names the service in log lines, e.g. "Stored settings"</param>
    /// <param name="renew">
    /// given the connection and the error when a job finds the database damaged: closes it, begins the
    /// database anew (see <see cref="LocalDatabase.Renew"/>) and returns the new connection, on which the
    /// job is run again; once a run, so a disk that damages every file cannot keep the queue renewing
    /// </param>
    public DatabaseQueue(SqliteConnection connection, string label, Log log, Func<SqliteConnection, SqliteException, SqliteConnection> renew = null)
    {
        this.connection = connection;
        this.renew = renew;
        this.label = label;
        this.log = log;
        thread = new Thread(Work) { IsBackground = true, Name = label + " database" };
        thread.Start();
    }

    /// <summary>
    /// Queues <paramref name="work"/>; <paramref name="done"/> (on the queue's thread) hears whether it
    /// went through. <paramref name="what"/> completes "cannot …" in the log line of a failure.
    /// </summary>
    public void Post(string what, Action<SqliteConnection> work, Action<bool> done = null)
    {
        lock (gate)
        {
            if (closing)
            {
                done?.Invoke(false);
                return;
            }
            jobs.Enqueue(new Job(what, work, done));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> after what is queued and waits for it: for a thread of the service's
    /// own, never the frame's. False when it failed (logged) or the queue was closed first.
    /// </summary>
    public bool Run(string what, Action<SqliteConnection> work)
    {
        using var finished = new ManualResetEventSlim();
        bool ok = false;
        Post(what, work, done =>
        {
            ok = done;
            finished.Set();
        });
        finished.Wait();
        return ok;
    }

    /// <summary>Waits until every job posted so far has run; false when they had not within <paramref name="patience"/>.</summary>
    public bool Flush(TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        lock (gate)
        {
            while (jobs.Count > 0 || running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Writes what is queued (waiting <see cref="closingPatience"/> at most, in all, while the database
    /// stays locked or the disk is slow), logs what could not be written, then closes the database. A
    /// statement still under way then is left to its thread, which ends with the process.
    /// </summary>
    public void Dispose()
    {
        var until = DateTime.UtcNow + closingPatience;
        Flush(closingPatience);
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        var left = until - DateTime.UtcNow;
        bool stopped = thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        Job[] lost;
        lock (gate)
        {
            abandoned = !stopped;
            lost = jobs.ToArray();
            jobs.Clear();
        }
        if (lost.Length > 0) log.Error($"{label}: the database stayed locked; {lost.Length} changes were not written");
        foreach (var job in lost) job.done?.Invoke(false);
        if (stopped) connection.Dispose();
    }

    void Work()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (jobs.Count == 0 && !closing) Monitor.Wait(gate);
                if (closing) return;
                job = jobs.Peek();
                running = true;
            }
            bool ok = Attempt(job, out bool retry);
            lock (gate)
            {
                if (abandoned)
                {
                    connection.Dispose();
                    return;
                }
                running = false;
                if (!retry)
                {
                    job.done?.Invoke(ok); // before the job counts as done, so a flush sees its answer posted
                    if (jobs.Count > 0 && ReferenceEquals(jobs.Peek(), job)) jobs.Dequeue();
                }
                Monitor.PulseAll(gate);
                if (retry)
                {
                    if (closing) return;
                    if (!retryAtOnce) Monitor.Wait(gate, RetryPause);
                    retryAtOnce = false;
                }
            }
        }
    }

    bool Attempt(Job job, out bool retry)
    {
        retry = false;
        try
        {
            job.work(connection);
            if (waitingForLock) log.Line($"{label}: the database is free again");
            waitingForLock = failing = false;
            return true;
        }
        catch (SqliteException e) when (LocalDatabase.IsLocked(e))
        {
            if (!waitingForLock && !abandoned) log.Line($"{label}: the database is locked by another program; its changes wait ({e.Message})");
            waitingForLock = retry = true;
            return false;
        }
        catch (SqliteException e) when (LocalDatabase.IsDamaged(e) && renew != null && !renewed && !abandoned)
        {
            renewed = retry = retryAtOnce = true;
            connection = renew(connection, e);
            return false;
        }
        catch (SqliteException e)
        {
            if (!failing && !abandoned) log.Error($"{label}: cannot {job.what} ({e.Message})");
            failing = true;
            return false;
        }
    }
}
