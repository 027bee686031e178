using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Shared;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Desktop.Services.Online;

/// <summary>
/// The daily challenge through the game server, worked in the sender's rounds. A run played waits in
/// the <see cref="ServerOutbox"/> until the server took it, so closing the game loses none; once taken,
/// it stays there with its id in the server's queue, whose state is asked for until it is counted or
/// refused, and the day's board (with the rank it reached) is fetched then. The runs an earlier
/// session left there are this session's attempts too from the start, waiting to be sent or being
/// checked, so the challenge's screen shows them until the server has settled them. The server announces each day's challenge a day ahead:
/// the days announced are kept in <see cref="DaysFileName"/>, so the first play of a new UTC day, or
/// of a start without the network, has its track at once. Each round also asks for tomorrow's when it
/// is not known yet, and for the day's board and ghosts (the day's top three and the player's own
/// best) when the day is new, a run was posted or checked, a screen asked, or the last are a minute
/// old. While a run is being checked the rounds come by themselves, further apart each time. What the
/// main thread reads is set on it.
/// </summary>
public sealed class DailyChallengeClient : IDailyChallenge, IDisposable
{
    public const string DaysFileName = "challenge_days.json";
    static readonly TimeSpan BoardKeep = TimeSpan.FromMinutes(1), FirstCheck = TimeSpan.FromSeconds(2), LastCheck = TimeSpan.FromMinutes(1);
    const int MaxFileBytes = 1 << 16;
    readonly ServerClient client;
    readonly ServerOutbox outbox;
    readonly MainThreadQueue mainThread;
    readonly Func<DateTimeOffset> clock;
    readonly string daysPath;
    readonly Timer checkTimer;
    /// <summary>The days announced, today's and tomorrow's; replaced whole, read on any thread.</summary>
    volatile ChallengeDay[] announced;
    /// <summary>The attempts of the runs of an earlier session, made from the outbox; a round waits for them, so that it changes them after they are made.</summary>
    readonly Task earlierRuns;
    readonly Dictionary<string, ChallengeAttempt> attemptsByPost = new();
    readonly List<ChallengeAttempt> attemptList = new();
    TimeSpan checkAfter = FirstCheck;
    string boardDay;
    DateTimeOffset boardAt = DateTimeOffset.MinValue;
    volatile bool refreshWanted;
    DateTime shownDate;
    ChallengeDay[] shownFrom;
    ChallengeDay shownDay;
    /// <summary>Called when a run waits to be posted or checked: the sender goes round.</summary>
    public Action wantsMore = () => { };

    public DailyChallengeClient(ServerClient client, ServerOutbox outbox, MainThreadQueue mainThread, Func<DateTimeOffset> clock, string dataFolder)
    {
        this.client = client;
        this.outbox = outbox;
        this.mainThread = mainThread;
        this.clock = clock;
        daysPath = Path.Combine(dataFolder, DaysFileName);
        announced = LoadDays();
        checkTimer = new Timer(_ => wantsMore());
        earlierRuns = Task.Run(ShowEarlierRuns);
    }

    /// <summary>The runs an earlier session left in the outbox become attempts, waiting to be sent or being checked as they were left.</summary>
    void ShowEarlierRuns()
    {
        foreach (var (_, day, _, run, postId, runId) in outbox.ChallengeRuns())
        {
            var log = Decoded(run);
            if (log == null)
            {
                client.Note("Game server: a waiting run of the daily challenge holds no run log; sent as it is, not shown");
                continue;
            }
            var attempt = Attempt(day, log);
            attempt.check = runId == null ? ChallengeCheck.Waiting : ChallengeCheck.Checking;
            mainThread.Post(() =>
            {
                if (!attemptsByPost.TryAdd(postId, attempt)) return;
                attemptList.Add(attempt);
                changes++;
            });
        }
    }

    static ChallengeAttempt Attempt(string day, RunLog run) => new(day, run.result.end == RunResult.Finish, run.result.distance, run.result.gems);

    public void Dispose() => checkTimer.Dispose();

    /// <summary>The announced challenge of the UTC day now; the day's name is made once a day, not each frame.</summary>
    public ChallengeDay today
    {
        get
        {
            var date = clock().UtcDateTime.Date;
            var days = announced;
            if (date != shownDate || days != shownFrom)
            {
                string name = Day(date);
                shownDay = Array.Find(days, d => d.day == name);
                shownDate = date;
                shownFrom = days;
            }
            return shownDay;
        }
    }

