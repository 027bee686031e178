using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>
/// Lays out a segment's anchors for an arc: the rail starts at the segment's origin heading along +z
/// and bends to the right (+x) about a pivot <c>majorRadius</c> to the right, whose up axis is +y. Rolls
/// at the joints turn this one bend into every direction. The arc's length (majorRadius × angle in
/// radians) is the segment's <see cref="RoadSegment.arcLength"/>, so the level's length matches the
/// ball's travel.
/// </summary>
public static class SegmentGeometry
{
    /// <summary>Builds a segment node (not yet live) with pivot, anchors and evenly spaced interest points.</summary>
    public static RoadSegment Build(string name, float majorRadius, float angleCovered, float tubeRadius, bool innerRoad, int interestPointCount)
    {
        var node = new Node(name);
        var seg = node.AddComponent<RoadSegment>();
        seg.renderGroup = node.AddComponent<RenderGroup>();
        seg.majorRadius = majorRadius;
        seg.angleCovered = angleCovered;
        seg.minnorRadius = tubeRadius;
        seg.innerRoad = innerRoad;
        seg.arcLength = majorRadius * angleCovered * MathUtil.Deg2Rad;

        seg.startingAnchor = node.AddChild(new Node("StartingAnchor"));
        seg.pivot = node.AddChild(new Node("Pivot") { localPosition = new Vector3(majorRadius, 0f, 0f) });
        seg.finalAnchor = node.AddChild(new Node("FinalAnchor"));
        PlaceOnArc(seg.finalAnchor, majorRadius, angleCovered);

        for (int i = 0; i < interestPointCount; i++)
        {
            var point = node.AddChild(new Node("InterestPoint" + i));
            PlaceOnArc(point, majorRadius, angleCovered * (i + 1f) / (interestPointCount + 1f));
            seg.interestPoints.Add(point.AddComponent<InterestPoint>());
        }
        return seg;
    }

    /// <summary>Local placement on the rail at an angle (degrees) from the start, facing along travel.</summary>
    public static void PlaceOnArc(Node n, float majorRadius, float angle)
    {
        (n.localPosition, n.localRotation) = OnArc(majorRadius, angle);
    }

    /// <summary>The rail's point and heading at an angle (degrees) from the start, in the segment's frame.</summary>
    public static (Vector3 position, Quaternion rotation) OnArc(float majorRadius, float angle)
    {
        var q = MathUtil.AngleAxis(angle, Vector3.UnitY);
        var pivot = new Vector3(majorRadius, 0f, 0f);
        return (pivot + Vector3.Transform(-pivot, q), q);
    }
}
