using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Run seeds the player cannot choose. <c>GET /v1/seeds?level=4&amp;level=4&amp;level=5</c> gives one
/// seed per level asked (a level may be asked several times, for several attempts), each signed for
/// that player, that level and the tuning version being served. Issuing stores nothing (the signature
/// is the record), so it is a read: it answers in an outage of writing too. The game keeps a supply, so starting a level never waits on the
/// network, and a run played offline with a seed from it still counts when it is posted. A score post
/// carries its seed's token back; the token is checked with <see cref="SeedSigner"/> and spent once
/// (<see cref="Spend"/>), so it cannot be forged, reused, or moved to another player or level.
/// </summary>
public static class Seeds
{
    public const int MaxPerRequest = 16;

    /// <summary>A seed is good for this long after it was issued: long enough for a week offline.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    public static void Map(WebApplication app) => app.MapGet("/v1/seeds", Issue);

    static async Task<IResult> Issue(int[] level, HttpContext context, Database database, SeedSigner signer, TimeProvider clock)
    {
        if (level == null || level.Length is 0 or > MaxPerRequest || level.Any(l => l < 1 || l > Scores.MaxLevel))
            return Results.BadRequest(new Problem("level is given 1 to " + MaxPerRequest + " times, each from 1 to " + Scores.MaxLevel));
        var http = context.Request;
        context.Response.Headers.CacheControl = "no-store";
        await using var connection = await database.Connect();
        var player = await Players.Authenticate(database, connection, null, http, forUpdate: false);
        if (player == null) return Results.Unauthorized();
        string tuning = await Tuning.CurrentVersion(connection);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var seeds = level.Select(asked =>
        {
            var seed = new IssuedSeed(player.id, asked, RandomNumberGenerator.GetInt32(int.MaxValue), tuning, now);
            return new SeedAnswer(asked, seed.seed, signer.Sign(seed));
        }).ToList();
        return Results.Ok(new SeedsAnswer(tuning, seeds));
    }

    /// <summary>
    /// The seed a post's token names, checked for <paramref name="playerId"/> and <paramref name="level"/>
    /// and marked spent inside <paramref name="transaction"/>; null with the reason when it is forged, for
    /// someone or something else, out of date or already spent.
    /// </summary>
    public static async Task<(IssuedSeed seed, string problem)> Spend(DbConnection connection, DbTransaction transaction, SeedSigner signer,
        string token, long playerId, int level, DateTimeOffset now)
    {
        var seed = signer.Read(token);
        if (seed == null) return (null, "the seed is not one this server signed");
        if (seed.playerId != playerId) return (null, "the seed was issued to another player");
        if (seed.level != level) return (null, "the seed was issued for level " + seed.level);
        if (now.ToUnixTimeMilliseconds() - seed.issuedAt > Lifetime.TotalMilliseconds) return (null, "the seed is out of date");
        int spent = await Database.Execute(connection, transaction,
            "INSERT INTO used_seeds (seed_id, player_id, used_at) VALUES (@id, @player, @now) ON CONFLICT (seed_id) DO NOTHING",
            ("id", SeedSigner.IdOf(token)), ("player", playerId), ("now", now.ToUnixTimeMilliseconds()));
        return spent == 1 ? (seed, null) : (null, "the seed was used already");
    }
}

/// <summary>A seed as issued: to whom, for which level, under which tuning version, and when (Unix ms).</summary>
public sealed record IssuedSeed(long playerId, int level, int seed, string tuning, long issuedAt);

/// <summary>
/// Signs seeds with HMAC-SHA256 under the key of the setting <c>SeedKey</c>, which every copy of the
/// server behind one store must share. There is no built-in key: without one a key is made at start,
/// and the seeds it signs are good on this process alone and die with it (said in a warning).
/// Token: <c>1.PLAYER.LEVEL.SEED.TUNING.ISSUED.MAC</c>.
/// </summary>
public sealed class SeedSigner
{
    const string Version = "1";
    readonly byte[] key;

    public SeedSigner(string configuredKey)
    {
        IsConfigured = !string.IsNullOrEmpty(configuredKey);
        key = IsConfigured ? SHA256.HashData(Encoding.UTF8.GetBytes(configuredKey)) : RandomNumberGenerator.GetBytes(32);
    }

    public bool IsConfigured { get; }

    public string Sign(IssuedSeed seed)
    {
        string body = string.Join('.', Version, Text(seed.playerId), Text(seed.level), Text(seed.seed), seed.tuning, Text(seed.issuedAt));
        return body + "." + Mac(body);
    }

    /// <summary>The seed of a token this signer made, or null for anything else.</summary>
    public IssuedSeed Read(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        int macAt = token.LastIndexOf('.');
        if (macAt < 0) return null;
        string body = token[..macAt];
        byte[] given = Encoding.ASCII.GetBytes(token[(macAt + 1)..]), expected = Encoding.ASCII.GetBytes(Mac(body));
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) return null;
        string[] parts = body.Split('.');
        if (parts.Length != 6 || parts[0] != Version) return null;
        return new IssuedSeed(long.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture),
            int.Parse(parts[3], CultureInfo.InvariantCulture), parts[4], long.Parse(parts[5], CultureInfo.InvariantCulture));
    }

    /// <summary>What a spent token is remembered by: its signature, unique to it.</summary>
    public static string IdOf(string token) => token[(token.LastIndexOf('.') + 1)..];

    string Mac(string body) => WebEncoders.Base64UrlEncode(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));

    static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
