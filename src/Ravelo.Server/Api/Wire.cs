using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ravelo.Server.Api;

// The JSON the game and the server exchange. Player ids travel as text.

public sealed record RegisterRequest(string name);

public sealed record RegisterAnswer(string id, string name, string token);

public sealed record RenameRequest(string name);

public sealed record NameAnswer(string id, string name);

/// <param name="postId">chosen by the game for each post, so a post sent twice counts once</param>
/// <param name="seed">the token of the seed from <c>/v1/seeds</c> the run was played with</param>
/// <param name="simulation">the simulation version of the game that played the run</param>
/// <param name="run">the run log of a finish of <paramref name="level"/>, base64</param>
public sealed record ScoreRequest(string playerId, int level, string postId, string seed = null, int simulation = 0, string run = null);

/// <param name="pending">the run waits for a verifier; the boards count it once it is verified</param>
public sealed record ScoreAnswer(int best, bool duplicate, bool pending = false);

/// <param name="update">true when the game must be updated for its runs to count</param>
public sealed record RunRefusal(string error, bool update);

/// <param name="state">"pending", "taken", "verified" or "refused"</param>
public sealed record RunState(string id, int level, string challenge, string state, string reason);

/// <param name="token">what a post of a run played with this seed carries back</param>
public sealed record SeedAnswer(int level, int seed, string token);

/// <param name="tuning">the version of the tuning document the seeds were signed with</param>
public sealed record SeedsAnswer(string tuning, List<SeedAnswer> seeds);

public sealed record LeaderboardRow(int rank, string playerId, string name, int score);

/// <param name="next">the offset of the next page, or null on the last</param>
/// <param name="pending">the highest level of the asking player's runs that wait for a verifier, if any</param>
public sealed record LeaderboardAnswer(string span, string period, int offset, int? next, List<LeaderboardRow> rows, LeaderboardRow player, int? pending = null);

/// <param name="app_version">the game's version that sent it; absent from older games</param>
public sealed record EventItem(string @event, DateTimeOffset time, JsonElement @params, JsonElement data, string app_version = null);

/// <param name="batch">chosen by the game for each batch, so a batch sent twice is stored once</param>
public sealed record EventBatch(string batch, List<EventItem> events);

public sealed record EventBatchAnswer(int stored, bool duplicate);

/// <param name="app_version">the game's version, when the counts were asked split by it ("" for events that came without one)</param>
public sealed record EventCount(string @event, string day, long count,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string app_version = null);

public sealed record Problem(string error);

/// <param name="day">the UTC day, "2026-12-23"</param>
/// <param name="level">the level number whose tables build the track</param>
/// <param name="tuning">the tuning version the day is played with</param>
public sealed record ChallengeDay(string day, int level, int seed, string tuning);

public sealed record ChallengeAnswer(ChallengeDay today, ChallengeDay tomorrow);

/// <param name="run">the run log, base64; a challenge run need not finish</param>
public sealed record ChallengeRunRequest(string day, int simulation, string run);

/// <param name="runId">the run's id in the queue, whose state <c>GET /v1/runs/mine</c> tells</param>
public sealed record ChallengeRunAnswer(bool pending, string runId);

/// <param name="streak">the days in a row, up to today or yesterday, the player has played the challenge</param>
/// <param name="runId">the run kept as the player's best of the day</param>
public sealed record ChallengeRow(int rank, string playerId, string name, bool finished, double distance, int gems, int streak, string runId);

/// <param name="streak">the asking player's streak (0 when none is asked for, or none runs), shown before their first checked run of the day</param>
public sealed record ChallengeBoardAnswer(string day, int offset, int? next, List<ChallengeRow> rows, ChallengeRow player, int streak = 0);

/// <param name="run">the run log, base64, to race as a ghost</param>
public sealed record ChallengeGhost(ChallengeRow row, string run);
