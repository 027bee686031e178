using Ravelo.Engine;

namespace Ravelo;

/// <summary>Makes an element breathe: its alpha swings between <see cref="minAlpha"/> and 1, to draw the eye to a prompt.</summary>
public sealed class Pulse : Component
{
    public Widget target;
    public float period = 1.6f;
    public float minAlpha = 0.45f;

    public override void Update()
    {
        if (target == null) return;
        float wave = 0.5f + 0.5f * MathF.Cos((float)(world.clock.time * (2.0 * Math.PI / period)));
        target.alpha = minAlpha + (1f - minAlpha) * wave;
    }
}
