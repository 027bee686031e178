using Ravelo.Engine.Audio;

namespace Ravelo.Services;

/// <summary>
/// The game's sounds, synthesised once at start-up: short effects from enveloped oscillators and
/// noise, and looping music tracks from a drum pattern, a bass line and an arpeggio over four chords.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>One enveloped note whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Note(string name, float seconds, float fromHz, float toHz, Wave wave, float volume = 0.6f, float attack = 0.005f)
    {
        var samples = new float[(int)(seconds * Rate)];
        AddNote(samples, 0, samples.Length, fromHz, toHz, wave, volume, attack, new Random(name.GetHashCode()));
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>Notes played one after another (a jingle): frequencies in Hz, each lasting <paramref name="step"/> seconds.</summary>
    public static AudioClip Melody(string name, float step, float tail, Wave wave, float volume, params float[] notes)
    {
        var samples = new float[(int)((step * notes.Length + tail) * Rate)];
        var rng = new Random(1);
        for (int i = 0; i < notes.Length; i++)
        {
            int start = (int)(i * step * Rate);
            int length = i == notes.Length - 1 ? samples.Length - start : (int)(step * 1.6f * Rate);
            AddNote(samples, start, Math.Min(length, samples.Length - start), notes[i], notes[i], wave, volume, 0.004f, rng);
        }
        return new AudioClip(name, samples, Rate);
    }

    static void AddNote(float[] into, int start, int length, float fromHz, float toHz, Wave wave, float volume, float attack, Random rng)
    {
        double phase = 0;
        int attackSamples = Math.Max(1, (int)(attack * Rate));
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            float t = i / (float)length;
            float freq = fromHz + (toHz - fromHz) * t;
            phase += freq / Rate;
            float env = Math.Min(1f, i / (float)attackSamples) * MathF.Pow(1f - t, 2f);
            into[start + i] += Oscillate(wave, phase, rng) * env * volume;
        }
    }

    static float Oscillate(Wave wave, double phase, Random rng)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * Math.PI * 2),
            Wave.Square => p < 0.5 ? 0.6f : -0.6f,
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            _ => (float)(rng.NextDouble() * 2 - 1),
        };
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static readonly int[][][] progressions =
    {
        new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }, // Am F C G
        new[] { new[] { 50, 53, 57 }, new[] { 58, 62, 65 }, new[] { 53, 57, 60 }, new[] { 57, 61, 64 } }, // Dm Bb F A
        new[] { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 50, 54, 57 } }, // Em C G D
    };

    public static int MusicTrackCount => progressions.Length;

    /// <summary>A seamless loop of four bars at 132 beats a minute.</summary>
    public static AudioClip MusicTrack(int index)
    {
        var chords = progressions[index % progressions.Length];
        float beat = 60f / 132f;
        int beatSamples = (int)(beat * Rate);
        var samples = new float[beatSamples * 16];
        var rng = new Random(index + 7);
        for (int b = 0; b < 16; b++)
        {
            var chord = chords[b / 4];
            int at = b * beatSamples;
            // Kick on every beat, a hat on the off-beats.
            AddNote(samples, at, beatSamples / 3, 110f, 40f, Wave.Sine, 0.55f, 0.002f, rng);
            AddNote(samples, at + beatSamples / 2, beatSamples / 6, 0, 0, Wave.Noise, 0.12f, 0.001f, rng);
            // Bass: the chord's root an octave down, twice a beat.
            for (int half = 0; half < 2; half++)
                AddNote(samples, at + half * beatSamples / 2, beatSamples / 2, Midi(chord[0] - 12), Midi(chord[0] - 12), Wave.Saw, 0.22f, 0.005f, rng);
            // Arpeggio: four sixteenths through the chord.
            for (int s = 0; s < 4; s++)
            {
                int note = chord[(b + s) % 3] + 12 * (s == 3 ? 1 : 0);
                AddNote(samples, at + s * beatSamples / 4, beatSamples / 4, Midi(note), Midi(note), Wave.Triangle, 0.16f, 0.003f, rng);
            }
        }
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.9f) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.9f / peak;
        return new AudioClip("music_" + index, samples, Rate);
    }

    static AudioClip levelComplete, gem;

    public static AudioClip LevelCompleteJingle => levelComplete ??=
        Melody("level_complete", 0.11f, 0.5f, Wave.Square, 0.35f, Midi(72), Midi(76), Midi(79), Midi(84), Midi(88));

    public static AudioClip GemReward => gem ??= Note("gem_reward", 0.25f, 1320f, 1760f, Wave.Sine, 0.5f);
}
