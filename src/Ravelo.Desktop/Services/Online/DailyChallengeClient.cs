using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services.Online;

/// <summary>
/// The daily challenge through the game server, worked in the sender's rounds: the runs played wait
/// here until posted (in memory: a run not posted before the game closes is lost, the challenge being
/// played again as often as one likes), and each round asks for the day's challenge when the UTC day
/// has no announcement yet, and for its ghosts (the day's top three and the player's own best) when
/// the day is new, a run was posted, or the last ones are a minute old. What the main thread reads is
/// set on it.
/// </summary>
public sealed class DailyChallengeClient : IDailyChallenge
{
    static readonly TimeSpan GhostsKeep = TimeSpan.FromMinutes(1);
    readonly ServerClient client;
    readonly MainThreadQueue mainThread;
    readonly Func<DateTimeOffset> clock;
    readonly ConcurrentQueue<(string day, string run)> waiting = new();
    ChallengeDay announced;
    DateTimeOffset ghostsAt = DateTimeOffset.MinValue;
    /// <summary>Called when a run waits to be posted: the sender goes round.</summary>
    public Action wantsMore = () => { };

    public DailyChallengeClient(ServerClient client, MainThreadQueue mainThread, Func<DateTimeOffset> clock)
    {
        this.client = client;
        this.mainThread = mainThread;
        this.clock = clock;
    }

    public ChallengeDay today { get; private set; }
    public string leader { get; private set; }
    public IReadOnlyList<ChallengeGhost> ghosts { get; private set; } = [];

    public void Post(string day, RunLog run)
    {
        waiting.Enqueue((day, Convert.ToBase64String(Encoding.UTF8.GetBytes(run.ToJson()))));
        wantsMore();
    }

    static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// One round (the player registered): the waiting runs, then the announcement and the ghosts.
    /// The status that stopped it (401, 429 or 5xx: try again later), or null when it went through.
    /// </summary>
    public async Task<HttpStatusCode?> Round(Func<HttpStatusCode, string, bool> settled)
    {
        bool posted = false;
        while (waiting.TryPeek(out var run))
        {
            var (status, refusal) = await client.PostChallengeRun(run.day, RunLog.SimulationVersion, run.run).ConfigureAwait(false);
            if (status == HttpStatusCode.Unauthorized) return status;
            if (!settled(status, "the daily challenge's run" + (refusal == null ? "" : " (" + Log.Outside(refusal.error) + ")"))) return status;
            if ((int)status is >= 200 and < 300) client.Note("Game server: a run of the daily challenge " + run.day + " was posted and waits to be checked");
            waiting.TryDequeue(out _);
            posted = true;
        }
        var now = clock();
        var day = announced;
        if (day?.day != Day(now))
        {
            var answer = await client.Challenge().ConfigureAwait(false);
            var served = answer?.today;
            if (served == null || served.day != Day(now)) return null;
            day = announced = new ChallengeDay(served.day, served.level - 1, (uint)served.seed, served.tuning);
            ghostsAt = DateTimeOffset.MinValue;
            mainThread.Post(() => today = day);
        }
        if (!posted && now - ghostsAt < GhostsKeep) return null;
        var fetched = await client.ChallengeGhosts(day.day).ConfigureAwait(false);
        if (fetched == null) return null;
        ghostsAt = now;
        var list = new List<ChallengeGhost>();
        foreach (var ghost in fetched)
        {
            var log = ghost.run == null ? null : RunLog.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(ghost.run)), out _);
            if (log != null) list.Add(new ChallengeGhost(ghost.row.rank, ghost.row.name, ghost.row.playerId == client.Identity?.id, log));
        }
        string first = fetched.FirstOrDefault(g => g.row.rank == 1)?.row.name;
        mainThread.Post(() =>
        {
            ghosts = list;
            leader = first;
        });
        return null;
    }
}
