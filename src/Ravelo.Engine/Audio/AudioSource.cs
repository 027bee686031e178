using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Audio;

/// <summary>
/// Plays clips through a mixer group. Play and stop requests are queued for the host; whether the
/// source is playing follows the frame clock, so it reads the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public AudioMixerGroup outputGroup;

    double startedAt = double.NegativeInfinity;
    float playingLength;

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public bool isPlaying
    {
        get
        {
            if (clip == null || double.IsNegativeInfinity(startedAt)) return false;
            return loop || world.clock.time < startedAt + playingLength;
        }
    }

    public void Play()
    {
        if (clip == null || world == null) return;
        startedAt = world.clock.time;
        playingLength = clip.length / MathF.Max(pitch, 0.01f);
        world.audio.Enqueue(new AudioCommand(AudioCommandKind.Play, this, clip, volume));
    }

    /// <summary>Plays a clip over whatever the source is playing, at the source's pitch.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || world == null) return;
        world.audio.Enqueue(new AudioCommand(AudioCommandKind.OneShot, this, oneShot, volume * volumeScale));
    }

    public void Stop()
    {
        startedAt = double.NegativeInfinity;
        world?.audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, this, clip, 0f));
    }

    public override void OnDestroy()
    {
        if (!double.IsNegativeInfinity(startedAt)) Stop();
    }
}

/// <summary>What the host is asked to do; <c>Prepare</c> readies a clip ahead of its first play (no source, no sound).</summary>
public enum AudioCommandKind { Play, OneShot, Stop, Prepare }

public readonly record struct AudioCommand(AudioCommandKind kind, AudioSource source, AudioClip clip, float volume);
