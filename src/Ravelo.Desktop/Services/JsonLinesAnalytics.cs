using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Analytics kept on disk: every event is appended to one file in the data folder as a JSON line
/// <c>{"event": name, "time": local time with offset, "app_version": the game's version, "params": {…},
/// "data": {…}}</c>, the keys of both objects in the order the event gave them. A failed write drops the
/// event; the first failure is an error, those that follow it are not logged again until a write succeeds.
/// The record stays bounded on disk: a file that would grow past <see cref="MaxFileBytes"/> is kept as
/// <see cref="OlderFileName"/> (in place of the one kept before it) and a new file is begun, so the
/// newest events are always there.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl", OlderFileName = "analytics.1.jsonl";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    readonly string path;
    readonly Log log;
    readonly Func<DateTime> clock;
    readonly string appVersion;
    readonly Action<string> forward;
    readonly long maxFileBytes;
    bool failing;
    /// <summary>The file's length as last written, or null until it is read (and after a failure).</summary>
    long? length;

    /// <param name="forward">also given every event's line, or null</param>
    /// <param name="maxFileBytes">the file's largest size before it is set aside</param>
    public JsonLinesAnalytics(string dataFolder, Log log, Func<DateTime> clock, string appVersion, Action<string> forward = null,
        long maxFileBytes = MaxFileBytes)
    {
        this.appVersion = appVersion;
        this.maxFileBytes = maxFileBytes;
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.clock = clock;
        this.forward = forward;
    }

    public void Send(AnalyticsEvent analyticsEvent)
    {
        string line = ToJsonLine(analyticsEvent, clock(), appVersion);
        forward?.Invoke(line);
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            PlainFile.Check(path);
            length ??= File.Exists(path) ? new FileInfo(path).Length : 0;
            if (length > 0 && length + bytes.Length > maxFileBytes)
            {
                File.Move(path, Path.Combine(Path.GetDirectoryName(path), OlderFileName), overwrite: true);
                log.Line($"Analytics: {FileName} reached {length} bytes; kept as {OlderFileName} and a new one begun");
                length = 0;
            }
            using (var file = new FileStream(path, FileMode.Append, FileAccess.Write)) file.Write(bytes);
            length += bytes.Length;
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            length = null;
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
