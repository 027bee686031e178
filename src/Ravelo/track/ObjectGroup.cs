using Ravelo.Engine;

namespace Ravelo;

/// <summary>A group of obstacles or pick-ups on an interest point, woken when the ball comes near.</summary>
public class ObjectGroup : Component
{
    public bool isPrepared;

    public virtual void PrepareGroup() => isPrepared = true;

    public virtual void DiscardGroup() => isPrepared = false;
}