    public string leader { get; private set; }
    public IReadOnlyList<ChallengeGhost> ghosts { get; private set; } = [];
    public ChallengeBoard board { get; private set; }
    public IReadOnlyList<ChallengeAttempt> attempts => attemptList;
    public int changes { get; private set; }

    public ChallengeAttempt Post(string day, RunLog run)
    {
        var attempt = Attempt(day, run);
        string postId = Guid.NewGuid().ToString("N");
        attemptList.Add(attempt);
        attemptsByPost[postId] = attempt;
        changes++;
        outbox.AddChallengeRun(day, run.simulation, Convert.ToBase64String(Encoding.UTF8.GetBytes(run.ToJson())), postId, stored =>
        {
            if (stored) wantsMore();
        });
        return attempt;
    }

    public void Refresh()
    {
        refreshWanted = true;
        wantsMore();
    }

    static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// One round (the player registered): the waiting runs, the announcement, the checks, then the
    /// board and the ghosts. The status that stopped it (401, 429 or 5xx: try again later), or null
    /// when it went through.
    /// </summary>
    public async Task<HttpStatusCode?> Round(Func<HttpStatusCode, string, bool> settled)
    {
        await earlierRuns.ConfigureAwait(false);
        bool changed = false;
        foreach (var (id, runDay, simulation, run, postId, sent) in outbox.ChallengeRuns())
        {
            if (sent != null) continue;
            var (status, refusal, runId) = await client.PostChallengeRun(runDay, simulation, run).ConfigureAwait(false);
            if (status == HttpStatusCode.Unauthorized) return status;
            if (!settled(status, "the daily challenge's run" + (refusal == null ? "" : " (" + LogText.Outside(refusal.error) + ")"))) return status;
            changed = true;
            bool taken = (int)status is >= 200 and < 300;
            if (refusal?.update == true) client.UpdateRequired();
            if (taken) client.Note("Game server: a run of the daily challenge " + runDay + " was posted and waits to be checked");
            if (taken && runId != null) outbox.ChallengeRunSent(id, runId);
            else outbox.RemoveChallengeRun(id);
            OnMainThread(postId, attempt => attempt.check = taken ? ChallengeCheck.Checking : Refused(attempt, refusal?.error));
        }
        var now = clock();
        string todayName = Day(now.UtcDateTime.Date), tomorrowName = Day(now.UtcDateTime.Date.AddDays(1));
        if (Array.Find(announced, d => d.day == tomorrowName) == null)
        {
            var answer = await client.Challenge().ConfigureAwait(false);
            var days = new[] { answer?.today, answer?.tomorrow }.Where(d => d != null)
                .Select(d => new ChallengeDay(d.day, d.level - 1, (uint)d.seed, d.tuning)).ToArray();
            if (days.Length > 0 && !days.Select(d => d.day).SequenceEqual(announced.Select(d => d.day)))
            {
                announced = days;
                SaveDays(days);
            }
        }
        var day = Array.Find(announced, d => d.day == todayName);
        if (day == null) return null;
        var checking = outbox.ChallengeRuns().Where(r => r.runId != null).Select(r => (r.id, r.postId, r.runId)).ToList();
        int left = checking.Count;
        if (checking.Count > 0 && await client.MyRuns().ConfigureAwait(false) is { } states) left = Checked(checking, states);
        changed |= left < checking.Count;

        if (changed || refreshWanted || boardDay != day.day || now - boardAt >= BoardKeep)
        {
            refreshWanted = false;
            var served = await client.ChallengeBoard(day.day, ChallengeDialog.BoardRows).ConfigureAwait(false);
            var fetched = await client.ChallengeGhosts(day.day).ConfigureAwait(false);
            if (served != null && fetched != null)
            {
                boardDay = day.day;
                boardAt = now;
                Show(day.day, served, fetched);
            }
        }
        CheckAgainLater(left > 0);
        return null;
    }

    /// <summary>Settles the runs checked since the last round: the number still being checked.</summary>
    int Checked(List<(long id, string postId, string runId)> checking, List<ServerRunState> states)
    {
        int left = 0;
        foreach (var (id, postId, runId) in checking)
        {
            var state = states.Find(s => s.id == runId);
            if (state is not { state: "verified" or "refused" } && state != null)
            {
                left++;
                continue;
            }
            // A run no longer among the player's latest is past asking about: it is settled one way or the other.
            outbox.RemoveChallengeRun(id);
            if (state?.state == "refused")
            {
                if (state.reason == ChallengeAttempt.UpdateTheGame) client.UpdateRequired();
                client.Note("Game server: a run of the daily challenge was not counted (" + LogText.Outside(state.reason) + ")");
                OnMainThread(postId, attempt => attempt.check = Refused(attempt, state.reason));
            }
            else OnMainThread(postId, attempt => attempt.check = ChallengeCheck.Counted, runId);
        }
        return left;
    }

