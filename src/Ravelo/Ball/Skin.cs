using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Ball;

/// <summary>The root of every skin's ball model: what the ball rolls, hides at death and trails.</summary>
public sealed class Skin : Component
{
    public string id;
    /// <summary>The visible ball; rolled and leaned every frame, hidden at death.</summary>
    public Node ballModel;
    /// <summary>Optional broken-ball pieces cloned at death.</summary>
    public Template shardsPrefab;
    public ParticleEmitter deathParticles;
    public TrailRenderer trail;
    /// <summary>Optional particle trail; emitting only while the ball runs.</summary>
    public ParticleEmitter trailParticles;
}
