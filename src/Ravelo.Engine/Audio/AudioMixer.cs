namespace Ravelo.Engine;

/// <summary>An output group of the mixer ("Music", "Effects"), whose volume is an exposed parameter.</summary>
public sealed class AudioMixerGroup
{
    public readonly string name;
    public readonly string volumeParameter;

    public AudioMixerGroup(string name, string volumeParameter)
    {
        this.name = name;
        this.volumeParameter = volumeParameter;
    }
}

/// <summary>The mixer: exposed volume parameters in decibels, read by the host when it plays sound.</summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, float> parameters = new();
    readonly Dictionary<string, AudioMixerGroup> groups = new();

    public const float SilentDb = -80f;

    public AudioMixerGroup AddGroup(string name, string volumeParameter) => AddGroup(new AudioMixerGroup(name, volumeParameter));

    /// <summary>Adds a group (its volume parameter starts at 0 dB) and returns it.</summary>
    public AudioMixerGroup AddGroup(AudioMixerGroup group)
    {
        groups[group.name] = group;
        parameters.TryAdd(group.volumeParameter, 0f);
        return group;
    }

    public AudioMixerGroup FindGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;

    public bool SetFloat(string parameter, float db)
    {
        if (!parameters.ContainsKey(parameter)) return false;
        parameters[parameter] = db;
        return true;
    }

    public bool GetFloat(string parameter, out float db) => parameters.TryGetValue(parameter, out db);

    /// <summary>Linear gain of a group: 10^(dB/20), 0 at or below the silent level.</summary>
    public float Gain(AudioMixerGroup group)
    {
        if (group == null || !parameters.TryGetValue(group.volumeParameter, out var db)) return 1f;
        return db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
    }
}
