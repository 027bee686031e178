/*
 * Moves the ball's node along the linked road segments, one step per Update. onSegment holds the
 * arc length travelled within roadSegment, and the two change together at each joint. A level
 * needs roadSegment and the top speed set, then InitLevel, then StartGameplay, whose coroutine
 * sets isAlive and so lets Update move the ball. Running out of segments ends the run through
 * GameManager.
 */
using System.Collections;
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The ball: rolls along the chain of road segments at up to its top speed.</summary>
public sealed partial class Player : Component
{
    public static Player playerRef;

    public RoadSegment roadSegment;
    /// <summary>The node about which the ball turns around the rail.</summary>
    public Node centerPivot;
    /// <summary>The node at the ball's place; pick-ups fly to it.</summary>
    public Node playerAnchor;
    public Skin skin;
    public bool isAlive = true;
    public float speed;
    public float acceleration = 2f;
    public float timeToMaxSpeed = 2f;
    public bool rotationTutorialEnabled = true;
    public ParticleEmitter speedParticles;
    public ParticleEmitter particlesSpeedLines;
    public float distance;

    float maxSpeed;
    float relRotationSpeed;
    bool inverted;
    float onSegment;

    public override void Awake()
    {
        playerRef = this;
        centerPivot ??= node;
    }

    /// <summary>
    /// Overrides the field's initial true, so Update does nothing until the start coroutine has
    /// waited 0.75 seconds.
    /// </summary>
    public override void Start() => isAlive = false;

    public void SetMaxSpeed(float speed) => maxSpeed = speed;
    public float GetMaxSpeed() => maxSpeed;
    public void SetRelRotationSpeed(float rel) => relRotationSpeed = rel;
    public void SetInverted(bool value) => inverted = value;

    public void InitLevel()
    {
        onSegment = 0f;
        distance = 0f;
        if (roadSegment.Exists()) node.position = roadSegment.node.position;
    }

    public void StartGameplay() => StartSequence(CoroutineStartGameplay());

    IEnumerator CoroutineStartGameplay()
    {
        yield return Wait.Seconds(0.75f);
        isAlive = true;
    }

    public override void Update()
    {
        if (!isAlive || !roadSegment.Exists()) return;
        onSegment += maxSpeed * world.clock.deltaTime;
        // A loop, since one long frame may cross several short segments. The remainder carries
        // over: 9.5 plus a step of 1 on a segment of length 10 leaves 0.5 on the next.
        while (onSegment >= roadSegment.arcLength)
        {
            onSegment -= roadSegment.arcLength;
            distance += 2f * roadSegment.arcLength;
            if (!roadSegment.nextSegment.Exists())
            {
                // Cleared before the call, so later Updates return early and the finish is not
                // reported again.
                isAlive = false;
                GameManager.gameManagerRef.FinishedLevel();
                return;
            }
            roadSegment = roadSegment.nextSegment;
        }
        // Placed afresh from the segment's start each frame, so rounding errors do not build up in
        // the node's position.
        var anchor = roadSegment.startingAnchor;
        node.SetPositionAndRotation(anchor.position, anchor.rotation);
        roadSegment.TranslateTransformAroundRail(node, onSegment);
    }
}
