using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;

namespace Ravelo.Track;

/// <summary>
/// The stretch of the level's track the camera can reach, for the renderer's culling (the world's
/// <see cref="IRenderReach"/> while the game scene's manager is enabled): the segments that may be
/// seen, walked from the ball's one forward and back. A segment's start seen at distance D puts every
/// segment whose start follows within D - farthest along the track out of the view too, so those are
/// passed over unmeasured.
/// </summary>
public sealed class TrackReach : IRenderReach
{
    /// <summary>How far from its rail's start a segment's content may lie beyond its arc's length (its tube and what stands in it).</summary>
    const float SegmentContentReach = 8f;

    /// <summary>The ball, whose segment the walk starts from.</summary>
    public Player ball;

    public bool GroupsInReach(in CameraView view, List<RenderGroup> into)
    {
        var own = ball.Exists() ? ball.roadSegment : null;
        if (!own.Exists()) return false;
        float nearest = float.NegativeInfinity;
        for (var seg = own; seg.Exists(); seg = seg.nextSegment)
            nearest = Visit(seg, view, nearest, into) - seg.arcLength;
        nearest = float.NegativeInfinity;
        for (var seg = own.previousSegment; seg.Exists(); seg = seg.previousSegment)
            nearest = Visit(seg, view, nearest - seg.arcLength, into);
        return true;
    }

    /// <summary>
    /// Adds the segment's group when the sphere holding it is in the view. <paramref name="nearest"/>
    /// is a bound below the distance of its start from the eye; returns the distance measured, or that
    /// bound when the segment lies past anything the view holds, unmeasured.
    /// </summary>
    static float Visit(RoadSegment seg, in CameraView view, float nearest, List<RenderGroup> into)
    {
        // Everything of a segment lies within its arc's length plus its content's reach of its start.
        float radius = seg.arcLength + SegmentContentReach;
        if (nearest - radius > view.farthest) return nearest;
        var start = seg.startingAnchor.position;
        if (seg.renderGroup.Exists() && view.SphereVisible(start, radius)) into.Add(seg.renderGroup);
        return Vector3.Distance(start, view.position);
    }
}
