using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Makes an element breathe, to draw the eye to a prompt: the alpha of <see cref="target"/> swings
/// between <see cref="minAlpha"/> and 1, and the colour of <see cref="glow"/> from its own towards
/// <see cref="glowColor"/> and back. A button glows rather than fades: a faded button reads as disabled.
/// </summary>
public sealed class Pulse : Component
{
    public Widget target;
    public float period = 1.6f;
    public float minAlpha = 0.45f;
    public Image glow;
    public Color glowColor = Color.white;
    Color glowBase;

    public override void Start()
    {
        if (glow.Exists()) glowBase = glow.color;
    }

    public override void Update()
    {
        float wave = 0.5f + 0.5f * MathF.Cos((float)(world.clock.time * (2.0 * Math.PI / period)));
        if (target.Exists()) target.alpha = minAlpha + (1f - minAlpha) * wave;
        if (glow.Exists()) glow.color = Color.Lerp(glowBase, glowColor, 1f - wave);
    }
}