    static ChallengeCheck Refused(ChallengeAttempt attempt, string reason)
    {
        attempt.refusal = reason;
        return ChallengeCheck.Refused;
    }

    /// <summary>A run being checked has the rounds come by themselves, further apart each time; none waits, none comes.</summary>
    void CheckAgainLater(bool waiting)
    {
        if (!waiting)
        {
            checkAfter = FirstCheck;
            return;
        }
        checkTimer.Change(checkAfter, Timeout.InfiniteTimeSpan);
        checkAfter = TimeSpan.FromTicks(Math.Min(LastCheck.Ticks, checkAfter.Ticks * 2));
    }

    /// <summary>
    /// Changes an attempt on the main thread (one whose run log could not be read has none). A
    /// counted run keeps <paramref name="countedRun"/> until the board that ranks it comes.
    /// </summary>
    void OnMainThread(string postId, Action<ChallengeAttempt> change, string countedRun = null) => mainThread.Post(() =>
    {
        if (!attemptsByPost.TryGetValue(postId, out var attempt)) return;
        change(attempt);
        if (countedRun != null) counted[attempt] = countedRun;
        changes++;
    });

    /// <summary>Counted attempts waiting for their rank: the id of their run in the queue. The main thread's.</summary>
    readonly Dictionary<ChallengeAttempt, string> counted = new();

    void Show(string day, ServerChallengeBoard served, List<ServerChallengeGhost> fetched)
    {
        string self = client.Identity?.id;
        ChallengeStanding Standing(ServerChallengeRow row) =>
            new(row.rank, row.name, row.finished, (float)row.distance, row.gems, row.playerId == self);
        var shown = new ChallengeBoard(day, (served.rows ?? []).Select(Standing).ToList(), served.player == null ? null : Standing(served.player), served.streak);
        string ownRun = served.player?.runId;
        var list = new List<ChallengeGhost>();
        foreach (var ghost in fetched)
        {
            var log = Ghost(ghost.run);
            if (log != null) list.Add(new ChallengeGhost(ghost.row.rank, ghost.row.name, ghost.row.playerId == self, log));
        }
        string first = fetched.FirstOrDefault(g => g.row.rank == 1)?.row.name;
        mainThread.Post(() =>
        {
            ghosts = list;
            leader = first;
            board = shown;
            foreach (var (attempt, runId) in counted.ToList())
            {
                if (attempt.day != day || shown.own == null) continue;
                attempt.rank = shown.own.rank;
                attempt.best = runId == ownRun;
                counted.Remove(attempt);
            }
            changes++;
        });
    }

    /// <summary>A ghost's run log from its base64; null (the ghost left out, with a log line) when it does not read as one.</summary>
    RunLog Ghost(string run)
    {
        var log = Decoded(run);
        if (log == null) client.Note("Game server: a ghost of the daily challenge holds no run log; left out");
        return log;
    }

    /// <summary>A run log from its base64, as the server and the outbox keep it; null when it does not read as one.</summary>
    static RunLog Decoded(string run)
    {
        try
        {
            return run == null ? null : RunLog.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(run)), out _);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    sealed record KeptDay(string day, int level, uint seed, string tuning);

    ChallengeDay[] LoadDays()
    {
        try
        {
            if (!File.Exists(daysPath)) return [];
            byte[] bytes = AtomicFile.ReadWhole(daysPath, MaxFileBytes, out string refusal);
            var kept = bytes == null ? null : JsonSerializer.Deserialize<List<KeptDay>>(bytes);
            if (kept != null && kept.All(d => d?.day != null && d.tuning != null && d.level >= 0))
                return kept.Select(d => new ChallengeDay(d.day, d.level, d.seed, d.tuning)).ToArray();
            client.Note("Game server: " + daysPath + " holds no challenges (" + LogText.Outside(refusal ?? "damaged") + "); asking the server again");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            client.Note("Game server: " + daysPath + " cannot be read (" + LogText.Outside(e.Message) + "); asking the server again");
        }
        return [];
    }

    void SaveDays(ChallengeDay[] days)
    {
        try
        {
            AtomicFile.Replace(daysPath, file => JsonSerializer.Serialize(file, days.Select(d => new KeptDay(d.day, d.level, d.seed, d.tuning)).ToList()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            client.NoteError("Game server: cannot write " + daysPath + " (" + e.Message + "); tomorrow's challenge is kept for this run only");
        }
    }
}
