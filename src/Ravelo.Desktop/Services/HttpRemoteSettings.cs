using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Remote settings fetched over HTTP: a GET of one JSON object whose members are the values. The last
/// good answer is cached in the data folder, so the next start holds those values at once; a fetch
/// that completes with a usable answer replaces them. The answer's ETag is kept beside the cache and
/// sent back as If-None-Match: a 304 means the cached values are current, and completes as a 200
/// without a change. The address comes from the environment (<c>RAVELO_REMOTE_SETTINGS_URL</c>), the
/// stored setting "remote_settings_url", or the game's server; with none the service answers at once
/// with status 200 and keeps the cached values, and the cache stays as it was: a player offline or
/// without an address plays on with the last tuning fetched. The cache and its ETag are read only when
/// they are plain files (<see cref="AtomicFile.ReadWhole"/>), so a pipe put there cannot hang the start.
/// The request runs off the main thread; its result is applied and reported through the main-thread queue.
/// </summary>
public sealed class HttpRemoteSettings : IRemoteSettings, IDisposable
{
    public const string CacheFileName = "remote_settings.json";
    public const string ETagFileName = "remote_settings.etag";
    public const string ServerPath = "v1/remote-settings";
    public const string AddressVariable = "RAVELO_REMOTE_SETTINGS_URL";
    public const string AddressKey = "remote_settings_url";
    const int NoAnswer = 0;
    const int MaxAnswerBytes = 1 << 20;

    readonly string cachePath;
    readonly string etagPath;
    readonly string address;
    readonly Log log;
    readonly MainThreadQueue mainThread;
    readonly HttpClient http;
    Dictionary<string, JsonElement> values = new();

    public event RemoteSettingsCompleted Completed;

