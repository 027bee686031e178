using System.Net;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Desktop.Services.Online;

/// <summary>
/// The game services with the game's server behind them. Everything the local services do still
/// happens (the local profile signs in at once, every score is kept on the local board), so the game
/// plays as it does offline; on top of that, scores and analytics events are queued in the
/// <see cref="ServerOutbox"/> and sent by one background sender, and the leaderboards are read from the
/// server, the local board showing until the server's answer comes (and staying when none does). The sender registers the player on
/// its first run (under the display name of the stored setting "display_name", first the desktop user's
/// name), renames the player when that setting changes, and stops at the first failure to try again
/// after a pause. Nothing here waits on the network on the main thread: requests run on the thread
/// pool and their answers come back through the main-thread queue.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisplayName, IDisposable
{
    public const string DisplayNameKey = "display_name";
    public const int MaxNameLength = 20;
    const int EventsPerBatch = 100;
    /// <summary>The server issues at most this many seeds a request.</summary>
    const int SeedsPerRequest = 16;
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5), LastRetry = TimeSpan.FromMinutes(2);
    /// <summary>The longest wait a server's Retry-After is followed for; past it the player's scores would wait too long.</summary>
    public static readonly TimeSpan LongestAskedWait = TimeSpan.FromHours(1);

    public readonly LocalGameServices local;
    public readonly ServerClient client;
    public readonly ServerOutbox outbox;
    public readonly RunSeedSupply seeds;
    public readonly DailyChallengeClient challenge;
    readonly string runsFolder;
    readonly IStoredSettings storedSettings;
    readonly MainThreadQueue mainThread;
    readonly Log log;
    readonly Lock gate = new();
    readonly Dictionary<string, string> serverNames = new();
    readonly Timer retryTimer;
    Task sending = Task.CompletedTask;
    bool sendAgain;
    TimeSpan retryAfter = FirstRetry;
    /// <summary>A draw from 0 to 1 that spreads the retries of many games over time; a test sets its own.</summary>
    public Func<double> jitter = Random.Shared.NextDouble;
    /// <summary>The wait before the retry scheduled last; for tests.</summary>
    public TimeSpan scheduledRetry { get; private set; }
    string wantedName;
    bool disposed;
    /// <summary>Whether the last round reached the server: its failures are logged once until it answers again.</summary>
    bool answering = true;

    public OnlineGameServices(LocalGameServices local, ServerClient client, ServerOutbox outbox, IStoredSettings storedSettings,
        string userName, Log log, MainThreadQueue mainThread, string dataFolder)
    {
        this.local = local;
        this.client = client;
        this.outbox = outbox;
        seeds = new RunSeedSupply(dataFolder, client) { wantsMore = () => Send() };
        challenge = new DailyChallengeClient(client, outbox, mainThread, () => DateTimeOffset.UtcNow, dataFolder) { wantsMore = () => Send() };
        runsFolder = Path.Combine(dataFolder, RunLogStore.FolderName);
        this.storedSettings = storedSettings;
        this.log = log;
        this.mainThread = mainThread;
        if (!storedSettings.HasKey(DisplayNameKey)) storedSettings.SetString(DisplayNameKey, FirstDisplayName(userName));
        wantedName = storedSettings.GetString(DisplayNameKey, "Player");
        retryTimer = new Timer(_ => Send());
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        retryTimer.Dispose();
        challenge.Dispose();
        // A request still on its way is given a moment, then cut off; what it did not finish waits in the
        // outbox for the next run.
        sending.Wait(TimeSpan.FromMilliseconds(300));
        client.Dispose();
        sending.Wait(TimeSpan.FromMilliseconds(200));
        outbox.Dispose();
    }

    /// <summary>The first display name, made from the desktop user's name; "Player" when nothing of it can be a name.</summary>
    public static string FirstDisplayName(string userName) => CleanName(userName) ?? "Player";

    /// <summary>
    /// A name as the server takes it: letters, digits, spaces and "_-.'" only (others left out), spaces
    /// collapsed and trimmed, at most <see cref="MaxNameLength"/>; null when nothing is left.
    /// </summary>
    public static string CleanName(string typed)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in typed ?? "")
        {
            if (char.IsWhiteSpace(c)) { if (kept.Length > 0 && kept[^1] != ' ') kept.Append(' '); }
            else if (char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or '\'') kept.Append(c);
        }
        string name = kept.ToString().Trim();
        if (name.Length > MaxNameLength) name = name[..MaxNameLength].TrimEnd();
        return name.Length == 0 ? null : name;
    }

    public void Authenticate(bool mayPromptOnce, Action<SignInStatus> onStatus)
    {
        local.Authenticate(mayPromptOnce, onStatus);
        Send();
    }

    /// <summary>
    /// The score goes on the local board and into the outbox (off the frame), then to the server;
    /// <paramref name="onReported"/> hears whether both kept it.
    /// </summary>
    public void ReportScore(int score, string leaderboardId, Action<bool> onReported)
    {
        bool? keptLocally = null, keptForServer = null;
        void Heard()
        {
            if (keptLocally is bool local && keptForServer is bool outgoing) onReported(local && outgoing);
        }
        local.ReportScore(score, leaderboardId, kept =>
        {
            keptLocally = kept;
            Heard();
        });
        outbox.AddScore(score, kept =>
        {
            SendIfStored(kept);
            mainThread.Post(() =>
            {
                keptForServer = kept;
                Heard();
            });
        });
    }

    /// <summary>Queues an analytics event (its JSON line) for the server.</summary>
    public void QueueEvent(string jsonLine) => outbox.AddEvent(jsonLine, SendIfStored);

    void SendIfStored(bool stored)
    {
        if (stored) Send();
    }

    public string displayName => storedSettings.GetString(DisplayNameKey, wantedName);

    /// <summary>Keeps the new name in the stored settings and has the sender rename the player on the server.</summary>
    public string ChangeDisplayName(string typed)
    {
        string name = CleanName(typed);
        if (name == null || name == displayName) return name;
        storedSettings.SetString(DisplayNameKey, name);
        lock (gate) wantedName = name;
        Send();
        return name;
    }

    public void ShowLeaderboardUI(string leaderboardId, LeaderboardTimeSpan timeSpan) => local.ShowLeaderboardUI(leaderboardId, timeSpan);

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        if (client.Identity == null)
        {
            local.LoadScores(leaderboardId, start, rowCount, collection, timeSpan, onLoaded);
            return;
        }
        string span = timeSpan switch { LeaderboardTimeSpan.Daily => "daily", LeaderboardTimeSpan.Weekly => "weekly", _ => "alltime" };
        // The local board shows at once, a silent server keeping nothing empty; the server's page
        // replaces it when it comes, and a local page that comes after the server's is left out.
        bool fromServer = false;
        local.LoadScores(leaderboardId, start, rowCount, collection, timeSpan, data =>
        {
            if (!fromServer) onLoaded(data);
        });
        Task.Run(async () =>
        {
            ServerBoard board = null;
            string problem = null;
            try
            {
                board = await client.Board(span, Math.Clamp(rowCount, 1, 100), start == LeaderboardStart.PlayerCentered).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                problem = e.Message;
            }
            mainThread.Post(() =>
            {
                if (board == null)
                {
                    if (problem != null) log.Line("Game server: no answer for the " + span + " board (" + LogText.Outside(problem) + "); showing the local board");
                    return;
                }
                fromServer = true;
                onLoaded(ToScoreData(board));
            });
        });
    }

    LeaderboardScoreData ToScoreData(ServerBoard board)
    {
        var data = new LeaderboardScoreData { valid = true, pendingScore = board.pending };
        foreach (var row in board.rows ?? new List<ServerRow>())
        {
            serverNames[row.playerId] = row.name;
            data.scores.Add(new LeaderboardScore { userId = row.playerId, rank = row.rank, value = row.score });
        }
        if (board.player != null)
        {
            serverNames[board.player.playerId] = board.player.name;
            data.playerScore = new LeaderboardScore { userId = board.player.playerId, rank = board.player.rank, value = board.player.score };
        }
        return data;
    }

    /// <summary>The names of the server's players come with their board; any other id is a local profile.</summary>
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
    {
        var known = userIds.Where(serverNames.ContainsKey).Select(id => new UserProfile { id = id, userName = serverNames[id] }).ToList();
        var others = userIds.Where(id => !serverNames.ContainsKey(id)).ToList();
        if (others.Count == 0)
        {
            mainThread.Post(() => onLoaded(known));
            return;
        }
        local.LoadUsers(others, profiles => onLoaded(known.Concat(profiles).ToList()));
    }

    /// <summary>Starts the sender, or has the running one go round once more; the task ends when it has stopped.</summary>
    public Task Send()
    {
        lock (gate)
        {
            if (disposed) return Task.CompletedTask;
            if (!sending.IsCompleted)
            {
                sendAgain = true;
                return sending;
            }
            sending = Task.Run(SendAll);
            return sending;
        }
    }

    async Task SendAll()
    {
        while (true)
        {
            lock (gate) sendAgain = false;
            bool delivered;
            try
            {
                delivered = await SendOnce().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                if (answering) client.Note("Game server: " + ServerClient.Shown(client.Address) + " does not answer (" + LogText.Outside(e.Message) + "); scores and events wait in the outbox");
                answering = false;
                delivered = false;
            }
            lock (gate)
            {
                if (disposed) return;
                if (!delivered)
                {
                    scheduledRetry = RetryDelay(retryAfter, client.TakeAskedWait(), jitter());
                    retryTimer.Change(scheduledRetry, Timeout.InfiniteTimeSpan);
                    retryAfter = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, retryAfter.Ticks * 2));
                    return;
                }
                retryAfter = FirstRetry;
                if (!answering) client.Note("Game server: " + ServerClient.Shown(client.Address) + " answers again");
                answering = true;
                if (!sendAgain) return;
            }
        }
    }

    /// <summary>
    /// The wait before the next round: the backoff with "equal jitter" (half of it fixed, half drawn),
    /// so that the games an outage stopped together do not all come back at one moment; and never
    /// less than what the server asked for (Retry-After, up to <see cref="LongestAskedWait"/>), with a
    /// draw of up to the first retry's wait on top for the same reason.
    /// </summary>
    /// <param name="draw">from 0 to 1</param>
    public static TimeSpan RetryDelay(TimeSpan backoff, TimeSpan? asked, double draw)
    {
        var jittered = backoff * (0.5 + draw / 2);
        if (asked is not TimeSpan wait) return jittered;
        var followed = (wait < LongestAskedWait ? wait : LongestAskedWait) + FirstRetry * draw;
        return followed > jittered ? followed : jittered;
    }

    /// <summary>One round: register or rename, then every waiting score and event. False when the server stopped it.</summary>
    async Task<bool> SendOnce()
    {
        string name;
        lock (gate) name = wantedName;
        if (!await client.EnsureRegistered(name).ConfigureAwait(false)) return false;
        if (client.Identity.name != name && !client.Identity.name.StartsWith(name + " ", StringComparison.Ordinal))
        {
            var (status, stored) = await client.Rename(name).ConfigureAwait(false);
            if (status == HttpStatusCode.Unauthorized) return Forget();
            if (!Settled(status, "the name \"" + LogText.Outside(name) + "\"")) return false;
            // Refused for good (no free variant of it): the player keeps the name the server has.
            stored ??= client.Identity.name;
            lock (gate) if (wantedName == name) wantedName = stored;
            mainThread.Post(() => storedSettings.SetString(DisplayNameKey, stored));
        }
        var missing = seeds.Missing();
        if (missing.Count > 0)
        {
            var issued = await client.Seeds(missing.Take(SeedsPerRequest).Select(level => level + 1)).ConfigureAwait(false);
            if (issued != null) seeds.Add(issued.Select(s => new RunSeedSupply.Seed(s.level - 1, (uint)s.seed, s.token)));
        }
        var stopped = await challenge.Round(Settled).ConfigureAwait(false);
        if (stopped == HttpStatusCode.Unauthorized) return Forget();
        if (stopped != null) return false;
        foreach (var (id, level, postId) in outbox.Scores())
        {
            var (token, simulation, run) = RunOf(level);
            var (status, refusal) = await client.PostScore(level, postId, token, simulation, run).ConfigureAwait(false);
            if (refusal?.update == true) client.UpdateRequired();
            if (status == HttpStatusCode.Unauthorized) return Forget();
            if (!Settled(status, "the score " + level + (refusal == null ? "" : " (" + LogText.Outside(refusal.error) + ")"))) return false;
            outbox.RemoveScore(id);
        }
        while (outbox.NextBatch(EventsPerBatch) is (string batch, List<string> lines))
        {
            var status = await client.PostEvents(batch, lines).ConfigureAwait(false);
            if (status == HttpStatusCode.Unauthorized) return Forget();
            if (!Settled(status, lines.Count + " analytics events")) return false;
            outbox.RemoveBatch(batch);
        }
        return true;
    }

    /// <summary>
    /// What a post of <paramref name="score"/> carries: the kept best finish of the level it unlocked
    /// (the score is the index of the next level) with the token of its seed, or nulls when there is no
    /// such run or its seed was not the server's.
    /// </summary>
    (string token, int simulation, string run) RunOf(int score)
    {
        string file = RunLogStore.BestPath(runsFolder, score - 1);
        try
        {
            if (!File.Exists(file)) return (null, RunLog.SimulationVersion, null);
            byte[] bytes = AtomicFile.ReadWhole(file, RunLog.MaxBytes, out _);
            var log = bytes == null ? null : RunLog.Parse(System.Text.Encoding.UTF8.GetString(bytes), out _);
            string token = log == null ? null : seeds.TokenOf(score - 1, log.setup.seed);
            return token == null ? (null, RunLog.SimulationVersion, null) : (token, log.simulation, Convert.ToBase64String(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            client.Note("Game server: the run of level " + score + " cannot be read (" + e.Message + "); posting the score without it");
            return (null, RunLog.SimulationVersion, null);
        }
    }

    /// <summary>
    /// True when a post is done with: taken, or refused for good (it is then dropped, with a log line).
    /// False when it should be tried again later: the server is overloaded or failing.
    /// </summary>
    bool Settled(HttpStatusCode status, string what)
    {
        int code = (int)status;
        if (code is >= 200 and < 300) return true;
        if (status == HttpStatusCode.TooManyRequests || code >= 500) return false;
        client.Note("Game server: " + what + " refused with status " + code + "; dropped");
        return true;
    }

    /// <summary>The server does not know the token: register afresh on the next round.</summary>
    bool Forget()
    {
        client.Note("Game server: the server does not know this player any more; registering afresh");
        client.ForgetIdentity();
        return false;
    }
}
