using System.Collections;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Track;

/// <summary>
/// A pair of panels sliding between their placed (near) positions and their far positions, resting at
/// each end. The slide time comes from the right panel when there is one, else from the left.
/// A slide of no length (start and far positions the same, or no speed) never moves the panels: they
/// stay where the template put them and still hit.
/// </summary>
public sealed class OGSlider : ObjectGroup
{
    public TriggerVolume[] colliders = Array.Empty<TriggerVolume>();
    public Node pannel_right;
    public Vector3 finalPosition_right;
    Vector3 startPosition_right;
    public Node pannel_left;
    public Vector3 finalPosition_left;
    Vector3 startPosition_left;
    /// <summary>Units per second of sliding per unit of the ball's top speed.</summary>
    public float speedRatio = 0.07f;
    public float restingTime = 0.7f;
    float slidingSpeed;
    Sequence motion;

    /// <summary>The motion is made with the track, so waking up during play allocates nothing.</summary>
    public override void Awake() => motion = CreateSequence(Motion());
    float totalSlidingTime;
    float timeSliding;
    Vector3 _vector3Cache;
    bool initialized;
    WaitSeconds rest;

    public override void Start() => SetUp();

    void SetUp()
    {
        if (initialized) return;
        initialized = true;
        slidingSpeed = speedRatio * BallMaxSpeed();
        rest = Wait.Seconds(restingTime);
        if (pannel_left.Exists())
        {
            startPosition_left = pannel_left.localPosition;
            totalSlidingTime = SlideTime(startPosition_left, finalPosition_left);
        }
        if (pannel_right.Exists())
        {
            startPosition_right = pannel_right.localPosition;
            totalSlidingTime = SlideTime(startPosition_right, finalPosition_right);
        }
        timeSliding = world.runRandom.Range(0f, totalSlidingTime);
        PlacePanels(timeSliding);
    }

    float SlideTime(Vector3 from, Vector3 to) => slidingSpeed > 0f ? Vector3.Distance(from, to) / slidingSpeed : 0f;

    void PlacePanels(float t)
    {
        if (totalSlidingTime <= 0f) return;
        float f = Math.Clamp(t / totalSlidingTime, 0f, 1f);
        if (pannel_left.Exists()) pannel_left.localPosition = startPosition_left + (finalPosition_left - startPosition_left) * f;
        if (pannel_right.Exists()) pannel_right.localPosition = startPosition_right + (finalPosition_right - startPosition_right) * f;
    }

    void SwapTargets()
    {
        _vector3Cache = startPosition_left;
        startPosition_left = finalPosition_left;
        finalPosition_left = _vector3Cache;
        _vector3Cache = startPosition_right;
        startPosition_right = finalPosition_right;
        finalPosition_right = _vector3Cache;
    }

    public override void PrepareGroup()
    {
        SetUp();
        if (isPrepared) return;
        isPrepared = true;
        EnableTriggers(colliders, true);
        StartSequence(motion ??= CreateSequence(Motion()));
    }

    IEnumerator Motion()
    {
        if (world.runRandom.Range(0f, 1f) <= 0.5f)
        {
            SwapTargets();
            timeSliding = totalSlidingTime - timeSliding;
        }
        while (true)
        {
            if (totalSlidingTime > 0f)
            {
                timeSliding += world.clock.deltaTime;
                PlacePanels(timeSliding);
                if (timeSliding > totalSlidingTime)
                {
                    yield return rest;
                    timeSliding = 0f;
                    SwapTargets();
                    yield return Wait.EndOfFrame;
                }
            }
            yield return Wait.EndOfFrame;
        }
    }

    public override void DiscardGroup()
    {
        StopSequence(motion);
        EnableTriggers(colliders, false);
    }
}
