using Ravelo.Engine.Audio;
using Ravelo.Engine.Scene;

namespace Ravelo.Services;

/// <summary>
/// The mixer's two groups. Every source is routed to one of them, so the music and effects switches
/// and the volume sliders reach every sound.
/// </summary>
public static class AudioGroups
{
    public static readonly AudioMixerGroup Music = new("Music", "musicVol", "musicLevel");
    public static readonly AudioMixerGroup Effects = new("Effects", "fxVol", "fxLevel");

    public static void Install(World world)
    {
        world.audio.mixer.AddGroup(Music);
        world.audio.mixer.AddGroup(Effects);
    }

    /// <summary>A source on its own child node, routed to a group.</summary>
    public static AudioSource AddSource(Node parent, string name, AudioMixerGroup group, AudioClip clip = null, bool loop = false)
    {
        var node = parent.AddChild(new Node(name));
        var source = node.AddComponent<AudioSource>();
        source.outputGroup = group;
        source.clip = clip;
        source.loop = loop;
        return source;
    }
}
