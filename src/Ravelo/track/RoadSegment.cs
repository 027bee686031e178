/*
 * Lays track pieces end to end: AppendSegment links a new segment and derives its pose from this
 * one, so this segment must already stand in its final place.
 */
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>One piece of track; segments chain through <see cref="nextSegment"/>.</summary>
public sealed class RoadSegment : Component
{
    public float arcLength = 10f;
    public RoadSegment nextSegment;
    public bool isBonus;

    public void InitSegment(bool isBonusParam, bool useRandomRotation, float hardcodedRotation) => isBonus = isBonusParam;

    public void AppendSegment(RoadSegment newSegment, float rotationAmount)
    {
        nextSegment = newSegment;
        // With an arcLength of 10, the new piece starts 10 units along this one's forward.
        newSegment.node.position = node.position + node.forward * arcLength;
        newSegment.node.rotation = node.rotation * MathUtil.AngleAxis(rotationAmount, Vector3.UnitZ);
    }

    public void TranslateTransformAroundRail(Node target, float distance) => target.position += node.forward * distance;
}
