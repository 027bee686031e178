using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ravelo.Progression;

namespace Ravelo.SaveTool;

/// <summary>
/// The JSON form of a save file: an object with the fields of <see cref="SaveData"/> in their order,
/// absent lists as null, reward types by name. A date-time is the exact stored value, independent of
/// the time zone of the machine: <c>{"value": "2024-03-04T05:06:07.0000000", "kind": "Local"}</c>,
/// its wall-clock reading (ISO 8601 without offset, up to seven fraction digits) and its
/// <see cref="DateTimeKind"/> ("Unspecified", "Utc" or "Local").
/// </summary>
public static class SaveJson
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new DateTimeWithKind() },
    };

    public static string Write(SaveData data) => JsonSerializer.Serialize(data, options);

    /// <summary>The record described by <paramref name="json"/>; throws <see cref="JsonException"/> when it is not one.</summary>
    public static SaveData Read(string json)
    {
        var data = JsonSerializer.Deserialize<SaveData>(json, options) ?? throw new JsonException("the JSON is null, not a save file");
        // The game refuses a cycle with a missing reward, so the tool does not write one.
        if (data.generatedDailyRewards?.Contains(null) == true) throw new JsonException("generatedDailyRewards holds a null reward");
        return data;
    }

    sealed class DateTimeWithKind : JsonConverter<DateTime>
    {
        const string valueFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFF";

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("value", value.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            writer.WriteString("kind", value.Kind.ToString());
            writer.WriteEndObject();
        }

        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var parts = JsonSerializer.Deserialize<Parts>(ref reader, options);
            if (parts?.value == null || !DateTime.TryParseExact(parts.value, valueFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out var value))
                throw new JsonException($"a date-time needs \"value\" in the form {valueFormat}");
            if (!Enum.TryParse<DateTimeKind>(parts.kind, out var kind) || !Enum.IsDefined(kind) || int.TryParse(parts.kind, out _))
                throw new JsonException("a date-time needs \"kind\": \"Unspecified\", \"Utc\" or \"Local\"");
            return DateTime.SpecifyKind(value, kind);
        }

        sealed record Parts(string value, string kind);
    }
}
