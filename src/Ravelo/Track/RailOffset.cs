using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>
/// Moves its node along the rail of the segment it sits on, once the segment is in place: content laid
/// out off its interest point then follows the bend of the arc (and keeps its angle round the tube)
/// instead of running straight off it. Removes itself when done.
/// </summary>
public sealed class RailOffset : Component
{
    /// <summary>World units along the rail, ahead (positive) or behind its interest point.</summary>
    public float distance;

    public override void Start()
    {
        var segment = node.GetComponentInParent<RoadSegment>();
        if (segment.Exists()) segment.TranslateTransformAroundRail(node, distance);
        world.Destroy(this);
    }
}
