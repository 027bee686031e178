using Ravelo.Engine.Audio;

namespace Ravelo.Game.Scenes;

/// <summary>
/// The four sounds of the chest, synthesised once: the lid's thump, the ratchet of the lock, the
/// rising charge and the sparkle of the reveal. Effects never use the game's random generator.
/// </summary>
public static class LootBoxSounds
{
    const int Rate = 44100;

    public static readonly AudioClip openBox = Make("lootbox_open", 0.45f, (t, rng) =>
    {
        // A low knock that drops in pitch, with a short burst of wood noise.
        float knock = MathF.Sin(MathF.Tau * (90f - 60f * t) * t) * MathF.Exp(-t * 11f);
        float noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 30f) * 0.4f;
        return 0.8f * knock + noise;
    });

    public static readonly AudioClip ratchet = Make("lootbox_ratchet", 0.6f, (t, rng) =>
    {
        // Twelve clicks, each a tiny decaying tick of noise and a high partial.
        float period = 0.05f;
        float local = t % period;
        float tick = MathF.Exp(-local * 300f);
        return tick * (0.5f * (float)(rng.NextDouble() * 2 - 1) + 0.5f * MathF.Sin(MathF.Tau * 2400f * local));
    });

    public static readonly AudioClip charging = Make("lootbox_charging", 1.4f, (t, rng) =>
    {
        // A tone sweeping up two octaves (its phase is the integral of the rising frequency) with a quickening tremolo.
        float phase = MathF.Tau * 220f * 1.4f / MathF.Log(4f) * (MathF.Pow(4f, t / 1.4f) - 1f);
        float tremolo = 0.7f + 0.3f * MathF.Sin(MathF.Tau * (6f + 10f * t) * t);
        float rise = MathF.Min(1f, t / 0.1f) * MathF.Min(1f, (1.4f - t) / 0.05f);
        return 0.45f * rise * tremolo * (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase));
    });

    public static readonly AudioClip gift = Make("lootbox_gift", 1.1f, (t, rng) =>
    {
        // A bright major arpeggio that rings out.
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float sum = 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.07f;
            if (t < start) continue;
            float local = t - start;
            sum += MathF.Sin(MathF.Tau * notes[i] * local) * MathF.Exp(-local * 4f);
        }
        return 0.3f * sum;
    });

    static AudioClip Make(string name, float seconds, Func<float, Random, float> wave)
    {
        var rng = new Random(name.Length * 7919);
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(wave(i / (float)Rate, rng), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }
}
