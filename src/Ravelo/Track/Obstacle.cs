using Ravelo.Ball;
using Ravelo.Engine.Core;

namespace Ravelo.Track;

/// <summary>
/// A part of an obstacle: touching it breaks the ball's shield, or kills the ball when none is up.
/// The parts of one group count as one obstacle for a moment after a shield breaks on it, so a ball
/// that meets two touching parts of the same wall in one pass keeps its life.
/// </summary>
public sealed class Obstacle : Interactable
{
    /// <summary>Seconds during which the group that broke a shield cannot hit again.</summary>
    public const float ShieldBreakGrace = 0.5f;

    ObjectGroup group;

    public override void Awake()
    {
        base.Awake();
        group = node.GetComponentInParent<ObjectGroup>();
    }

    public override void Interact(Player player)
    {
        base.Interact(player);
        double now = world.clock.time;
        if (group.Exists() && now - group.shieldBrokenAt < ShieldBreakGrace) return;
        if (player.shieldActive)
        {
            player.BreakShield();
            if (group.Exists()) group.shieldBrokenAt = now;
        }
        else player.Kill();
    }
}