    /// <param name="address">the address to fetch from, or null for none (see <see cref="ResolveAddress"/>)</param>
    public HttpRemoteSettings(string dataFolder, string address, Log log, MainThreadQueue mainThread)
    {
        cachePath = Path.Combine(dataFolder, CacheFileName);
        etagPath = Path.Combine(dataFolder, ETagFileName);
        this.address = address;
        this.log = log;
        this.mainThread = mainThread;
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxAnswerBytes };
        LoadCache();
    }

    /// <summary>The address to fetch from: the environment's, else the stored setting's, else the game server's document, else none.</summary>
    /// <param name="server">the game's server, or null</param>
    public static string ResolveAddress(Func<string, string> environment, IStoredSettings storedSettings, Uri server = null)
    {
        string fromEnvironment = environment(AddressVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        string stored = storedSettings.GetString(AddressKey, "");
        if (!string.IsNullOrWhiteSpace(stored)) return stored.Trim();
        return server == null ? null : new Uri(server, ServerPath).ToString();
    }

    public void Dispose() => http.Dispose();

    public int GetCount() => values.Count;

    public float GetFloat(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        if (RemoteTuning.NumberOf(value) is float number) return number;
        log.LineOnce("Remote setting \"" + key + "\" is not a number (" + LogText.Outside(value.GetRawText()) + "); using " +
                 defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        switch (value.ValueKind)
        {
            case JsonValueKind.String: return value.GetString();
            case JsonValueKind.Object:
            case JsonValueKind.Array: return value.GetRawText();
            default:
                log.LineOnce("Remote setting \"" + key + "\" is not a text (" + LogText.Outside(value.GetRawText()) + "); using \"" + defaultValue + "\"");
                return defaultValue;
        }
    }

    void IRemoteSettings.Fetch() => Fetch();

    /// <summary>Starts a fetch; the task ends once its result has been posted to the main thread.</summary>
    public Task Fetch()
    {
        if (address == null)
        {
            // Nothing was fetched: the cached values stand, and so does the cache.
            mainThread.Post(() => Completed?.Invoke(false, false, (int)HttpStatusCode.OK));
            return Task.CompletedTask;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Line("Remote settings: the address \"" + Online.ServerClient.Shown(address) + "\" is not an http or https address; keeping the cached values");
            mainThread.Post(() => Completed?.Invoke(false, false, NoAnswer));
            return Task.CompletedTask;
        }
        return Task.Run(() => Download(uri, values.Count > 0));
    }

    async Task Download(Uri uri, bool holdsValues)
    {
        int status;
        string body, etag;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            string held = ReadETag();
            if (held != null && holdsValues && EntityTagHeaderValue.TryParse(held, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            status = (int)response.StatusCode;
            etag = response.Headers.ETag?.ToString();
            body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // This runs off the main thread: whatever went wrong must still be reported to the game.
            string message = e.Message;
            mainThread.Post(() =>
            {
                log.Line("Remote settings: no answer from " + Online.ServerClient.Shown(uri) + " (" + LogText.Outside(message) + "); keeping the cached values");
                Completed?.Invoke(false, false, NoAnswer);
            });
            return;
        }
        if (status == (int)HttpStatusCode.NotModified)
        {
            mainThread.Post(() => Completed?.Invoke(true, false, (int)HttpStatusCode.OK));
            return;
        }
        if (status != (int)HttpStatusCode.OK)
        {
            mainThread.Post(() =>
            {
                log.Line("Remote settings: " + Online.ServerClient.Shown(uri) + " answered with status " + status + "; keeping the cached values");
                Completed?.Invoke(false, false, status);
            });
            return;
        }
        var fresh = Parse(body, out string problem);
        if (fresh == null)
        {
            mainThread.Post(() =>
            {
                log.Line("Remote settings: the answer of " + Online.ServerClient.Shown(uri) + " is not a JSON object (" + LogText.Outside(problem) + "); keeping the cached values");
                Completed?.Invoke(false, false, NoAnswer);
            });
            return;
        }
        mainThread.Post(() => Apply(fresh, body, etag));
    }

    /// <summary>On the main thread: takes the fresh values, caches their text and ETag, and reports status 200.</summary>
    void Apply(Dictionary<string, JsonElement> fresh, string body, string etag)
    {
        bool changed = !SameValues(values, fresh);
        values = fresh;
        WriteCache(cachePath, body);
        WriteCache(etagPath, etag ?? "");
        Completed?.Invoke(true, changed, (int)HttpStatusCode.OK);
    }

    void LoadCache()
    {
        string text, problem;
        try
        {
            if (!File.Exists(cachePath)) return;
            text = ReadText(cachePath, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line("Remote settings: cannot read the cache " + cachePath + " (" + e.Message + ")");
            return;
        }
        var cached = text == null ? null : Parse(text, out problem);
        if (cached == null) log.Line("Remote settings: the cache " + cachePath + " cannot be read (" + LogText.Outside(problem) + "); starting without cached values");
        else values = cached;
    }

    void WriteCache(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            AtomicFile.Replace(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Remote settings: cannot write the cache " + path + " (" + e.Message + "); the fresh values hold for this run only");
        }
    }

    /// <summary>The ETag of the cached answer; null when there is none. Read off the main thread, so it logs nothing: a missing tag only costs a full answer.</summary>
    string ReadETag()
    {
        try
        {
            string text = File.Exists(etagPath) ? ReadText(etagPath, out _)?.Trim() : null;
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The text of a plain file; null, with the reason, for one that is empty, too large or not a plain file.</summary>
    static string ReadText(string path, out string refusal)
    {
        byte[] bytes = AtomicFile.ReadWhole(path, MaxAnswerBytes, out refusal);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes)); // UTF-8, or what a byte order mark says
        return reader.ReadToEnd();
    }

    static Dictionary<string, JsonElement> Parse(string text, out string problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the text is a JSON " + document.RootElement.ValueKind.ToString().ToLowerInvariant();
                return null;
            }
            var parsed = new Dictionary<string, JsonElement>();
            foreach (var member in document.RootElement.EnumerateObject()) parsed[member.Name] = member.Value.Clone();
            return parsed;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    static bool SameValues(Dictionary<string, JsonElement> a, Dictionary<string, JsonElement> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || value.GetRawText() != other.GetRawText()) return false;
        }
        return true;
    }
}
