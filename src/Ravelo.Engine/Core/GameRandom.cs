using System.Numerics;

namespace Ravelo.Engine;

/// <summary>
/// The global uniform generator. A real drawn in [a, b] may take either end; an integer drawn in
/// [a, b) never takes b. Unseeded in the game; tests and the seed hook give it a seed.
/// </summary>
public sealed class GameRandom
{
    Random source = new();

    public void Seed(int seed) => source = new Random(seed);

    /// <summary>A real in [0, 1], both ends included.</summary>
    public float value => (float)(source.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));

    /// <summary>A real in [a, b], both ends possible.</summary>
    public float Range(float a, float b) => a + (b - a) * value;

    /// <summary>An integer in [a, b): b is never drawn. Returns a when the range is empty.</summary>
    public int Range(int a, int b) => b <= a ? a : source.Next(a, b);

    /// <summary>A rotation drawn uniformly from all rotations (Shoemake's method).</summary>
    public Quaternion rotationUniform
    {
        get
        {
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }
}
