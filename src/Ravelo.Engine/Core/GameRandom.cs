using System.Numerics;

namespace Ravelo.Engine.Core;

/// <summary>
/// A uniform generator of the game's own: PCG32 (M. E. O'Neill, "PCG: a family of simple fast
/// space-efficient statistically good algorithms for random number generation", 2014; the
/// XSH-RR output of a 64-bit linear congruential state), so a seed gives the same numbers on every
/// runtime and platform, which <see cref="System.Random"/> does not promise. Each stream of the world
/// (the run's, the looks', the meta-game's, the run seeds') has its own increment, so two streams
/// seeded alike still differ. A real drawn in [a, b] may take either end; an integer drawn in [a, b)
/// never takes b. Only integer arithmetic makes a draw; the reals are an integer over 2^24.
/// </summary>
public sealed class GameRandom
{
    const ulong Multiplier = 6364136223846793005UL;
    readonly ulong increment;
    ulong state;

    /// <summary>A generator on its own stream, seeded from the system's entropy until <see cref="Seed(ulong)"/>.</summary>
    public GameRandom(ulong stream = 0)
    {
        increment = (stream << 1) | 1UL;
        Seed((ulong)Random.Shared.NextInt64());
    }

    /// <summary>Starts the sequence of <paramref name="seed"/> (PCG32's reference seeding).</summary>
    public void Seed(ulong seed)
    {
        state = 0;
        NextUInt();
        state += seed;
        NextUInt();
    }

    public void Seed(int seed) => Seed((ulong)(uint)seed);

    /// <summary>The generator's state: equal states draw equal sequences (for a run's state hash).</summary>
    public ulong stateNow => state;

    /// <summary>The next 32 bits of the stream.</summary>
    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + increment);
        uint shifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return BitOperations.RotateRight(shifted, rot);
    }

    /// <summary>An integer in [0, bound), without the bias of a plain remainder.</summary>
    public uint NextBelow(uint bound)
    {
        if (bound <= 1) return 0;
        uint threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    /// <summary>A real in [0, 1], both ends included: a whole number of 2^-24 steps.</summary>
    public float value => NextBelow((1u << 24) + 1) / (float)(1 << 24);

    /// <summary>A real in [a, b], both ends possible.</summary>
    public float Range(float a, float b) => a + (b - a) * value;

    /// <summary>An integer in [a, b): b is never drawn. Returns a when the range is empty.</summary>
    public int Range(int a, int b) => b <= a ? a : (int)(a + (long)NextBelow((uint)((long)b - a)));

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
