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
    public bool isInmortal;
    public bool isPlaying;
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

    public void StartGameplay() => isPlaying = true;

    public void Kill()
    {
        if (!isPlaying || isInmortal) return;
        isPlaying = false;
        StartSequence(Die());
    }

    System.Collections.IEnumerator Die()
    {
        yield return Wait.Seconds(1f);
        GameManager.gameManagerRef?.PlayerKilled();
    }

    public void Revive() { }

    public void Resurrect() => isPlaying = true;

    public override void Update()
    {
        if (!isPlaying || !roadSegment.Exists()) return;
        onSegment += maxSpeed * world.clock.deltaTime;
        while (onSegment >= roadSegment.arcLength)
        {
            onSegment -= roadSegment.arcLength;
            distance += 2f * roadSegment.arcLength;
            if (!roadSegment.nextSegment.Exists())
            {
                isPlaying = false;
                GameManager.gameManagerRef.FinishedLevel();
                return;
            }
            roadSegment = roadSegment.nextSegment;
        }
        var anchor = roadSegment.startingAnchor;
        node.SetPositionAndRotation(anchor.position, anchor.rotation);
        roadSegment.TranslateTransformAroundRail(node, onSegment);
    }
}
