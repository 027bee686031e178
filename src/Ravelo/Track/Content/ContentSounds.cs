using Ravelo.Engine.Audio;
using Ravelo.Engine.Scene;
using Ravelo.Services;

namespace Ravelo.Track.Content;

/// <summary>The short synthesised sounds of pick-ups, the shield and the ball's death, made once.</summary>
public static class ContentSounds
{
    static AudioClip gem, emerald, shield, shieldBreak, shatter;

    /// <summary>A bright ping; quick successive pick-ups raise its pitch step by step.</summary>
    public static AudioClip Gem => gem ??= Synth.Note("gem_pick", 0.16f, 1568f, 1760f, Synth.Wave.Sine, 0.45f);

    public static AudioClip Emerald => emerald ??= Synth.Melody("emerald_pick", 0.06f, 0.18f, Synth.Wave.Triangle, 0.45f, 1046.5f, 1568f, 2093f);

    public static AudioClip Shield => shield ??= Synth.Note("shield_pick", 0.35f, 330f, 990f, Synth.Wave.Square, 0.3f, 0.02f);

    public static AudioClip ShieldBreak => shieldBreak ??= Mix("shield_break",
        Synth.Note("shield_break_glass", 0.3f, 0f, 0f, Synth.Wave.Noise, 0.35f),
        Synth.Note("shield_break_tone", 0.3f, 1400f, 300f, Synth.Wave.Triangle, 0.35f));

    public static AudioClip Shatter => shatter ??= Mix("shatter",
        Synth.Note("shatter_noise", 0.55f, 0f, 0f, Synth.Wave.Noise, 0.5f),
        Synth.Note("shatter_thud", 0.45f, 180f, 45f, Synth.Wave.Sine, 0.6f));

    /// <summary>Readies every one of them for the sound device, while a track is built rather than at a first pick-up.</summary>
    public static void Prepare(World world)
    {
        foreach (var clip in new[] { Gem, Emerald, Shield, ShieldBreak, Shatter }) world.audio.Prepare(clip);
    }

    /// <summary>Two sounds played together, as one clip as long as the longer.</summary>
    static AudioClip Mix(string name, AudioClip a, AudioClip b)
    {
        var samples = new float[Math.Max(a.samples.Length, b.samples.Length)];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = (i < a.samples.Length ? a.samples[i] : 0f) + (i < b.samples.Length ? b.samples[i] : 0f);
            samples[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, samples, a.sampleRate);
    }
}
