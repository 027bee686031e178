using System.Collections;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Track;

/// <summary>
/// An enemy that circles the tube: the group's node turns about its own forward axis (the rail), so
/// parts offset from it sweep round the tube, while the model spins on itself.
/// </summary>
public sealed class OGEnemy : ObjectGroup
{
    public TriggerVolume[] colliders = Array.Empty<TriggerVolume>();
    /// <summary>Degrees per second of rotation per unit of the ball's top speed.</summary>
    public float speedRatio = 2.5f;
    float modelRotationRelativeSpeed = -0.08f;
    /// <summary>Runs on the inner road; on the outer road the model spins the other way.</summary>
    public bool isInner = true;
    float rotationSpeed;
    Sequence motion;

    /// <summary>The motion is made with the track, so waking up during play allocates nothing.</summary>
    public override void Awake() => motion = CreateSequence(Motion());
    Node theTransform;
    public Node model;
    public bool randomizeDirection = true;

    public override void PrepareGroup()
    {
        if (isPrepared) return;
        isPrepared = true;
        theTransform = node;
        rotationSpeed = speedRatio * BallMaxSpeed();
        if (!isInner) modelRotationRelativeSpeed = -modelRotationRelativeSpeed;
        if (randomizeDirection && world.runRandom.Range(0f, 1f) <= 0.5f) rotationSpeed = -rotationSpeed;
        EnableTriggers(colliders, true);
        StartSequence(motion ??= CreateSequence(Motion()));
    }

    IEnumerator Motion()
    {
        while (true)
        {
            float dt = world.clock.deltaTime;
            theTransform.Rotate(Vector3.UnitZ, rotationSpeed * dt, Space.Self);
            // The model's spin is given in radians.
            if (model.Exists()) model.Rotate(Vector3.UnitZ, rotationSpeed * modelRotationRelativeSpeed * dt * MathUtil.Rad2Deg, Space.Self);
            yield return Wait.EndOfFrame;
        }
    }

    public override void DiscardGroup()
    {
        StopSequence(motion);
        EnableTriggers(colliders, false);
    }
}
