using System.Text.Json;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Analytics kept on disk: every event is appended to one file in the data folder as a JSON line
/// <c>{"event": name, "time": local time with offset, "app_version": the game's version, "params": {…},
/// "data": {…}}</c>, the keys of both objects in the order the event gave them. A failed write drops the
/// event; the first failure is an error, those that follow it are not logged again until a write succeeds.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly string path;
    readonly Log log;
    readonly Func<DateTime> clock;
    readonly string appVersion;
    readonly Action<string> forward;
    bool failing;

    /// <param name="forward">also given every event's line, or null</param>
    public JsonLinesAnalytics(string dataFolder, Log log, Func<DateTime> clock, string appVersion, Action<string> forward = null)
    {
        this.appVersion = appVersion;
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.clock = clock;
        this.forward = forward;
    }

    public void Send(AnalyticsEvent analyticsEvent)
    {
        string line = ToJsonLine(analyticsEvent, clock(), appVersion);
        forward?.Invoke(line);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.AppendAllText(path, line + "\n");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Error("Analytics: cannot write event \"" + analyticsEvent.name + "\" to " + path + " (" + e.Message + "); events are dropped until a write succeeds");
            failing = true;
        }
    }

    public static string ToJsonLine(AnalyticsEvent analyticsEvent, DateTime time, string appVersion)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", analyticsEvent.name);
            json.WriteString("time", new DateTimeOffset(time));
            json.WriteString("app_version", appVersion);
            json.WriteStartObject("params");
            foreach (var (key, value) in analyticsEvent.parameters)
            {
                switch (value)
                {
                    case int number: json.WriteNumber(key, number); break;
                    case bool flag: json.WriteBoolean(key, flag); break;
                    default: json.WriteString(key, value.ToString()); break;
                }
            }
            json.WriteEndObject();
            json.WriteStartObject("data");
            foreach (var (key, value) in analyticsEvent.eventData) json.WriteNumber(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
