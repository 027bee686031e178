namespace Ravelo.Engine.Audio;

/// <summary>A sound as mono samples in [-1, 1] (synthesised by the game or read from a small file).</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public float length => sampleRate == 0 ? 0f : samples.Length / (float)sampleRate;
}
