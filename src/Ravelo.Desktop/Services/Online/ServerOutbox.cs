using Microsoft.Data.Sqlite;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Services.Online;

/// <summary>
/// What waits to be sent to the game's server, kept in SQLite in the data folder so that nothing is
/// lost while the server cannot be reached or the game is closed: scores (each with the post id chosen
/// when it was made, so a score sent twice counts once), runs of the daily challenge (each with the id
/// that ties it to its attempt on screen; a run the server took stays, with its id in the server's
/// queue, until the server has counted or refused it, so the next start still shows it as being
/// checked) and analytics events (grouped into a batch,
/// with a batch id, when they are first sent, so a batch sent again is stored once). All of it is done
/// on the database's queue (<see cref="DatabaseQueue"/>): the main thread adds without waiting, the
/// sender reads and removes and waits for its turn, so it always finds what was added before it asked.
/// A failure is logged by the queue; the sender then finds nothing, or sends a batch again.
/// </summary>
public sealed class ServerOutbox : IDisposable
{
    public const string FileName = "server_outbox.db";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, level INTEGER NOT NULL, post_id TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, line TEXT NOT NULL, batch TEXT);" +
        "CREATE TABLE IF NOT EXISTS challenge_runs (id INTEGER PRIMARY KEY AUTOINCREMENT, day TEXT NOT NULL, simulation INTEGER NOT NULL, run TEXT NOT NULL, post_id TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS challenge_sent (run INTEGER PRIMARY KEY, run_id TEXT NOT NULL);";

    readonly DatabaseQueue queue;

    public ServerOutbox(string dataFolder, Log log)
    {
        const string label = "Server outbox";
        string path = Path.Combine(dataFolder, FileName);
        queue = new DatabaseQueue(LocalDatabase.Open(path, Schema, label, log, out _), label, log,
            (damaged, why) => LocalDatabase.Renew(damaged, why, path, Schema, label, log));
    }

    public void Dispose() => queue.Dispose();

    /// <summary>Queues a score; <paramref name="stored"/> hears, on the queue's thread, whether it is in the outbox.</summary>
    public void AddScore(int level, Action<bool> stored) =>
        queue.Post("keep the score " + level + " for the server", connection => Execute(connection,
            "INSERT INTO scores (level, post_id) VALUES ($level, $post)", ("$level", level), ("$post", Guid.NewGuid().ToString("N"))), stored);

    /// <summary>Queues a run of a day's challenge (its log, base64) under <paramref name="postId"/>; <paramref name="stored"/> as for <see cref="AddScore"/>.</summary>
    public void AddChallengeRun(string day, int simulation, string run, string postId, Action<bool> stored) =>
        queue.Post("keep a run of the daily challenge for the server", connection => Execute(connection,
            "INSERT INTO challenge_runs (day, simulation, run, post_id) VALUES ($day, $simulation, $run, $post)",
            ("$day", day), ("$simulation", simulation), ("$run", run), ("$post", postId)), stored);

    /// <summary>
    /// The runs of the daily challenge not settled yet, oldest first: <paramref name="runId"/> is null
    /// for one waiting to be sent, else the id of the run in the server's queue, being checked.
    /// </summary>
    public List<(long id, string day, int simulation, string run, string postId, string runId)> ChallengeRuns()
    {
        var runs = new List<(long, string, int, string, string, string)>();
        queue.Run("read the waiting runs of the daily challenge", connection =>
        {
            using var command = LocalDatabase.Command(connection,
                "SELECT r.id, r.day, r.simulation, r.run, r.post_id, s.run_id FROM challenge_runs r LEFT JOIN challenge_sent s ON s.run = r.id ORDER BY r.id");
            using var reader = command.ExecuteReader();
            while (reader.Read())
                runs.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
        });
        return runs;
    }

    /// <summary>The server took the run: it is kept, as being checked under <paramref name="runId"/>, until it is settled.</summary>
    public void ChallengeRunSent(long id, string runId) =>
        queue.Run("keep a sent run of the daily challenge until it is checked", connection => Execute(connection,
            "INSERT OR REPLACE INTO challenge_sent (run, run_id) VALUES ($id, $runId)", ("$id", id), ("$runId", runId)));

    /// <summary>The run is settled (refused, or counted or refused by the server's check): it goes.</summary>
    public void RemoveChallengeRun(long id) =>
        queue.Run("remove a settled run of the daily challenge", connection => Execute(connection,
            "DELETE FROM challenge_runs WHERE id = $id; DELETE FROM challenge_sent WHERE run = $id", ("$id", id)));

    /// <summary>Queues an event's JSON line; <paramref name="stored"/> as for <see cref="AddScore"/>.</summary>
    public void AddEvent(string jsonLine, Action<bool> stored) =>
        queue.Post("keep analytics events for the server", connection => Execute(connection,
            "INSERT INTO events (line) VALUES ($line)", ("$line", jsonLine)), stored);

    /// <summary>The waiting scores, oldest first.</summary>
    public List<(long id, int level, string postId)> Scores()
    {
        var scores = new List<(long, int, string)>();
        queue.Run("read the waiting scores", connection =>
        {
            using var command = LocalDatabase.Command(connection, "SELECT id, level, post_id FROM scores ORDER BY id");
            using var reader = command.ExecuteReader();
            while (reader.Read()) scores.Add((reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2)));
        });
        return scores;
    }

    public void RemoveScore(long id) =>
        queue.Run("remove a sent score", connection => Execute(connection, "DELETE FROM scores WHERE id = $id", ("$id", id)));

    /// <summary>
    /// The next batch of events: the one already sent once and not yet confirmed, or else up to
    /// <paramref name="max"/> waiting events made into a batch now. Null when no event waits.
    /// </summary>
    public (string batch, List<string> lines) NextBatch(int max)
    {
        (string, List<string>) next = (null, null);
        queue.Run("read the waiting events", connection =>
        {
            using (var open = LocalDatabase.Command(connection, "SELECT batch FROM events WHERE batch IS NOT NULL LIMIT 1"))
            {
                if (open.ExecuteScalar() is not string batch)
                {
                    batch = Guid.NewGuid().ToString("N");
                    using var assign = LocalDatabase.Command(connection,
                        "UPDATE events SET batch = $batch WHERE id IN (SELECT id FROM events ORDER BY id LIMIT $max)", ("$batch", batch), ("$max", max));
                    if (assign.ExecuteNonQuery() == 0) return;
                }
                var lines = new List<string>();
                using var read = LocalDatabase.Command(connection, "SELECT line FROM events WHERE batch = $batch ORDER BY id", ("$batch", batch));
                using var reader = read.ExecuteReader();
                while (reader.Read()) lines.Add(reader.GetString(0));
                next = (batch, lines);
            }
        });
        return next;
    }

    public void RemoveBatch(string batch) =>
        queue.Run("remove a sent batch of events", connection => Execute(connection, "DELETE FROM events WHERE batch = $batch", ("$batch", batch)));

    static void Execute(SqliteConnection connection, string sql, params (string name, object value)[] parameters)
    {
        using var command = LocalDatabase.Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }
}
