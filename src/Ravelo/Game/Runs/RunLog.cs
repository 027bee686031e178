using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Game.Runs;

/// <summary>
/// The record of one run of a level, enough to play it again tick for tick and to check that it was
/// played as it says. JSON, one object:
/// <c>format</c> (this layout, <see cref="CurrentFormat"/>), <c>game</c> (the game's version),
/// <c>simulation</c> (<see cref="SimulationVersion"/>, raised whenever a change makes the same inputs
/// play otherwise), <c>content</c> (a hash of the designers' tables the track was drawn from),
/// <c>setup</c> (<see cref="RunSetup"/>), <c>clock</c> (the world's tick and time when the level was
/// prepared, where a re-simulation goes on from), <c>steer</c> (the steering as changes: pairs of a
/// tick and the direction from it on, -1 left, 0 none, 1 right), <c>events</c> (the start, deaths,
/// revives, a bonus shield granted on a resume, each with its tick), <c>result</c> (how and at which
/// tick the run ended, gems, distance) and <c>hashes</c> (the <see cref="RunHash"/> every 60 ticks,
/// then the one at the end). Ticks count from the level's preparation (its tick is 0).
/// </summary>
public sealed class RunLog
{
    public const int CurrentFormat = 1;
    public const int SimulationVersion = 3;
    public const int HashEvery = 60;
    /// <summary>The largest run log read or kept: a level of the longest tuning fills well under a tenth of it.</summary>
    public const int MaxBytes = 4 << 20;

    public int format { get; set; } = CurrentFormat;
    public string game { get; set; } = "";
    public int simulation { get; set; } = SimulationVersion;
    public string content { get; set; } = "";
    public RunSetup setup { get; set; }
    public long[] clock { get; set; } = [0, 0];
    public List<int> steer { get; set; } = new();
    public List<RunEvent> events { get; set; } = new();
    public RunResult result { get; set; }
    /// <summary>The hashes, written as 16 hexadecimal digits each.</summary>
    [JsonConverter(typeof(HexHashes))]
    public List<ulong> hashes { get; set; } = new();

    /// <summary>The world's time at preparation, kept as its bits so it comes back exactly.</summary>
    [JsonIgnore]
    public double clockTime => BitConverter.Int64BitsToDouble(clock[1]);

    [JsonIgnore]
    public long clockTick => clock[0];

    /// <summary>The tick the level was started, or -1.</summary>
    [JsonIgnore]
    public long startTick => events.FirstOrDefault(e => e.kind == RunEvent.Start)?.tick ?? -1;

    static readonly JsonSerializerOptions options = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault };

    public string ToJson() => JsonSerializer.Serialize(this, options);

    /// <summary>Reads a run log; null, with the reason, for anything that is not one this game can read.</summary>
    public static RunLog Parse(string json, out string problem)
    {
        RunLog log;
        try
        {
            log = JsonSerializer.Deserialize<RunLog>(json, options);
        }
        catch (JsonException e)
        {
            problem = "not a run log (" + LogText.Outside(e.Message) + ")";
            return null;
        }
        problem = log == null ? "not a run log (empty)"
            : log.format != CurrentFormat ? "a run log of format " + log.format + ", not " + CurrentFormat
            : log.setup == null || log.result == null || log.clock is not { Length: 2 } ? "a run log without its setup, clock or result"
            : log.steer.Count % 2 != 0 ? "a run log whose steering is not pairs of tick and direction"
            : null;
        return problem == null ? log : null;
    }

    /// <summary>Reads a run log file (at most <see cref="MaxBytes"/>); null with the reason when it cannot be read or is not one.</summary>
    public static RunLog Read(string path, out string problem)
    {
        byte[] bytes;
        string refusal;
        try { bytes = AtomicFile.ReadWhole(path, MaxBytes, out refusal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + LogText.Outside(e.Message) + ")";
            return null;
        }
        if (bytes == null)
        {
            problem = refusal;
            return null;
        }
        return Parse(Encoding.UTF8.GetString(bytes), out problem);
    }

    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Hashes as hexadecimal strings in the file, numbers in memory (a hash taken in play allocates nothing).</summary>
    sealed class HexHashes : JsonConverter<List<ulong>>
    {
        public override List<ulong> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("hashes are not a list");
            var list = new List<ulong>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String || !ulong.TryParse(reader.GetString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h))
                    throw new JsonException("a hash is not 16 hexadecimal digits");
                list.Add(h);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<ulong> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var h in value) writer.WriteStringValue(HashText(h));
            writer.WriteEndArray();
        }
    }

    static string contentHash;

    /// <summary>SHA-256 (first 16 hex digits) of the designers' tables a track is drawn from, as shipped.</summary>
    public static string ContentHash()
    {
        if (contentHash != null) return contentHash;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in new[] { DifficultyTables.TablesFile, DifficultyTables.LooksFile })
        {
            string text = GameResources.ReadText(name) ?? "";
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n" + text + "\n"));
        }
        return contentHash = Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}

/// <summary>
/// Something that happened to a run at a tick: <see cref="Start"/>, <see cref="Death"/>,
/// <see cref="Revive"/> (how: "gems" or "ad"), <see cref="Shield"/>. <paramref name="between"/> marks
/// one that came between ticks (an app resume, a choice while paused), taking effect in the tick given.
/// </summary>
public sealed record RunEvent(long tick, string kind, string how = null, bool between = false)
{
    public const string Start = "start", Death = "death", Revive = "revive", Shield = "shield";
}

/// <summary>How a run ended (<see cref="Finish"/>, <see cref="Death"/> for a death not revived or given up, <see cref="Left"/> for a run abandoned), at which tick, with the gems picked up and the distance run (world units, two metres each, as the HUD counts them: Player.GetDistanceRun).</summary>
public sealed record RunResult(string end, long tick, int gems, float distance, bool between = false)
{
    public const string Finish = "finish", Death = "death", Left = "left";
}
