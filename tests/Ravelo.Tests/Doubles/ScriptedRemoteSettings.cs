using System.Globalization;
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>
/// Remote settings whose values the test sets (as if cached by an earlier run) and whose completion the
/// test raises with <see cref="Complete"/>. Values are kept as text; a float is read with "." as separator.
/// </summary>
public sealed class ScriptedRemoteSettings : IRemoteSettings
{
    public readonly Dictionary<string, string> values = new();
    public int fetchCount;

    public event RemoteSettingsCompleted Completed;

    public int GetCount() => values.Count;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var text) ? text : defaultValue;

    public void Fetch() => fetchCount++;

    /// <summary>Replaces the values with <paramref name="fresh"/> (when given) and raises the completion.</summary>
    public void Complete(int serverResponse, IDictionary<string, string> fresh = null)
    {
        if (fresh != null)
        {
            values.Clear();
            foreach (var (key, value) in fresh) values[key] = value;
        }
        Completed?.Invoke(fresh != null, fresh != null, serverResponse);
    }
}
