using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Demo;

/// <summary>A staging tool: each press of Space drops a clone of <see cref="gemToDuplicate"/> here, turned at random.</summary>
public sealed class MarketingGemSpawner : Component
{
    public Template gemToDuplicate;

    public override void Update()
    {
        if (gemToDuplicate == null || !world.input.GetKeyDown(Key.Space)) return;
        world.Instantiate(gemToDuplicate, node.position, world.metaRandom.rotationUniform);
    }
}
