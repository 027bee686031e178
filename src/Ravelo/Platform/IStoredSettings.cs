namespace Ravelo.Platform;

/// <summary>
/// The persistent key-value store of player choices, counters and schedules. A key holds either an
/// integer or a text; reading it as the other kind gives the default. Every write is persisted at
/// once, key by key, so nothing depends on a later flush.
/// </summary>
public interface IStoredSettings
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);
}
