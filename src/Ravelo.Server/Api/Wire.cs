using System.Text.Json;

namespace Ravelo.Server.Api;

// The JSON the game and the server exchange. Player ids travel as text.

public sealed record RegisterRequest(string name);

public sealed record RegisterAnswer(string id, string name, string token);

public sealed record RenameRequest(string name);

public sealed record NameAnswer(string id, string name);

/// <param name="postId">chosen by the game for each post, so a post sent twice counts once</param>
public sealed record ScoreRequest(string playerId, int level, string postId);

public sealed record ScoreAnswer(int best, bool duplicate);

public sealed record LeaderboardRow(int rank, string playerId, string name, int score);

/// <param name="next">the offset of the next page, or null on the last</param>
public sealed record LeaderboardAnswer(string span, string period, int offset, int? next, List<LeaderboardRow> rows, LeaderboardRow player);

public sealed record EventItem(string @event, DateTimeOffset time, JsonElement @params, JsonElement data);

/// <param name="batch">chosen by the game for each batch, so a batch sent twice is stored once</param>
public sealed record EventBatch(string batch, List<EventItem> events);

public sealed record EventBatchAnswer(int stored, bool duplicate);

public sealed record EventCount(string @event, string day, long count);

public sealed record Problem(string error);
