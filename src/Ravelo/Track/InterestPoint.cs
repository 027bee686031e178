using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>An anchor on a segment at which an obstacle group or a pick-up is placed.</summary>
public sealed class InterestPoint : Component
{
    public ObjectGroup objectGroup;
}
