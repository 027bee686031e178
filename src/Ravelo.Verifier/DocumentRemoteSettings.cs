using System.Text.Json;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Verifier;

/// <summary>The game's remote settings read from one tuning document, as the server served it, its numbers read as the game reads them.</summary>
public sealed class DocumentRemoteSettings : IRemoteSettings
{
    readonly Dictionary<string, JsonElement> values = new();

    public DocumentRemoteSettings(string document)
    {
        using var parsed = JsonDocument.Parse(document);
        foreach (var member in parsed.RootElement.EnumerateObject()) values[member.Name] = member.Value.Clone();
    }

    public int GetCount() => values.Count;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var value) ? RemoteTuning.NumberOf(value) ?? defaultValue : defaultValue;

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    /// <summary>The document is all there is: the values are ready at once.</summary>
    public void Fetch() => Completed?.Invoke(true, false, 200);

    public event RemoteSettingsCompleted Completed;
}
