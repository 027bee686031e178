using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>A stored player as the endpoints need it.</summary>
public sealed record PlayerRow(long id, string name, int bestLevel, long bestAt, string lastPostId, long rateFullAt);

/// <summary>
/// Registration with nothing but a display name, renaming, and the check of a request's token.
/// Display names follow <see cref="DisplayNames"/>; they are unique by <see cref="DisplayNames.Key"/>,
/// a number being added to a name that is taken.
/// </summary>
public static class Players
{
    const int NameAttempts = 8;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", Register).RequireRateLimiting(RateLimits.RegistrationPolicy);
        app.MapPut("/v1/players/me", Rename);
    }

    static async Task<IResult> Register(RegisterRequest request, Database database, TimeProvider clock, ILogger<Database> log)
    {
        string name = DisplayNames.Clean(request?.name, out string problem);
        if (name == null) return Results.BadRequest(new Problem(problem));
        string secret = Tokens.NewSecret();
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        var stored = await StoreUnderFreeName(connection, null, name, candidate => Database.Scalar(connection, null,
            "INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@name, @key, @hash, @now) RETURNING id",
            ("name", candidate), ("key", DisplayNames.Key(candidate)), ("hash", Tokens.Hash(secret)), ("now", clock.GetUtcNow().ToUnixTimeMilliseconds())));
        if (stored.name == null) return Results.Conflict(new Problem("no free variant of the name \"" + name + "\""));
        long id = Convert.ToInt64(stored.result, CultureInfo.InvariantCulture);
        log.LogInformation("Player {PlayerId} registered as {Name}", id, stored.name);
        return Results.Created("/v1/players/" + id, new RegisterAnswer(Id(id), stored.name, Tokens.Token(id, secret)));
    }

    static async Task<IResult> Rename(RenameRequest request, HttpRequest http, Database database, ILogger<Database> log)
    {
        string name = DisplayNames.Clean(request?.name, out string problem);
        if (name == null) return Results.BadRequest(new Problem(problem));
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        var player = await Authenticate(database, connection, null, http, forUpdate: false);
        if (player == null) return Results.Unauthorized();
        if (player.name == name) return Results.Ok(new NameAnswer(Id(player.id), player.name));
        var stored = await StoreUnderFreeName(connection, null, name, candidate => Database.Scalar(connection, null,
            "UPDATE players SET name = @name, name_key = @key WHERE id = @id RETURNING id",
            ("name", candidate), ("key", DisplayNames.Key(candidate)), ("id", player.id)));
        if (stored.name == null) return Results.Conflict(new Problem("no free variant of the name \"" + name + "\""));
        log.LogInformation("Player {PlayerId} renamed from {OldName} to {Name}", player.id, player.name, stored.name);
        return Results.Ok(new NameAnswer(Id(player.id), stored.name));
    }

    /// <summary>
    /// Runs <paramref name="store"/> with the name, then, while the name is taken, with the name and a
    /// random number; the name stored and what the store returned, or a null name when all were taken.
    /// </summary>
    static async Task<(string name, object result)> StoreUnderFreeName(DbConnection connection, DbTransaction transaction, string name,
        Func<string, Task<object>> store)
    {
        for (int attempt = 0; attempt < NameAttempts; attempt++)
        {
            string candidate = attempt == 0 ? name : WithNumber(name, RandomNumberGenerator.GetInt32(2, attempt < 4 ? 1000 : 1000000));
            try
            {
                return (candidate, await store(candidate));
            }
            catch (DbException e) when (Database.IsUniqueViolation(e))
            {
            }
        }
        return (null, null);
    }

    static string WithNumber(string name, int number)
    {
        string suffix = " " + number.ToString(CultureInfo.InvariantCulture);
        return name[..Math.Min(name.Length, DisplayNames.MaxLength - suffix.Length)].TrimEnd() + suffix;
    }

    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The player whose token the request carries, or null when it carries none, a malformed one, or one
    /// that matches no player. <paramref name="forUpdate"/> locks the row for the rest of the transaction.
    /// </summary>
    public static async Task<PlayerRow> Authenticate(Database database, DbConnection connection, DbTransaction transaction, HttpRequest request, bool forUpdate)
    {
        if (!Tokens.TryRead(request, out string token, out long claimed)) return null;
        await using var command = Database.Command(connection, transaction,
            "SELECT id, name, token_hash, best_level, best_at, last_post_id, rate_full_at FROM players WHERE id = @id" + (forUpdate ? database.ForUpdate : ""),
            ("id", claimed));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        if (!Tokens.Matches(token, (byte[])reader.GetValue(2))) return null;
        return new PlayerRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(3), reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6));
    }
}
