using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

/// <summary>Reads back the rolls the track assembly applied, in degrees.</summary>
static class Rolls
{
    /// <summary>The roll about the forward axis of a rotation that only rolls.</summary>
    static float Of(Quaternion q)
    {
        if (q.W < 0f) q = -q;
        return 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
    }

    /// <summary>The roll of the joint between a segment and the one appended after it.</summary>
    public static float Joint(RoadSegment previous, RoadSegment next) =>
        Of(Quaternion.Inverse(previous.finalAnchor.rotation) * next.node.rotation);

    /// <summary>The roll of an interest point about its forward axis, from its unrolled place on the arc.</summary>
    public static float Interest(RoadSegment seg, InterestPoint point)
    {
        var rotation = point.node.localRotation;
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        float angle = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
        return Of(Quaternion.Inverse(SegmentGeometry.OnArc(seg.majorRadius, angle).rotation) * rotation);
    }
}
