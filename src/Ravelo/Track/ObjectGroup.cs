using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>
/// The root of an object placed on an interest point. It sleeps until its segment comes within six
/// segments of the ball (<see cref="PrepareGroup"/>: its obstacles start moving and can hit) and is
/// frozen with its triggers off once the ball has left that segment (<see cref="DiscardGroup"/>).
/// A group is prepared at most once.
/// </summary>
public class ObjectGroup : Component
{
    public const float PI = 3.1416f;

    protected bool isPrepared;

    /// <summary>When one of this group's obstacles last broke the ball's shield (frame clock).</summary>
    internal double shieldBrokenAt = double.NegativeInfinity;

    public bool IsPrepared => isPrepared;

    public virtual void PrepareGroup() { }

    public virtual void DiscardGroup() { }

    /// <summary>Ease in and out: 0 up to 0, 1 from 1 on, a half cosine wave in between.</summary>
    public float SmoothInterpolateBetween0And1(float param)
    {
        if (param <= 0f) return 0f;
        if (param >= 1f) return 1f;
        return (MathF.Cos(param * PI + PI) + 1f) * 0.5f;
    }

    /// <summary>The ball's top speed, to which every moving group scales its own; 0 with no ball.</summary>
    protected static float BallMaxSpeed()
    {
        var player = Player.playerRef;
        return player.Exists() ? player.GetMaxSpeed() : 0f;
    }

    /// <summary>Switches the group's obstacle triggers, skipping entries that are gone.</summary>
    protected static void EnableTriggers(TriggerVolume[] colliders, bool on)
    {
        if (colliders == null) return;
        foreach (var c in colliders)
            if (c.Exists()) c.enabled = on;
    }
}
