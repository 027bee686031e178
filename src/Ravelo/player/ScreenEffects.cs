using Ravelo.Engine;

namespace Ravelo;

/// <summary>The camera effects driven by the ball (a first form: the shake only).</summary>
public sealed class ScreenEffects : Component
{
    public static ScreenEffects screenEffectsRef;

    public override void Awake() => screenEffectsRef = this;

    public void DoScreenShake(float duration, float radius) { }
}
