using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Ravelo.Server.Api;

/// <summary>
/// A player's secret token: "ID.SECRET", the secret 32 random bytes in base64url. The player sends it
/// as <c>Authorization: Bearer ID.SECRET</c>; the store keeps only the SHA-256 hash of the secret,
/// which is compared in constant time.
/// </summary>
public static class Tokens
{
    const int SecretBytes = 32;
    const int MaxLength = 80;

    public static string NewSecret() => WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(SecretBytes));

    public static string Token(long playerId, string secret) => playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + secret;

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static bool Matches(string token, byte[] storedHash) =>
        storedHash != null && CryptographicOperations.FixedTimeEquals(Hash(token[(token.IndexOf('.') + 1)..]), storedHash);

    /// <summary>The token of a request's bearer header, and the player id it names; false when there is none, it is malformed or its id is not in its canonical form.</summary>
    public static bool TryRead(HttpRequest request, out string token, out long playerId)
    {
        token = null;
        playerId = 0;
        string header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.Ordinal) || header.Length > Scheme.Length + MaxLength) return false;
        string candidate = header[Scheme.Length..].Trim();
        int dot = candidate.IndexOf('.');
        if (dot <= 0 || !long.TryParse(candidate.AsSpan(0, dot), System.Globalization.NumberStyles.None, null, out playerId)) return false;
        // Only the id as the server writes it: "007.SECRET" would name the same player under another
        // rate-limit key, one for every count of leading zeros.
        if (playerId <= 0 || dot != Players.Id(playerId).Length) return false;
        token = candidate;
        return true;
    }

    /// <summary>
    /// What the rate limiter counts a player's requests under, before the endpoint checks the token: the
    /// hash of the whole token, so that requests with a forged token naming someone's id count apart
    /// and cannot use up that player's allowance. Null without a well-formed token.
    /// </summary>
    public static string RateKey(HttpRequest request) =>
        TryRead(request, out string token, out _) ? Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))) : null;
}
