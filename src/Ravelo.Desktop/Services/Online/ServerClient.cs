using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Shared;

namespace Ravelo.Desktop.Services.Online;

/// <summary>The player on the game's server: the id, display name and secret token registration gave.</summary>
public sealed record ServerIdentity(string id, string name, string token)
{
    /// <summary>Without the token, so that an identity written into a log line gives no secret away.</summary>
    public override string ToString() => "ServerIdentity { id = " + id + ", name = " + name + " }";
}

public sealed record ServerRow(int rank, string playerId, string name, int score);

/// <param name="pending">the player's highest level still waiting for the server's check, if any</param>
public sealed record ServerBoard(string span, string period, int offset, int? next, List<ServerRow> rows, ServerRow player, int? pending);

public sealed record ServerSeed(int level, int seed, string token);

public sealed record ServerSeeds(string tuning, List<ServerSeed> seeds);

/// <param name="update">true when the server checks no runs of this version of the game any more</param>
public sealed record ServerRefusal(string error, bool update);

/// <summary>A day's challenge as the server serves it: the level is a number from 1.</summary>
public sealed record ServerChallengeDay(string day, int level, int seed, string tuning);

public sealed record ServerChallenge(ServerChallengeDay today, ServerChallengeDay tomorrow);

public sealed record ServerChallengeRow(int rank, string playerId, string name, bool finished, double distance, int gems, int streak, string runId);

/// <param name="streak">the asking player's days in a row</param>
public sealed record ServerChallengeBoard(string day, List<ServerChallengeRow> rows, ServerChallengeRow player, int streak);

/// <summary>A run the player posted, as the queue holds it: "pending", "taken", "verified" or "refused" (with the reason).</summary>
public sealed record ServerRunState(string id, int level, string challenge, string state, string reason);

public sealed record ServerChallengeRunAnswer(bool pending, string runId);

/// <summary>A ghost of the challenge: its row on the day's board and its run log, base64.</summary>
public sealed record ServerChallengeGhost(ServerChallengeRow row, string run);

/// <summary>
/// The HTTP calls to the game's server. Every call runs off the main thread; a call that gets no
/// answer throws <see cref="HttpRequestException"/> or <see cref="TaskCanceledException"/>. The identity
/// is kept in the data folder in <see cref="IdentityFileName"/>, replaced whole through
/// <see cref="AtomicFile"/> and readable by the user alone (0600), since its token is the player's
/// password on the server; the token goes into no log line.
/// </summary>
public sealed class ServerClient : IDisposable
{
    public const string IdentityFileName = "server_identity.json";
    const int MaxAnswerBytes = 1 << 20;

    readonly HttpClient http;
    readonly string identityPath;
    readonly Log log;
    readonly MainThreadQueue mainThread;
    ServerIdentity identity;

