/*
 * Answers the questions the track builder and the ball's movement ask about a level, with
 * constants for the numbers and two shared templates for the nodes. GameManager clones the
 * returned template, so one template can serve the whole track.
 */
using Ravelo.Engine;

namespace Ravelo;

/// <summary>Per-level difficulty: road, top speed, steering speed and the segment templates.</summary>
public sealed class DifficultyManager : Component
{
    public static DifficultyManager difficultyManagerRef;

    int level;
    bool inverted;
    static readonly Template segment = new(1, "Segment", () => SegmentGeometry.Build("Segment", 30f, 20f, 2.41f, true, 2).node);
    static readonly Template shield = new(2, "Shield", () => new Node());

    public override void Awake() => difficultyManagerRef = this;

    public void SetLevel(int value, bool isInverted)
    {
        level = value;
        inverted = isInverted;
    }

    public float GetMaxSpeed() => 16f;
    public float GetRotationRelSpeed() => 0.125f;
    /// <summary>
    /// SpawnRoads turns this into a length: at a top speed of 16, level 0 gets 20 × 0.5 × 0.6 × 16
    /// = 96 units.
    /// </summary>
    public float GetLevelDuration() => 20f;
    public Template GetInitialSegment() => segment;
    public Template GetEnemySegment() => segment;
    public Template GetRandomSegment() => segment;
    public Template GetFinishSegment() => segment;
    public Template GetShieldItem() => shield;
    public Template GetBonusitem() => null;
    public Template GetRandomObject() => null;
    public float GetSegmentRandomRotation() => 0f;
    public float GetRandomBonusRotation() => 0f;
}
