using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>A loading mark: the arc of a radially filled ring grows to a full turn and shrinks again, once a second.</summary>
public sealed class Spinner : Component
{
    public Image arc;
    public float period = 1f;
    float phase;

    public override void Update()
    {
        if (!arc.Exists() || period <= 0f) return;
        phase = (phase + world.clock.deltaTime / period) % 1f;
        arc.fillAmount = 0.1f + 0.85f * (phase < 0.5f ? phase * 2f : 2f - phase * 2f);
    }
}