    /// <summary>Reads the identity kept by an earlier run; on the main thread, like the log lines it may write.</summary>
    public ServerClient(Uri address, string dataFolder, Log log, MainThreadQueue mainThread)
    {
        http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxAnswerBytes };
        identityPath = Path.Combine(dataFolder, IdentityFileName);
        this.log = log;
        this.mainThread = mainThread;
        identity = LoadIdentity();
    }

    public Uri Address => http.BaseAddress;

    /// <summary>
    /// The address as log lines show it: without any user name or password in it, and through
    /// <see cref="LogText.Outside"/>, since it came from the environment or the stored settings.
    /// </summary>
    public static string Shown(Uri address) => LogText.Outside(address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped));

    /// <summary>
    /// An address given as text, as log lines show it: as <see cref="Shown(Uri)"/> when it reads as an
    /// absolute address; otherwise through <see cref="LogText.Outside"/> with whatever stands between
    /// "//" and an "@" (a user name and password) left out.
    /// </summary>
    public static string Shown(string address) =>
        Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && !uri.IsFile
            ? Shown(uri)
            : LogText.Outside(UserInfo.Replace(address ?? "", "//"));

    static readonly System.Text.RegularExpressions.Regex UserInfo = new(@"//[^/?#]*@");

    public const string AddressVariable = "RAVELO_SERVER_URL";
    public const string AddressKey = "server_url";

    /// <summary>
    /// The server's address: the environment's (RAVELO_SERVER_URL), else the stored setting "server_url";
    /// null when neither is set or the one set is not an http or https address (said in the log).
    /// </summary>
    public static Uri ResolveAddress(Func<string, string> environment, Ravelo.Platform.IStoredSettings storedSettings, Log log)
    {
        string text = environment(AddressVariable);
        if (string.IsNullOrWhiteSpace(text)) text = storedSettings.GetString(AddressKey, "");
        if (string.IsNullOrWhiteSpace(text)) return null;
        bool isAddress = Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri);
        if (isAddress && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return uri;
        log.Line("Game server: the address \"" + Shown(text) + "\" is not an http or https address; playing offline");
        return null;
    }

    /// <summary>A log line from any thread: the log is written on the main thread.</summary>
    public void Note(string line) => mainThread.Post(() => log.Line(line));

    /// <summary>
    /// Set once the server has said it checks no runs of this version of the game, for a score or a
    /// run of the daily challenge alike: the one notice the leaderboard screen and the challenge's
    /// screen read to ask the player to update.
    /// </summary>
    public bool updateRequired => Volatile.Read(ref updateSaid) == 1;
    int updateSaid;

    /// <summary>The server checks no runs of this version: sets <see cref="updateRequired"/>, with one log line the first time.</summary>
    public void UpdateRequired()
    {
        if (Interlocked.Exchange(ref updateSaid, 1) == 0)
            Note("Game server: the server checks no runs of this version of the game; update the game for them to count");
    }

    /// <summary>An error line from any thread (see the error-log rule: something will not be kept).</summary>
    public void NoteError(string line) => mainThread.Post(() => log.Error(line));

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The wait the last answer asked for with Retry-After (a number of seconds or a date), or null;
    /// forgotten once taken, so it counts for the retry it was given for.
    /// </summary>
    public TimeSpan? TakeAskedWait() => Interlocked.Exchange(ref askedWaitBox, null) is { } box ? box.wait : null;

    sealed record AskedWait(TimeSpan wait);
    AskedWait askedWaitBox;

    /// <summary>Keeps what an answer says about when to ask again, for the sender's next retry.</summary>
    HttpResponseMessage Heard(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        TimeSpan? wait = retry?.Delta ?? (retry?.Date is DateTimeOffset date ? date - DateTimeOffset.UtcNow : null);
        if (wait is TimeSpan asked) Volatile.Write(ref askedWaitBox, new AskedWait(asked < TimeSpan.Zero ? TimeSpan.Zero : asked));
        return response;
    }

    /// <summary>The player's identity on the server; null until registration.</summary>
    public ServerIdentity Identity => identity;

    /// <summary>Registers under <paramref name="displayName"/> unless already registered; true when there is an identity after it.</summary>
    public async Task<bool> EnsureRegistered(string displayName)
    {
        if (identity != null) return true;
        using var response = Heard(await http.PostAsJsonAsync("/v1/players", new { name = displayName }).ConfigureAwait(false));
        if (response.StatusCode != HttpStatusCode.Created)
        {
            Note("Game server: registration as \"" + LogText.Outside(displayName) + "\" refused with status " + (int)response.StatusCode);
            return false;
        }
        identity = await response.Content.ReadFromJsonAsync<ServerIdentity>(JsonSerializerOptions.Web).ConfigureAwait(false);
        SaveIdentity(identity);
        Note("Game server: registered as \"" + LogText.Outside(identity.name) + "\"");
        return true;
    }

    /// <summary>Forgets an identity the server no longer knows, so the next sync registers afresh.</summary>
    public void ForgetIdentity()
    {
        identity = null;
        try
        {
            File.Delete(identityPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteError("Game server: cannot remove " + identityPath + " (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Posts a score with the run log of the finish that reached it and the token of the server's seed
    /// it was played on (both null when there is none: the server then refuses it, and the score stays
    /// on the local board): the status, and when the server refused it for good, its reason.
    /// </summary>
    public async Task<(HttpStatusCode status, ServerRefusal refusal)> PostScore(int level, string postId, string seed, int simulation, string run)
    {
        using var response = await Send(HttpMethod.Post, "/v1/scores", new { playerId = identity.id, level, postId, seed, simulation, run }).ConfigureAwait(false);
        return (response.StatusCode, await RefusalOf(response).ConfigureAwait(false));
    }

    /// <summary>The reason of a refusal of a run (422); null for any other answer or one that cannot be read.</summary>
    static async Task<ServerRefusal> RefusalOf(HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.UnprocessableEntity) return null;
        try
        {
            return await response.Content.ReadFromJsonAsync<ServerRefusal>(JsonSerializerOptions.Web).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Seeds for the level numbers asked (one a level given); null when the server gave none.</summary>
    public async Task<List<ServerSeed>> Seeds(IEnumerable<int> levels)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/seeds?" + string.Join("&", levels.Select(l => "level=" + l)));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", identity.token);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Note("Game server: seeds refused with status " + (int)response.StatusCode);
            return null;
        }
        return (await response.Content.ReadFromJsonAsync<ServerSeeds>(JsonSerializerOptions.Web).ConfigureAwait(false))?.seeds;
    }

    /// <summary>Today's and tomorrow's challenges; null when the server gave none.</summary>
    public async Task<ServerChallenge> Challenge()
    {
        using var response = Heard(await http.GetAsync("/v1/challenge").ConfigureAwait(false));
        if (response.StatusCode == HttpStatusCode.OK) return await response.Content.ReadFromJsonAsync<ServerChallenge>(JsonSerializerOptions.Web).ConfigureAwait(false);
        Note("Game server: the daily challenge answered with status " + (int)response.StatusCode);
        return null;
    }

    /// <summary>The ghosts of a day's challenge: its top three and the player's own best; null when the server gave none.</summary>
    public async Task<List<ServerChallengeGhost>> ChallengeGhosts(string day)
    {
        string path = "/v1/challenge/ghosts?day=" + Uri.EscapeDataString(day) + (identity != null ? "&player=" + identity.id : "");
        using var response = Heard(await http.GetAsync(path).ConfigureAwait(false));
        if (response.StatusCode == HttpStatusCode.OK) return await response.Content.ReadFromJsonAsync<List<ServerChallengeGhost>>(JsonSerializerOptions.Web).ConfigureAwait(false);
        Note("Game server: the challenge's ghosts answered with status " + (int)response.StatusCode);
        return null;
    }

    /// <summary>
    /// Posts a run of a day's challenge (its log, base64): the status, when the server refused it for
    /// good its reason, and when it took it the run's id in its queue.
    /// </summary>
    public async Task<(HttpStatusCode status, ServerRefusal refusal, string runId)> PostChallengeRun(string day, int simulation, string run)
    {
        using var response = await Send(HttpMethod.Post, "/v1/challenge/runs", new { day, simulation, run }).ConfigureAwait(false);
        string runId = response.StatusCode == HttpStatusCode.Accepted
            ? (await response.Content.ReadFromJsonAsync<ServerChallengeRunAnswer>(JsonSerializerOptions.Web).ConfigureAwait(false))?.runId
            : null;
        return (response.StatusCode, await RefusalOf(response).ConfigureAwait(false), runId);
    }

    /// <summary>The top <paramref name="rows"/> of a day's challenge board with the player's own row and streak; null when the server gave none.</summary>
    public async Task<ServerChallengeBoard> ChallengeBoard(string day, int rows)
    {
        string path = "/v1/challenge/board?day=" + Uri.EscapeDataString(day) + "&limit=" + rows + (identity != null ? "&player=" + identity.id : "");
        using var response = Heard(await http.GetAsync(path).ConfigureAwait(false));
        if (response.StatusCode == HttpStatusCode.OK) return await response.Content.ReadFromJsonAsync<ServerChallengeBoard>(JsonSerializerOptions.Web).ConfigureAwait(false);
        Note("Game server: the challenge's board answered with status " + (int)response.StatusCode);
        return null;
    }

    /// <summary>The player's latest runs with their states; null when the server gave none.</summary>
    public async Task<List<ServerRunState>> MyRuns()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/runs/mine");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", identity.token);
        using var response = Heard(await http.SendAsync(request).ConfigureAwait(false));
        if (response.StatusCode == HttpStatusCode.OK) return await response.Content.ReadFromJsonAsync<List<ServerRunState>>(JsonSerializerOptions.Web).ConfigureAwait(false);
        Note("Game server: the player's runs answered with status " + (int)response.StatusCode);
        return null;
    }

    /// <param name="eventLines">the events, each a JSON object as the analytics file holds them</param>
    public async Task<HttpStatusCode> PostEvents(string batchId, IReadOnlyList<string> eventLines)
    {
        var body = new StringBuilder("{\"batch\":").Append(JsonSerializer.Serialize(batchId)).Append(",\"events\":[");
        body.AppendJoin(',', eventLines).Append("]}");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events") { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", identity.token);
        using var response = Heard(await http.SendAsync(request).ConfigureAwait(false));
        return response.StatusCode;
    }

    /// <summary>A page of a board ("daily", "weekly", "alltime") with the player's own row; null when the server refused.</summary>
    public async Task<ServerBoard> Board(string span, int rows, bool aroundPlayer)
    {
        string path = "/v1/leaderboards/" + span + "?limit=" + rows + (identity != null ? "&player=" + identity.id : "") +
                      (aroundPlayer ? "&start=player" : "");
        using var response = await http.GetAsync(path).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Note("Game server: the " + span + " board answered with status " + (int)response.StatusCode);
            return null;
        }
        return await response.Content.ReadFromJsonAsync<ServerBoard>(JsonSerializerOptions.Web).ConfigureAwait(false);
    }

    /// <summary>Renames the player: the status, and the name the server stored (a number may have been added), null unless it took it.</summary>
    public async Task<(HttpStatusCode status, string name)> Rename(string displayName)
    {
        using var response = await Send(HttpMethod.Put, "/v1/players/me", new { name = displayName }).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) return (response.StatusCode, null);
        var renamed = await response.Content.ReadFromJsonAsync<ServerIdentity>(JsonSerializerOptions.Web).ConfigureAwait(false);
        identity = identity with { name = renamed.name };
        SaveIdentity(identity);
        return (response.StatusCode, renamed.name);
    }

    async Task<HttpResponseMessage> Send(HttpMethod method, string path, object body)
    {
        using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", identity.token);
        return Heard(await http.SendAsync(request).ConfigureAwait(false));
    }

    /// <summary>The identity of an earlier run; a damaged file is kept aside (its token may still be wanted) and the player registers afresh.</summary>
    ServerIdentity LoadIdentity()
    {
        string problem;
        try
        {
            if (!File.Exists(identityPath)) return null;
            byte[] bytes = AtomicFile.ReadWhole(identityPath, MaxAnswerBytes, out problem);
            var loaded = bytes == null ? null : JsonSerializer.Deserialize<ServerIdentity>(bytes, JsonSerializerOptions.Web);
            if (loaded?.id != null && loaded.token != null && loaded.name != null) return loaded;
            problem ??= "it holds no identity";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Game server: cannot read " + identityPath + " (" + e.Message + "); registering afresh");
            return null;
        }
        string aside = identityPath + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(identityPath, aside);
            log.Error("Game server: " + identityPath + " is damaged (" + LogText.Outside(problem) + "); kept as " + aside + ", registering afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Game server: " + identityPath + " is damaged (" + LogText.Outside(problem) + ") and cannot be kept aside (" + e.Message + "); registering afresh");
        }
        return null;
    }

    void SaveIdentity(ServerIdentity saved)
    {
        try
        {
            AtomicFile.Replace(identityPath, file => JsonSerializer.Serialize(file, saved, JsonSerializerOptions.Web), privateToUser: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteError("Game server: cannot write " + identityPath + " (" + e.Message + "); the identity is kept for this run only");
        }
    }
}
