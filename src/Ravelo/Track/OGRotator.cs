using System.Collections;
using System.Numerics;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Track;

/// <summary>An obstacle that turns about the rail (fans, the triangle); a still one has a speed ratio of 0.</summary>
public sealed class OGRotator : ObjectGroup
{
    public TriggerVolume[] colliders = Array.Empty<TriggerVolume>();
    /// <summary>Degrees per second per unit of the ball's top speed.</summary>
    public float speedRatio = 1f;
    float rotationSpeed;
    Sequence motion;

    /// <summary>The motion is made with the track, so waking up during play allocates nothing.</summary>
    public override void Awake() => motion = CreateSequence(Motion());
    Node theTransform;

    public override void PrepareGroup()
    {
        if (isPrepared) return;
        isPrepared = true;
        theTransform = node;
        rotationSpeed = speedRatio * BallMaxSpeed();
        if (world.runRandom.Range(0f, 1f) <= 0.5f) rotationSpeed = -rotationSpeed;
        EnableTriggers(colliders, true);
        StartSequence(motion ??= CreateSequence(Motion()));
    }

    IEnumerator Motion()
    {
        while (true)
        {
            theTransform.Rotate(Vector3.UnitZ, rotationSpeed * world.clock.deltaTime, Space.Self);
            yield return Wait.EndOfFrame;
        }
    }

    public override void DiscardGroup()
    {
        StopSequence(motion);
        EnableTriggers(colliders, false);
    }
}
