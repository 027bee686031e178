using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>A decoration whose particle effect shows on a share of the objects that carry it.</summary>
public sealed class VoidParticles : Component
{
    /// <summary>The effect; starts inactive.</summary>
    public Node particles;
    public float chance = 0.1f;

    public override void Start()
    {
        if (world.cosmeticRandom.Range(0f, 1f) <= chance && particles.Exists()) particles.SetActive(true);
    }
}
