namespace Ravelo.Platform;

/// <summary>
/// Raised on the main thread when a fetch of the remote settings has ended.
/// <paramref name="wasUpdatedFromServer"/>: fresh values replaced the held ones;
/// <paramref name="settingsChanged"/>: they differ from what was held before;
/// <paramref name="serverResponse"/>: 200 for a usable answer, the server's status when it refused,
/// and 0 when no usable answer came (no connection, a timeout, or a body that is not a JSON object).
/// </summary>
public delegate void RemoteSettingsCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse);

/// <summary>
/// Tuning values the operators change without a release. On creation the service holds the values
/// cached by an earlier run; a fetch replaces them when it completes. Reads never fail: a key the
/// service does not hold, or holds with another type, gives the default.
/// </summary>
public interface IRemoteSettings
{
    /// <summary>The number of values held (those cached from an earlier fetch until a fetch completes).</summary>
    int GetCount();

    float GetFloat(string key, float defaultValue);

    /// <summary>A text value; a value that is itself a JSON object or array is given as its JSON text.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Starts a fetch. Its completion is raised on the main thread, never inside this call.</summary>
    void Fetch();

    event RemoteSettingsCompleted Completed;
}
