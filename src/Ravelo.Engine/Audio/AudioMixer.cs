namespace Ravelo.Engine.Audio;

/// <summary>
/// An output group of the mixer ("Music", "Effects"), whose volume is an exposed parameter; an optional
/// second parameter is the player's level for the group (a volume slider), applied on top of it.
/// </summary>
public sealed class AudioMixerGroup
{
    public readonly string name;
    public readonly string volumeParameter;
    public readonly string levelParameter;

    public AudioMixerGroup(string name, string volumeParameter, string levelParameter = null)
    {
        this.name = name;
        this.volumeParameter = volumeParameter;
        this.levelParameter = levelParameter;
    }
}

/// <summary>
/// The mixer: exposed volume parameters in decibels, read by the host when it plays sound. Every group
/// also passes through the master level (<see cref="MasterLevel"/>).
/// </summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, float> parameters = new() { [MasterLevel] = 0f };
    readonly Dictionary<string, AudioMixerGroup> groups = new();

    public const float SilentDb = -80f;
    /// <summary>The parameter every group's sound passes through last: the master volume.</summary>
    public const string MasterLevel = "masterLevel";


    /// <summary>Adds a group (its volume parameter starts at 0 dB) and returns it.</summary>
    public AudioMixerGroup AddGroup(AudioMixerGroup group)
    {
        groups[group.name] = group;
        parameters.TryAdd(group.volumeParameter, 0f);
        if (group.levelParameter != null) parameters.TryAdd(group.levelParameter, 0f);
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

    /// <summary>
    /// Linear gain of a group: its volume, its level and the master level multiplied, each 10^(dB/20)
    /// and 0 at or below the silent level.
    /// </summary>
    public float Gain(AudioMixerGroup group)
    {
        if (group == null || !parameters.ContainsKey(group.volumeParameter)) return 1f;
        return Linear(group.volumeParameter) * Linear(group.levelParameter) * Linear(MasterLevel);
    }

    float Linear(string parameter)
    {
        if (parameter == null || !parameters.TryGetValue(parameter, out var db)) return 1f;
        return db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
    }
}
