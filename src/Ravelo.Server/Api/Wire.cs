using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ravelo.Server.Api;

// The JSON the game and the server exchange. Player ids travel as text.

public sealed record RegisterRequest(string name);

public sealed record RegisterAnswer(string id, string name, string token);

public sealed record RenameRequest(string name);

public sealed record NameAnswer(string id, string name);

/// <param name="postId">chosen by the game for each post, so a post sent twice counts once</param>
public sealed record ScoreRequest(string playerId, int level, string postId);

public sealed record ScoreAnswer(int best, bool duplicate);

/// <param name="levels">one seed is issued per entry; a level may come more than once</param>
public sealed record SeedRequest(List<int> levels);

/// <param name="token">what a post of a run played with this seed carries back</param>
public sealed record SeedAnswer(int level, int seed, string token);

/// <param name="tuning">the version of the tuning document the seeds were signed with</param>
public sealed record SeedsAnswer(string tuning, List<SeedAnswer> seeds);

public sealed record LeaderboardRow(int rank, string playerId, string name, int score);

/// <param name="next">the offset of the next page, or null on the last</param>
public sealed record LeaderboardAnswer(string span, string period, int offset, int? next, List<LeaderboardRow> rows, LeaderboardRow player);

/// <param name="app_version">the game's version that sent it; absent from older games</param>
public sealed record EventItem(string @event, DateTimeOffset time, JsonElement @params, JsonElement data, string app_version = null);

/// <param name="batch">chosen by the game for each batch, so a batch sent twice is stored once</param>
public sealed record EventBatch(string batch, List<EventItem> events);

public sealed record EventBatchAnswer(int stored, bool duplicate);

/// <param name="app_version">the game's version, when the counts were asked split by it ("" for events that came without one)</param>
public sealed record EventCount(string @event, string day, long count,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string app_version = null);

public sealed record Problem(string error);
