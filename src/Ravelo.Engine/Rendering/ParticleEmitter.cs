using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// A particle emitter simulated by the engine in world space: bursts with <see cref="Emit"/>, a steady
/// rate while <see cref="emitting"/>, particles thrown along the node's forward axis within a cone,
/// fading and shrinking over their life. Its randomness is its own, so effects never disturb the
/// game's global random sequence.
/// </summary>
public sealed class ParticleEmitter : Component, IEngineSystemMember
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    public bool emitting;
    public float rateOverTime = 20f;
    public Color startColor = Color.white;
    public float startSpeedMin = 1f, startSpeedMax = 3f;
    public float startLifetime = 0.8f;
    public float startSize = 0.15f, endSize = 0f;
    public float gravityModifier;
    /// <summary>Half-angle of the emission cone in degrees; 180 throws in every direction.</summary>
    public float coneAngle = 180f;
    public float shapeRadius;
    /// <summary>
    /// Most particles alive at once. Setting it reserves the room at once (when the effect is built),
    /// so an effect that first emits in the middle of play allocates nothing then; left at its default
    /// the room is taken at the first emission.
    /// </summary>
    public int maxParticles
    {
        get => capacity;
        set
        {
            capacity = Math.Max(0, value);
            if (particles.Length != capacity) Array.Resize(ref particles, capacity);
            count = Math.Min(count, capacity);
        }
    }

    int capacity = 256;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float rateCarry;
    readonly Random rng = new(0x5EED);

    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    void IEngineSystemMember.Join(World w) => w.rendering.emitters.Add(this);
    void IEngineSystemMember.Leave(World w) => w.rendering.emitters.Remove(this);

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        if (particles.Length < capacity) Array.Resize(ref particles, capacity);
        for (int i = 0; i < n; i++)
        {
            if (count >= particles.Length) return;
            particles[count++] = Spawn();
        }
    }

    /// <summary>
    /// Where a particle is drawn: between its last two ticks by the world's <see cref="World.interpolation"/>,
    /// as nodes are. A tick moved it by its present velocity, so one tick back is that step undone.
    /// </summary>
    public Vector3 DrawnPosition(in Particle p)
    {
        var w = world;
        return w == null ? p.position : p.position - p.velocity * (w.tickSeconds * (1f - w.interpolation));
    }

    // A plain method rather than a delegate: emitting runs every frame and must not allocate.
    float R() => (float)rng.NextDouble();

    Particle Spawn()
    {
        var dir = RandomDirection();
        var p = node.position + dir * shapeRadius * R();
        float speed = startSpeedMin + (startSpeedMax - startSpeedMin) * R();
        return new Particle { position = p, velocity = dir * speed, lifetime = startLifetime * (0.75f + 0.5f * R()), size = startSize, color = startColor };
    }

    Vector3 RandomDirection()
    {
        // Uniform on the spherical cap of the cone around +z, then turned to the node's forward.
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float z = 1f - R() * (1f - cosMax);
        float phi = R() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return node.TransformDirection(new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z));
    }

    internal void Simulate(Vector3 gravity, float dt)
    {
        if (emitting && rateOverTime > 0f)
        {
            rateCarry += rateOverTime * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Emit(n);
        }
        var g = gravity * gravityModifier * dt;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = startColor.WithAlpha(startColor.a * (1f - t));
            i++;
        }
    }
}
