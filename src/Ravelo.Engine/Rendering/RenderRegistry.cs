namespace Ravelo.Engine;

/// <summary>What the host draws: the enabled renderers, lights, cameras, particles and trails.</summary>
public sealed class RenderRegistry
{
    public readonly LiveList<MeshRenderer> renderers = new();
    public readonly LiveList<DirectionalLight> lights = new();
    public readonly LiveList<Camera> cameras = new();
    public readonly LiveList<ParticleEmitter> emitters = new();
    public readonly LiveList<TrailRenderer> trails = new();

    internal void Simulate(World world, float dt)
    {
        renderers.Compact();
        lights.Compact();
        cameras.Compact();
        emitters.Compact();
        trails.Compact();
        var g = world.physics.gravity;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i] is { } e && !e.destroyed) e.Simulate(g, dt);
        for (int i = 0; i < trails.Count; i++)
            if (trails[i] is { } t && !t.destroyed) t.Simulate(world.clock.time);
    }
}
