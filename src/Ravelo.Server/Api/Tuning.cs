using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Ravelo.Server.Data;
using Ravelo.Shared;

namespace Ravelo.Server.Api;

/// <summary>
/// The remote tuning document the game reads at start: one JSON object of the tuning keys, served with
/// an ETag (a hash of its text: an unchanged document costs a 304), and replaced by an administrator's PUT. Until one is
/// stored, the game's own built-in values are served. Seeds and challenge days name the tuning they were issued under
/// by its version (<see cref="VersionOf"/>), the one the game records in the runs it plays on it.
/// </summary>
public static class Tuning
{
    /// <summary>
    /// Served without passing through Validate, so an edit here must keep to its rules by hand. Any
    /// change of the text, even a space, changes the ETag.
    /// </summary>
    public const string DefaultDocument =
        "{\"easy_max_speed\":16,\"hard_max_speed\":38.2,\"rotation_speed_rel_easy\":0.125,\"rotation_speed_rel_hard\":0.1," +
        "\"meta_speed_easy\":1,\"meta_speed_hard\":1,\"tutorial_overrides\":\"0.65,0.7,0.75,0.8,0.85,0.9,0.95\"}";

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/remote-settings", Get);
        app.MapPut("/v1/admin/remote-settings", Put);
    }

    static async Task<IResult> Get(HttpContext context, Database database)
    {
        await using var connection = await database.Connect();
        var (body, tag) = await Served(connection);
        string etag = "\"" + tag + "\"";
        context.Response.Headers.ETag = etag;
        context.Response.Headers.CacheControl = "no-cache";
        if (NoneMatch(context.Request, etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Text(body, "application/json", Encoding.UTF8);
    }

    /// <summary>The document served now and its ETag without the quotes.</summary>
    static async Task<(string body, string tag)> Served(DbConnection connection)
    {
        await using var command = Database.Command(connection, null, "SELECT body, etag FROM remote_settings WHERE id = 1");
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetString(0), reader.GetString(1).Trim('"')) : (DefaultDocument, TagOf(DefaultDocument));
    }

    /// <summary>The version of the tuning served now, which seeds and challenge days are signed with.</summary>
    public static async Task<string> CurrentVersion(DbConnection connection) => VersionOf((await Served(connection)).body);

    /// <summary>The version of a stored document: the game's own name of the tuning it plays once it has read it.</summary>
    public static string VersionOf(string document) => TuningVersion.OfDocument(document);

    /// <summary>
    /// The document that was served as <paramref name="version"/>, or null for a version never served. Seeds and challenge
    /// days signed before versions were the game's name their document by its ETag instead: those are found too.
    /// </summary>
    public static async Task<string> Document(DbConnection connection, string version)
    {
        if (version == VersionOf(DefaultDocument) || version == TagOf(DefaultDocument)) return DefaultDocument;
        var (body, tag) = await Served(connection);
        if (version == VersionOf(body) || version == tag) return body;
        return await Database.Scalar(connection, null, "SELECT body FROM tuning_versions WHERE version = @version", ("version", version)) as string;
    }

    static async Task<IResult> Put(HttpContext context, Database database, ServerSettings settings, TimeProvider clock, ILogger<Database> log)
    {
        if (!Admin.IsAdmin(context.Request, settings)) return Admin.Refusal(context, log);
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        string problem = Validate(body);
        if (problem != null) return Results.BadRequest(new Problem(problem));
        string etag = "\"" + TagOf(body) + "\"";
        using var turn = await database.WriteTurn();
        await using var connection = await database.Connect();
        // Every version served is kept: runs played under an earlier one are checked with it. The document replaced is
        // kept under its version too, as one stored by a server that named versions by the ETag is kept under that alone.
        string replaced = (await Served(connection)).body;
        await Database.Execute(connection, null,
            "INSERT INTO remote_settings (id, body, etag, updated_at) VALUES (1, @body, @etag, @now) " +
            "ON CONFLICT (id) DO UPDATE SET body = excluded.body, etag = excluded.etag, updated_at = excluded.updated_at; " +
            "INSERT INTO tuning_versions (version, body) VALUES (@version, @body) ON CONFLICT (version) DO NOTHING; " +
            "INSERT INTO tuning_versions (version, body) VALUES (@replacedVersion, @replaced) ON CONFLICT (version) DO NOTHING",
            ("body", body), ("etag", etag), ("version", VersionOf(body)), ("replaced", replaced), ("replacedVersion", VersionOf(replaced)),
            ("now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        log.LogInformation("Remote settings replaced; ETag {ETag}", etag);
        context.Response.Headers.ETag = etag;
        return Results.NoContent();
    }

    /// <summary>
    /// True when the request's If-None-Match names the current document (RFC 9110 13.1.2): "*", or a
    /// list of tags one of which matches by the weak comparison (W/"x" matches "x"). A malformed header
    /// matches nothing, so the document is sent.
    /// </summary>
    static bool NoneMatch(HttpRequest request, string etag)
    {
        if (!EntityTagHeaderValue.TryParseList(request.Headers.IfNoneMatch, out var tags)) return false;
        var current = EntityTagHeaderValue.Parse(etag);
        return tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(current, useStrongComparison: false));
    }

    /// <summary>The ETag of a document (without quotes): a hash of its text, so any change of it, completion rates too, is sent again.</summary>
    static string TagOf(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..32];

    /// <summary>
    /// Null when the text is a tuning document the game takes whole: an object of known keys, each once,
    /// each value of its kind and inside the range the game itself applies (<see cref="RemoteTuning"/>);
    /// else what is wrong with it.
    /// </summary>
    public static string Validate(string body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "the document is a JSON object";
            var seen = new HashSet<string>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(member.Name)) return "\"" + member.Name + "\" is given twice";
                string problem = ValidateValue(member.Name, member.Value);
                if (problem != null) return "\"" + member.Name + "\": " + problem;
            }
        }
        return null;
    }

    static string ValidateValue(string key, JsonElement value)
    {
        // The game reads numbers as single-precision floats: the range is checked on the value it will hold.
        if (RemoteTuning.Numbers.TryGetValue(key, out var range))
            return RemoteTuning.NumberOf(value) is float number && range.Holds(number) ? null : "a number from " + range;
        switch (key)
        {
            case RemoteTuning.TutorialOverrides:
                return value.ValueKind == JsonValueKind.String && RemoteTuning.Factors(value.GetString(), out _) != null
                    ? null : "a text of comma-separated numbers from " + TuningRanges.levelSpeedFactor;
            case RemoteTuning.CompletionRate:
                string table = "an object of two arrays of one length: \"levels\", ascending whole numbers from 0, and \"rate\", numbers from " +
                               TuningRanges.completionRate;
                if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("levels", out var levels) || !value.TryGetProperty("rate", out var rate) ||
                    levels.ValueKind != JsonValueKind.Array || rate.ValueKind != JsonValueKind.Array || levels.GetArrayLength() != rate.GetArrayLength() ||
                    levels.GetArrayLength() == 0)
                    return table;
                int previous = -1;
                foreach (var level in levels.EnumerateArray())
                {
                    if (level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out int number) || number <= previous) return table;
                    previous = number;
                }
                return rate.EnumerateArray().All(r => r.ValueKind == JsonValueKind.Number && TuningRanges.completionRate.Holds((float)r.GetDouble())) ? null : table;
            default:
                return "not a tuning key";
        }
    }
}
