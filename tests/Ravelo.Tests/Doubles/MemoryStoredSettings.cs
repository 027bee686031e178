using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>Stored settings in memory; <see cref="values"/> holds ints and strings as the game stored them.</summary>
public sealed class MemoryStoredSettings : IStoredSettings
{
    public readonly Dictionary<string, object> values = new();

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => values[key] = value ?? "";
}
